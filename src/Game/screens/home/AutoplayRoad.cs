using Engine;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.StageSelect;
using Quibel.ZendrelUI;

namespace Game.Screens.Home;

/// <summary>
/// The scripted player's way between battles: after each result it waits for the home screen and starts
/// the stage the carousel opens on (the first one not yet cleared) with the card's own start button,
/// until the asked number of battles has been played.
/// </summary>
public sealed class AutoplayRoad : MonoBehaviour
{
    ScriptedPlayer _player;
    int _stages;
    int _played;
    bool _waitingForHome;
    Action<ScriptedBattleResult> _onResult;
    Action _onDone;

    public int played => _played;

    /// <summary>Follows the road for stages battles; onResult gets each summary, onDone runs after the last.</summary>
    public static AutoplayRoad Install(ScriptedPlayer player, int stages, Action<ScriptedBattleResult> onResult, Action onDone)
    {
        var road = player.gameObject.AddComponent<AutoplayRoad>();
        road._player = player;
        road._stages = Math.Max(1, stages);
        road._onResult = onResult;
        road._onDone = onDone;
        // A returning player starts at home; a new one is taken to the first battle by the launch itself.
        road._waitingForHome = true;
        player.followsRoad = true;
        player.finished += road.OnFinished;
        return road;
    }

    void OnFinished(ScriptedBattleResult result)
    {
        _played++;
        _onResult?.Invoke(result);
        if (_played >= _stages)
        {
            _onDone?.Invoke();
            return;
        }
        _waitingForHome = true;
    }

    protected override void Update()
    {
        if (!_waitingForHome || !AppService.initialized) return;
        var vc = AppService.viewController;
        if (vc.pendingTaskCount > 0 || vc.GetCurrentViewType() != typeof(HomeView)) return;
        var home = FindFirstObjectByType<HomeView>();
        if (home == null || !home.started || home.isChangeSubViewAnimating) return;
        if (home.currentSubViewType != HomeView.SubViewType.Battle)
        {
            home.ChangeSubView(HomeView.SubViewType.Battle, true);
            return;
        }
        var table = home.battleView.stageSelectTable;
        if (table.magneticAlignmentState != StageSelectTableView.MagneticAlignmentState.Stopped) return;
        var card = table.GetLoadedCell<StageSelectCell>(table.lastCellIndexAtCenter);
        if (card == null || card.locked || !card._battleButton.gameObject.activeInHierarchy) return;
        _waitingForHome = false;
        _player.Play(0);
        Log.Info($"Autoplay: starting stage {card.levelNumber} from the carousel.");
        card.OnClickBattleStartButton();
    }
}
