using Engine;
using Game.AppRoot;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen.Demo;

/// <summary>
/// Look-at scene of the result panel (--scene BattleResultDemo): stage 1 from a fresh run in the data
/// folder, won at once so the clear sequence plays with its stars, clear rewards and drops.
/// </summary>
public sealed class BattleResultDemo : MonoBehaviour
{
    public const string SceneName = nameof(BattleResultDemo);
    GameView _view;
    int _frames;

    public static void Build(Scene scene)
    {
        GameViewScene.Build(scene);
        new GameObject(SceneName).AddComponent<BattleResultDemo>();
    }

    protected override void Start()
    {
        Quibel.Vantrel.NetworkTime.UseDeviceTimeBeforeInitialized();
        var master = new MasterData(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")));
        UserDataEnvironment.masterData = master;
        // The scene's own tables follow a language change as the root's do.
        Localization.LocalizationUtil.localeChanged += master.ChangeLocale;
        var user = UserData.Load();
        user.SetCurrentLevel(1);
        _view = FindFirstObjectByType<GameView>();
        _view.master = master;
        _view.userData = user;
        _view.behavior = new UserBehaviorReceiver(user, master);
        _view.purchasing = new GameObject("PurchasingService").AddComponent<PurchasingService>();
        _view.StartWith(null);
        _view.gameHud.gameResult.changeView = (_, _) => { };
    }

    protected override void Update()
    {
        _frames++;
        var popup = _view.gameHud.gameResult.unlockPopup;
        if (popup.gameObject.activeSelf && popup.canClose && _frames % 90 == 0) popup.OnClosed();
        if (_frames != 30) return;
        var run = _view.userData.stageProgress;
        run.killedEnemy = run.stage?.totalEnemyCount ?? 0;
    }
}

public sealed class BattleResultDemoModule : IGameModule
{
    public void Register() => SceneManager.Register(BattleResultDemo.SceneName, BattleResultDemo.Build);
}
