using Engine;
using Game.AppRoot;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen.Demo;

/// <summary>
/// Look-at scenes of the result panel, each on a fresh run in the data folder: "BattleResultDemo" wins
/// stage 1 at once, so the clear sequence plays with its stars, clear rewards and drops;
/// "BattleResultDemo.Stage30" is a first perfect clear of stage 30 (ten clear rewards, two rows);
/// "BattleResultDemo.Failed" loses stage 1 in its fourth wave.
/// </summary>
public sealed class BattleResultDemo : MonoBehaviour
{
    public const string SceneName = nameof(BattleResultDemo);
    public const string Stage30 = SceneName + ".Stage30";
    public const string Failed = SceneName + ".Failed";

    GameView _view;
    int _frames;
    int _stage = 1;
    bool _fail;

    public GameView view => _view;

    public static void Build(Scene scene) => Build(1, false);

    static void Build(int stage, bool fail)
    {
        GameViewScene.Build(default);
        var demo = new GameObject(SceneName).AddComponent<BattleResultDemo>();
        demo._stage = stage;
        demo._fail = fail;
    }

    protected override void Start()
    {
        Quibel.Vantrel.NetworkTime.UseDeviceTimeBeforeInitialized();
        var master = new MasterData(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")));
        UserDataEnvironment.masterData = master;
        // The scene's own tables follow a language change as the root's do.
        Localization.LocalizationUtil.localeChanged += master.ChangeLocale;
        var user = UserData.Load();
        if (_stage > 1)
        {
            user.clearedMaxStageNumber = Math.Max(user.clearedMaxStageNumber, _stage - 1);
            user.unlockPlayedStageNumber = Math.Max(user.unlockPlayedStageNumber, _stage);
        }
        user.SetCurrentLevel(_stage);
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
        if (_fail)
        {
            // Three waves behind it, so the loss has drops to show.
            run.waveIndex = 4;
            run.hp = 0f;
        }
        else run.killedEnemy = run.stage?.totalEnemyCount ?? 0;
    }

    internal static void Register()
    {
        SceneManager.Register(SceneName, Build);
        SceneManager.Register(Stage30, _ => Build(30, false));
        SceneManager.Register(Failed, _ => Build(1, true));
    }
}

public sealed class BattleResultDemoModule : IGameModule
{
    public void Register() => BattleResultDemo.Register();
}
