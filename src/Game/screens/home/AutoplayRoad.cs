using System.Collections;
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
    OutgameRoad _outgame;
    bool _visiting;
    bool _finalVisit;

    public int played => _played;

    /// <summary>The outgame walk between battles (null: straight from result to the next start).</summary>
    public OutgameRoad outgame => _outgame;

    /// <summary>
    /// Between battles (and after the last) the player also walks the outgame by pointer presses and starts
    /// each next stage with a press; write gets its lines. A failed action ends the run with a fatal error.
    /// </summary>
    public void WalkTheOutgame(Action<string> write) => _outgame = new OutgameRoad(write);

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
            if (_outgame == null)
            {
                _onDone?.Invoke();
                return;
            }
            _finalVisit = true;
        }
        _waitingForHome = true;
    }

    IEnumerator Visit()
    {
        _visiting = true;
        bool last = _finalVisit;
        if (!last) _player.Play(0);
        yield return _outgame.Visit(startNextStage: !last);
        _visiting = false;
        var hand = _outgame.hand;
        if (hand.failed)
        {
            hand.Release();
            App.Fail(hand.failure);
            yield break;
        }
        if (!last) yield break;
        _waitingForHome = false;
        _outgame.Finish();
        _onDone?.Invoke();
    }

    protected override void OnDestroy() => _outgame?.hand.Release();

    protected override void Update()
    {
        if (!_waitingForHome || !AppService.initialized || _visiting) return;
        var vc = AppService.viewController;
        if (_outgame != null)
        {
            if (vc.pendingTaskCount > 0 || vc.GetCurrentViewType() != typeof(HomeView)) return;
            var at = FindFirstObjectByType<HomeView>();
            if (at == null || !at.started) return;
            // The walk presses the start itself; the player picks the battle up from there.
            if (!_finalVisit) _waitingForHome = false;
            StartCoroutine(Visit());
            return;
        }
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
