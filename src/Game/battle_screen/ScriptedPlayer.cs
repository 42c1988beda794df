using System.Globalization;
using Engine;
using Game.AppRoot;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>How one scripted battle ended.</summary>
public readonly struct ScriptedBattleResult
{
    public readonly int stage;
    public readonly bool cleared;
    public readonly float time;
    public readonly int kills;
    public readonly int level;
    public readonly float hp;
    public readonly float maxHp;
    /// <summary>Shares of the HP lost by source (<see cref="BattleTally.SharesText"/>).</summary>
    public readonly string taken;
    /// <summary>The most HP lost within one second.</summary>
    public readonly float peak;
    /// <summary>The level-up cards taken, in order (<see cref="PickKey"/>), comma-separated; "none" without one.</summary>
    public readonly string picks;
    /// <summary>All HP lost in the battle, heals not counted against it.</summary>
    public readonly float lost;

    public ScriptedBattleResult(int stage, bool cleared, float time, int kills, int level,
        float hp = 0f, float maxHp = 0f, string taken = "none", float peak = 0f, string picks = "none", float lost = 0f)
    {
        this.stage = stage;
        this.cleared = cleared;
        this.time = time;
        this.kills = kills;
        this.level = level;
        this.hp = hp;
        this.maxHp = maxHp;
        this.taken = string.IsNullOrEmpty(taken) ? "none" : taken;
        this.peak = peak;
        this.picks = string.IsNullOrEmpty(picks) ? "none" : picks;
        this.lost = lost;
    }

    /// <summary>A card's key in <see cref="picks"/>: "w" and the weapon row, "u" and the upgrade row, or "heal".</summary>
    public static string PickKey(LevelUpCommand c) => c.kind switch
    {
        LevelUpPanel.BonusType.Unlock => "w" + c.weapon.id.ToString(CultureInfo.InvariantCulture),
        LevelUpPanel.BonusType.Upgrade => "u" + c.upgrade.id.ToString(CultureInfo.InvariantCulture),
        _ => "heal",
    };

    /// <summary>
    /// The one summary line: stage, cleared or failed, stage time, kills, player level, then HP left of
    /// the maximum, the shares of HP lost by source, the most lost within one second, the cards taken and
    /// all HP lost (what heals gave back included).
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "AUTOPLAY stage={0} result={1} time={2:F1}s kills={3} level={4} hp={5:F0} maxhp={6:F0} taken={7} peak={8:F0} picks={9} lost={10:F0}",
        stage, cleared ? "cleared" : "failed", time, kills, level, hp, maxHp, taken, peak, picks, lost);
}

/// <summary>
/// A player without hands: it starts a stage, takes the first card of every level-up draw that needs no
/// ad (it never watches one, unless <see cref="watchesAds"/>), and closes the result. Each finished battle
/// is reported through <see cref="finished"/>; what to do next (another stage, quit) belongs to whoever listens.
/// </summary>
public sealed class ScriptedPlayer : MonoBehaviour
{
    /// <summary>Seconds a level-up draw is shown before the first card is taken (the open animation).</summary>
    public const float PickDelay = 0.4f;
    /// <summary>Seconds the result stays up before it is closed, so a watcher can read it.</summary>
    public const float ResultHold = 2f;

    /// <summary>The stage to play next; 0 plays the run's current stage (the first not yet cleared).</summary>
    public int stageNumber;
    /// <summary>False: only open the stage and leave the playing to the person at the controls.</summary>
    public bool playsItself = true;
    /// <summary>True: open no battle itself but play each one the game's own road opens (launch, comic,
    /// the carousel's start), as a player would reach it.</summary>
    public bool followsRoad;
    /// <summary>True: a shown card that needs a rewarded ad is taken first (the ad is watched to its end)
    /// whenever an ad is ready, unless the card works only while the screen is held: this player never
    /// touches the screen, so such a card would only shorten its chain.</summary>
    public bool watchesAds;
    public event Action<ScriptedBattleResult> finished;

    /// <summary>Whether a card does anything for a player who never holds the screen.</summary>
    public static bool UsableWithoutHands(UpgradeButton card)
        => card.upgrade is not { gemType: GemType.Unique, uniqueID: (int)PendulumUniqueEffect.ActionLengthControl };

    GameView _view;
    bool _requested;
    int _playing;
    float _pickTimer;
    bool _resultTaken;
    float _unlockTimer;
    float _resultTimer;
    BattleTally _tally = new();
    Game.Battle.Player _watched;
    LevelUpPanel _panel;
    readonly List<string> _picks = new();

    public static ScriptedPlayer Install(int stageNumber)
    {
        var go = new GameObject("ScriptedPlayer");
        DontDestroyOnLoad(go);
        var p = go.AddComponent<ScriptedPlayer>();
        p.stageNumber = stageNumber;
        return p;
    }

