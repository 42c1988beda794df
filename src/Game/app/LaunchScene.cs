using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.BattleScreen;
using Game.Screens.Home;
using Game.Screens.Tutorial;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.AppRoot;

/// <summary>
/// The first scene: creates the root when none exists, waits for it to start, then routes a new player
/// through the intro comic to the first battle and a returning player home.
/// </summary>
public sealed class LaunchScene : UIView
{
    public const string RootTemplateName = "AppService";
    public LoadingGauge _loadingGauge;
    public bool routed { get; private set; }
    public bool blocked { get; private set; }

    protected override void Start() => StartCoroutine(StartupErrorView.Guarded(CoStart()));

    protected override void Update() => _loadingGauge?.UpdateDeltaTime(Time.deltaTime);

    IEnumerator CoStart()
    {
        _loadingGauge?.StartProgress();
        // The launch screen is shown before the root's heavy start (tables, save), not after it: a routine
        // started this frame resumes within it, so wait for the next frame.
        if (!AppService.instanceExists)
            for (int shown = Time.frameCount; Time.frameCount == shown;) yield return null;
        if (!AppService.instanceExists) Templates.Instantiate(RootTemplateName);
        if (AppService.viewController.GetCurrentViewType() == null)
            AppService.viewController.SetRootView(typeof(LaunchScene), null, false);
        while (!AppService.initialized) yield return null;
        _loadingGauge?.Finish();

        var remote = AppService.remoteConfig;
        remote.Apply();
        if (remote.appVersionUpRequired)
        {
            blocked = true;
            AppService.instance.OpenVersionUpPopup(remote.storeUrl);
            yield break;
        }

        TryRegisterTutorial();
        // An unpredictable seed is enough here; the cryptographic generator would load the TLS library.
        SharedRandom.InitState(GameModules.fixedSeed ?? Random.Shared.Next(int.MinValue, int.MaxValue));
        var user = AppService.userData;
        var vc = AppService.viewController;
        if (user.clearedMaxStageNumber <= 0)
        {
            user.SetCurrentLevel(1);
            if (AbTest.showComic)
                vc.ChangeView(typeof(ComicView), new ComicView.Param(UserComicRecordData.Progress.FirstBattle, () => vc.ChangeView(typeof(GameView), null, false)), false);
            else
                vc.ChangeView(typeof(GameView), null, false);
        }
        else
        {
            vc.ChangeView(typeof(HomeView), null, false);
        }
        routed = true;
        double sinceStart = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Info($"LaunchScene: routed to {vc.GetCurrentViewType()?.Name} {sinceStart:F3} s after the process started.");
    }

    /// <summary>Registers the three tutorial steps unless any step was ever cleared.</summary>
    public static void TryRegisterTutorial()
    {
        var tutorial = AppService.userData.tutorial;
        if (tutorial.IsClearedOver(TutorialStepType.FirstTimeBattleFailedOrClearedStage4)) return;
        var view = AppService.tutorialController;
        view.TryRegisterManual(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        view.TryRegisterClickFocus(TutorialStepType.ClickHomeTrainingButton, TutorialFocusType.FingerAndSpotlight,
            () => EngineObject.FindFirstObjectByType<HomeView>()?.enhancementButton,
            () => Resources.Load<GameObject>("TutorialEnhancePackUnlocked")?.GetComponent<TutorialObject>());
        view.TryRegisterManual(TutorialStepType.GoToBattleAfterTraining);
    }

    const string SkySprite = "sky", MountainSprite = "mountain_front";
    const float TitleSize = 100f;

    /// <summary>
    /// Makes the pictures and title glyphs the launch screen shows ahead of its build; needs no window, so
    /// start-up runs it while the window opens.
    /// </summary>
    public static void Preload()
    {
        var pictures = Task.Run(PreloadPictures);
        PreloadTitle();
        pictures.GetAwaiter().GetResult();
    }

    /// <summary>The launch screen's pictures: a first launch paints them, side by side (start-up begins it as soon as the sprite cache is open).</summary>
    public static void PreloadPictures() => Game.Art.GameSprites.Prepare(new[] { SkySprite, MountainSprite, "ui_frame" });

    /// <summary>The launch title's glyphs.</summary>
    public static void PreloadTitle() => Label.Prewarm(Game.GameInfo.Title, TitleSize);

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("LaunchCanvas");
        ScreenKit.Image("Sky", canvas.transform, Color.white, Resources.Load<Sprite>(SkySprite)).raycastTarget = false;
        var mountain = ScreenKit.Image("Mountain", canvas.transform, Color.white, Resources.Load<Sprite>(MountainSprite));
        mountain.raycastTarget = false;
        mountain.preserveAspect = true;
        var mrt = mountain.rectTransform;
        mrt.anchorMin = new Vector2(-0.1f, 0f);
        mrt.anchorMax = new Vector2(1.1f, 0.45f);
        // The sky is near white at the top: the white title sits on a dark plate, as on the home's town.
        var plate = ScreenKit.Image("TitlePlate", canvas.transform, Color.white, Resources.Load<Sprite>("ui_frame"));
        plate.type = ImageType.Sliced;
        plate.raycastTarget = false;
        var prt = plate.rectTransform;
        prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 0.7f);
        prt.sizeDelta = new Vector2(980f, 240f);
        var title = ScreenKit.Label("Title", canvas.transform, Game.GameInfo.Title, TitleSize, Color.white);
        var trt = (RectTransform)title.transform;
        trt.anchorMin = new Vector2(0, 0.6f);
        trt.anchorMax = new Vector2(1, 0.8f);

        var gaugeRt = ScreenKit.Rect("LoadingGauge", canvas.transform, new Vector2(0.5f, 0.18f), new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(760, 44));
        ScreenKit.Image("Track", gaugeRt, new Color(0.05f, 0.1f, 0.2f, 0.8f)).raycastTarget = false;
        var fill = ScreenKit.Image("Fill", gaugeRt, new Color(1f, 0.82f, 0.3f));
        fill.raycastTarget = false;
        var slider = gaugeRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.interactable = false;
        var gauge = gaugeRt.gameObject.AddComponent<LoadingGauge>();
        gauge._slider = slider;

        var view = canvas.gameObject.AddComponent<LaunchScene>();
        view._loadingGauge = gauge;
    }
}
