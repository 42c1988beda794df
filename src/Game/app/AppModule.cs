/*
 * Registers the start-up scenes and builds the persistent object tree that carries the app's
 * services. Register hands over builder methods under names, so nothing is built at that point.
 * BuildRoot creates each service on its own child object, then adds AppService to the root and
 * links the parts through its public fields. AppService.Awake relies on those links.
 */
using Engine;
using Engine.UI;
using Game.BattleScreen;
using Game.Screens.Home;
using Game.Screens.Tutorial;
using Quibel;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.AppRoot;

/// <summary>Registers the root's template and the screens of start-up; the launch scene comes first.</summary>
public sealed class AppModule : IGameModule
{
    /// <summary>The developer tap code on the 3x3 screen grid.</summary>
    public const string HiddenCode = "79317931";

    public void Register()
    {
        // The launch scene must use this same template name to get the root.
        Templates.Register(LaunchScene.RootTemplateName, BuildRoot);
        SceneManager.Register(nameof(LaunchScene), LaunchScene.Build);
        SceneManager.Register(nameof(ComicView), ComicView.Build);
        SceneManager.Register(nameof(HomeView), HomeView.Build);
        // The key is the GameView class name although GameViewScene does the building, so code
        // that opens the scene uses nameof(GameView).
        SceneManager.Register(nameof(GameView), GameViewScene.Build);
        SceneManager.Register(StartupErrorView.SceneName, StartupErrorView.Build);
        GameModules.firstScene = nameof(LaunchScene);
    }

    /// <summary>The persistent root: services, the screen stack, the tutorial overlay and the system canvas.</summary>
    internal static GameObject BuildRoot()
    {
        var root = new GameObject("AppService");
        root.AddComponent<EventSystem>();

        var system = new GameObject("SystemService");
        system.transform.SetParent(root.transform, false);
        var systemService = system.AddComponent<SystemService>();
        systemService.soundManager = system.AddComponent<SoundManager>();

        var vc = new GameObject("UIViewController");
        vc.transform.SetParent(root.transform, false);
        var viewController = vc.AddComponent<UIViewController>();

        var purchasing = new GameObject("PurchasingService");
        purchasing.transform.SetParent(root.transform, false);
        var purchasingService = purchasing.AddComponent<PurchasingService>();

        var tutorialCanvas = ScreenKit.Canvas("TutorialCanvas", 500, root.transform);
        var tutorial = tutorialCanvas.gameObject.AddComponent<TutorialView>();
        tutorial._root = tutorialCanvas.rectTransform;

        var systemCanvas = ScreenKit.Canvas("SystemCanvas", 1000, root.transform);
        // Only the code is set here. AppService.CoInitialize attaches the onMatch action once the
        // developer authorizer is loaded.
        var hidden = systemCanvas.gameObject.AddComponent<HiddenCommand>();
        hidden.password = HiddenCode;
        var blocker = systemCanvas.gameObject.AddComponent<InputBlocker>();
        var loading = ScreenKit.Image("Loading", systemCanvas.transform, new Color(0, 0, 0, 0.45f));
        ScreenKit.Label("Text", loading.transform, "...", 96, Color.white);
        // The overlay starts hidden, and the blocker gets a reference to it because Block takes a
        // flag for showing loading.
        loading.gameObject.SetActive(false);
        blocker.loadingObject = loading.gameObject;

        // Awake uses _systemService, _viewController and _inputBlocker without null checks, so all
        // the assignments below must be done before Awake runs.
        var app = root.AddComponent<AppService>();
        app._viewController = viewController;
        app._tutorialView = tutorial;
        app._systemService = systemService;
        app._purchasingService = purchasingService;
        app._hiddenCommand = hidden;
        app._inputBlocker = blocker;
        return root;
    }
}