    /// <summary>Tallies the HP the avatar of this battle loses; a new battle starts a new tally.</summary>
    void Watch(Game.Battle.Player player, LevelUpPanel panel)
    {
        if (_watched != null) _watched.damageTaken -= OnDamageTaken;
        if (_panel != null) _panel.chosen -= OnChosen;
        _watched = player;
        _panel = panel;
        if (player == null) return;
        _tally = new BattleTally();
        _picks.Clear();
        player.damageTaken += OnDamageTaken;
        if (panel != null) panel.chosen += OnChosen;
    }

    void OnChosen(LevelUpCommand c) => _picks.Add(ScriptedBattleResult.PickKey(c));

    void OnDamageTaken(Game.Battle.Player.DamageSource source, int id, float damage)
        => _tally.Add(AppService.userData.stageProgress.time, source, id, damage);

    protected override void OnDestroy()
    {
        Watch(null, null);
        base.OnDestroy();
    }

    /// <summary>Plays another stage next (after a result).</summary>
    public void Play(int stage)
    {
        stageNumber = stage;
        _requested = false;
        _view = null;
    }

    protected override void Update()
    {
        if (!AppService.initialized) return;
        var vc = AppService.viewController;
        if (!_requested && followsRoad)
        {
            _requested = true;
            _resultTaken = false;
            _view = null;
            return;
        }
        if (!_requested)
        {
            // Wait until start-up routing has landed somewhere, then go straight into the battle. The intro
            // comic is let run: it leads into the battle itself, and a comic cut short could still close
            // into a second start of a battle already under way (its pages run on real time).
            if (vc.GetCurrentViewType() == null || vc.pendingTaskCount > 0) return;
            var launch = FindFirstObjectByType<Game.AppRoot.LaunchScene>();
            if (launch != null && !launch.routed && !launch.blocked) return;
            if (vc.GetCurrentViewType() == typeof(Game.AppRoot.ComicView)) return;
            var user = AppService.userData;
            int stage = stageNumber > 0 ? stageNumber : Math.Max(1, user.clearedMaxStageNumber + 1);
            // The road may already have opened that very battle (a new player's first stage): play it.
            if (vc.GetCurrentViewType() == typeof(GameView) && user.stageProgress.stageNumber == stage)
            {
                _playing = stage;
                _requested = true;
                _resultTaken = false;
                _view = null;
                return;
            }
            user.SetCurrentLevel(stage);
            _playing = stage;
            _requested = true;
            _resultTaken = false;
            _view = null;
            vc.ChangeView<GameView>();
            return;
        }
        if (_view == null)
        {
            var v = FindFirstObjectByType<GameView>();
            if (v != null && v.started && vc.pendingTaskCount == 0) _view = v;
            // Start-up routing may set up its own battle after ours: ask again until ours is the one running.
            // (On the game's own road the battle that opens is the one to play.)
            if (_view != null && !followsRoad && AppService.userData.stageProgress.stageNumber != _playing)
            {
                _view = null;
                _requested = false;
                return;
            }
            if (_view != null && !playsItself) enabled = false;
            if (_view != null) Watch(_view.player, _view.gameHud?.levelUpPanel);
            return;
        }
        var hud = _view.gameHud;
        if (hud == null) return;
        var panel = hud.levelUpPanel;
        if (panel.opened && panel.gameObject.activeInHierarchy && !panel.rewardPlaying)
        {
            _pickTimer += Time.unscaledDeltaTime;
            if (_pickTimer >= PickDelay)
            {
                _pickTimer = 0f;
                // Without ads: the first card that needs none (a draw always has one).
                int pick = watchesAds && panel.system is { RewardedReady: true } ? panel.FirstChoiceWithAd(UsableWithoutHands) : -1;
                if (pick < 0) pick = panel.FirstChoiceWithoutAd();
                panel.Choose(pick >= 0 ? pick : 0);
            }
        }
        else _pickTimer = 0f;
        // The card's ad is watched to its end, then closed: its reward applies the card.
        if (panel.rewardPlaying && FindFirstObjectByType<Quibel.Zendrel.AdOverlay>() is { showing: true, watched: true } ad) ad.OnClose();

        var result = hud.gameResult;
        var unlock = result.unlockPopup;
        if (unlock != null && unlock.gameObject.activeInHierarchy && unlock.canClose)
        {
            _unlockTimer += Time.unscaledDeltaTime;
            if (_unlockTimer >= PickDelay)
            {
                _unlockTimer = 0f;
                unlock.OnClosed();
            }
        }
        if (!_resultTaken && result.gameObject.activeInHierarchy && result.readyToClose)
        {
            _resultTimer += Time.unscaledDeltaTime;
            if (_resultTimer < ResultHold) return;
            _resultTimer = 0f;
            _resultTaken = true;
            var run = AppService.userData.stageProgress;
            var summary = new ScriptedBattleResult(run.stageNumber, run.cleared, run.time, run.killedEnemy, run.FindPlayerLevel(run.exp)?.level ?? 1,
                run.hp, run.maxHp, _tally.SharesText(), _tally.peak, string.Join(",", _picks), _tally.total);
            Watch(null, null);
            result.OnClickedClose();
            finished?.Invoke(summary);
        }
    }
}
