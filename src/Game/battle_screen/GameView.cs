/*
 * Runs one battle from StartWith to Clear or Fail. StartWith must come first: it fetches the
 * services, builds the battle context and sets _started, which the frame, physics and late steps
 * check before doing anything. FrameStep moves effects and orbs, then the stage and the player,
 * and tests for the end last; PhysicsStep moves the bodies, and LateUpdate applies interpolated
 * poses on top. Progress lives in userData.stageProgress, read through run, and its cleared and
 * failed flags stop the battle. Pool callbacks add objects to the working lists and remove them on
 * release, so those lists can change while a step walks them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Tweening;
using Game.AppRoot;
using Game.Battle;
using Quibel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>
/// The screen that plays one stage: it steps the battle in its own frame and physics steps, spawns the
/// waves from pools, turns kills into orbs and heals, pauses for the level-up choice and ends in a clear
/// or a failure, after which the result panel takes over.
/// </summary>
public sealed partial class GameView : UIView, IEnemyDelegate, IPlayerDelegate
{
    public const string ClearLog = "■□■LEVEL COMPLETE■□■";
    public const string FailLog = "■□■LEVEL FAILED■□■";

    [SerializeField] internal GameEffect _hitEffect;
    [SerializeField] internal GameEffect _stunEffect;
    [SerializeField] internal GameEffect _bombExplosionEffect;
    [SerializeField] internal GameEffect _towingEffect;
    [SerializeField] internal DamageNumber _damageNumber;
    [SerializeField] internal DamageNumber _criticalDamageNumber;
    [SerializeField] internal UiHpBar _hpBar;
    [SerializeField] internal GameExp _exp;
    [SerializeField] internal GameExpTutorial _expTutorial;
    [SerializeField] internal Sky _sky;
    [SerializeField] internal Player _player;
    [SerializeField] internal Transform _canvasRect;
    [SerializeField] internal Transform _hpBarRoot;
    [SerializeField] internal GameObject _bossAppearAnimation;
    [SerializeField] internal float _bossAppearSeconds = 2f;
    public GameHud gameHud;

    ObjectPool<DamageNumber> _damageNumberPool;
    ObjectPool<DamageNumber> _criticalDamageNumberPool;
    ObjectPool<UiHpBar> _hpBarPool;
    ObjectPool<GameExp> _expPool;
    ObjectPool<GameExpTutorial> _expTutorialPool;
    /// <summary>
    /// Keyed by asset id. PoolOf replaces a null id before the lookup, because a dictionary throws
    /// on a null key.
    /// </summary>
    readonly Dictionary<string, ObjectPool<Enemy>> _enemyPools = new();
    /// <summary>
    /// Keyed by the template's id. ReleaseEffect looks the pool up by the instance's own id, so an
    /// effect must keep the id of the template it was made from.
    /// </summary>
    readonly Dictionary<string, ObjectPool<GameEffect>> _effectPools = new();
    readonly List<Enemy> _workingEnemies = new();
    /// <summary>
    /// Scratch list that GetOpponents clears, refills, sorts and returns. Each call hands out this
    /// same list, so an earlier result is overwritten by the next call.
    /// </summary>
    readonly List<Character> _workingEnemiesCash = new();
    readonly List<GameEffect> _workingEffects = new();
    readonly List<GameExp> _workingExps = new();
    /// <summary>
    /// Orbs queued for automatic collection. AutoCollect moves all of _workingExps here at once,
    /// then takes one from the front per interval; that orb is then in neither list, which the
    /// release callback tolerates because removing an absent item does nothing.
    /// </summary>
    readonly List<GameExp> _collectingExps = new();
    bool _gameStarted;
    float _startUpTimer;
    bool _gamePaused;
    /// <summary>
    /// Serves two waits, chosen by _expCollecting: expAutoCollectTime before a sweep begins, then
    /// expAutoCollectInterval between single orbs.
    /// </summary>
    float _expCollectingTimer;
    bool _expCollecting;
    bool _started;

    public static float mountainHeight;
    static Vector3 _playerPosition;
    static readonly Vector3 _cameraPosition = new(0f, 0f, -3000f);
    const float _cameraSize = 1400f;
    /// <summary>
    /// Measured on the first read of viewRect and then kept, so later camera moves, such as the
    /// kill camera's, do not change it until StartWith clears it.
    /// </summary>
    static Rect? _viewRect;

    /// <summary>The services of the battle; taken from the application root unless a test sets them first.</summary>
    public MasterData master;
    public UserData userData;
    public UserBehaviorReceiver behavior;
    public SystemService system;
    public PurchasingService purchasing;
    public PopupService popups;
    GameBattleContext _context;
    /// <summary>
    /// Made once in Awake so that a sort needs no new delegate. Both measure from _sortFrom, which
    /// GetOpponents must set before sorting.
    /// </summary>
    Comparison<Character> _nearestFirst, _farthestFirst;
    Vector3 _sortFrom;
    readonly PoseInterpolation _interpolation = new();
    public PoseInterpolation interpolation => _interpolation;

    public static Vector3 playerPositionStatic => _playerPosition;
    Vector3 IPlayerDelegate.playerPosition => _playerPosition;
    public Player player => _player;
    public bool started => _started;
    public bool gameStarted => _gameStarted;
    public bool gamePaused => _gamePaused;
    public float startUpTimer => _startUpTimer;
    public IReadOnlyList<Enemy> workingEnemies => _workingEnemies;
    public IReadOnlyList<GameExp> workingExps => _workingExps;
    public IReadOnlyList<GameExp> collectingExps => _collectingExps;
    public bool expCollecting => _expCollecting;
    public Vector2 gravity => new(master.gameSettings.gravity.X, master.gameSettings.gravity.Y);
    UserData.StageProgress run => userData.stageProgress;

    public static Rect viewRect => _viewRect ??= GetCameraViewRect();

    public static Rect GetCameraViewRect()
    {
        var cam = Camera.main;
        // Without a camera, assumes a 9:16 portrait view around the origin: a half height of 1400
        // gives a half width of 787.5, so the rect is 1575 by 2800.
        if (cam == null) return new Rect(-_cameraSize * 9f / 16f, -_cameraSize, _cameraSize * 9f / 8f, _cameraSize * 2f);
        var a = cam.ViewportToWorldPoint(new Vector3(0f, 0f, 0f));
        var b = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    protected override void Awake()
    {
        App.multiTouchEnabled = false;
        Screen.sleepTimeout = -1;
        var cam = Camera.main;
        // Six tenths of the way from the centre to the top edge: a camera size of 1400 puts the
        // player at y = 840.
        _playerPosition = new Vector3(0f, 1f, 0f) * ((cam != null ? cam.orthographicSize : _cameraSize) * 0.6f);
        if (_bossAppearAnimation != null) _bossAppearAnimation.SetActive(false);
        _nearestFirst = (a, b) => DistanceSquared(a).CompareTo(DistanceSquared(b));
        _farthestFirst = (a, b) => DistanceSquared(b).CompareTo(DistanceSquared(a));
    }

    /// <summary>
    /// Fills only what is still null, so values set beforehand win. Without an application root the
    /// data comes from UserDataEnvironment and the services stay null, hence the ?. on behavior and
    /// system calls.
    /// </summary>
    void TakeServices()
    {
        bool root = AppService.instanceExists;
        master ??= root ? AppService.masterData : UserDataEnvironment.masterData;
        userData ??= root ? AppService.userData : UserDataEnvironment.userData;
        behavior ??= root ? AppService.userBehaviorReceiver : null;
        system ??= root ? AppService.systemService : null;
        purchasing ??= root ? AppService.purchasingService : null;
        popups ??= root ? AppService.popupService : null;
        mountainHeight = master.gameSettings.mountainHeight;
        if (gameHud != null)
        {
            gameHud.master = master;
            gameHud.userData = userData;
            gameHud.behavior = behavior;
            gameHud.system = system;
            gameHud.popups = popups;
            gameHud.hitCounter.behavior = behavior;
        }
    }

    // A battle replaced by another one (a new run set up while it was still on screen) stops stepping, so it
    // cannot spend the new run's first moments (its waves) on its own way out.
    int _runSerial;
    /// <summary>
    /// Compares the serial noted in StartWith with the current run's: if 3 was noted and the run is
    /// now 4, FrameStep and PhysicsStep return at once.
    /// </summary>
    bool OwnsRun => run == null || run.runSerial == _runSerial;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        TakeServices();
        if (run != null) _runSerial = run.runSerial;
        if (AppService.instanceExists) AppService.tutorialController.ClearProcessing(TutorialStepType.GoToBattleAfterTraining);
        if (GameModules.fixedSeed is int seed) SharedRandom.InitState(run == null ? seed : BattleSeed(seed, run.stageNumber, run.StartsOf(run.stageNumber)));
        else SharedRandom.InitState(DateTime.Now.Millisecond);
        var cam = Camera.main;
        if (cam != null)
        {
            cam.transform.position = _cameraPosition;
            cam.orthographicSize = _cameraSize;
        }
        // Stages above the highest cleared one count as new: with 4 cleared, stage 5 reports
        // OnLevelStart and stage 4 OnPastLevelStart.
        bool newStage = run.stageNumber > userData.clearedMaxStageNumber;
        if (newStage) system?.OnLevelStart(run.stageId, run.loopCount, true);
        else system?.OnPastLevelStart(run.stageId, run.loopCount, true);
        // Must exist before PrepareStageArt, which asks it for the weapons in use.
        _context = new GameBattleContext(master, userData, behavior, mountainHeight, name => SoundManager.Instance?.PlaySe(name));
        _context.Use();
        BattleTemplates.EnsureWeaponTemplates(master);
        PrepareStageArt();
        Game.Sound.GameSounds.PrepareEffects();
        if (gameHud != null)
        {
            gameHud.StartWith(_player, RecaluclateTimeScale);
            gameHud.onOpenPopup.AddListener(OnOpenPopup);
            gameHud.onClosedPopup.AddListener(OnClosedPopup);
        }
        _startUpTimer = 0f;
        _gameStarted = true;
        _started = true;
        _player.Restart(this);
        ReceiveWeaponChanged();
        // Walked from the end because releasing an enemy to its pool also removes it from this
        // list.
        for (int i = _workingEnemies.Count - 1; i >= 0; i--)
        {
            var e = _workingEnemies[i];
            e.Release();
            PoolOf(e.data.assetId).Release(e);
        }
        _workingEnemies.Clear();
        gameHud?.UpdateStageLabel();
        var level = run.level;
        if (level != null && _sky != null) _sky.Setup(level.topColor, level.bottomColor, level.gradationLength * mountainHeight);
        Log.Info($"Stage:{run.stageId} Wave:{run.waveIndex} HP:{run.hp}/{run.maxHp} Loop:{run.loopCount} Time:{run.time} TotalEnemy:{run.stage?.totalEnemyCount ?? 0} KilledEnemy:{run.killedEnemy}");
        RecaluclateTimeScale();
        // Dropped after the camera was placed above, so the next read measures the battle's own
        // view.
        _viewRect = null;
        if (userData.stageStartLevelUp) behavior?.OnPlayerLevelUpped(1, 2);
    }

    protected override void OnDestroy()
    {
        // Cleared only while they still point at this battle's context; a newer battle may have
        // installed its own already.
        if (BattleContext.isSet && ReferenceEquals(BattleContext.current, _context)) BattleContext.current = null;
        if (BattleRun.isSet && ReferenceEquals(BattleRun.current, _context)) BattleRun.current = null;
        if (gameHud != null)
        {
            gameHud.onOpenPopup.RemoveListener(OnOpenPopup);
            gameHud.onClosedPopup.RemoveListener(OnClosedPopup);
        }
        // The time scale is global, so a sped-up or slowed value would carry over to the next
        // screen.
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Until the opening time is used up, the player's chosen speed is multiplied by the opening's:
    /// 2 with a factor of 3 gives 6. Afterwards the timer is pinned to its limit, so FrameStep
    /// stops counting.
    /// </summary>
    public void RecaluclateTimeScale()
    {
        var s = master.gameSettings;
        if (_startUpTimer < s.startUpAccelerationTime)
        {
            Time.timeScale = userData.stageTimeScale * s.startUpAccelerationTimeScale;
        }
        else
        {
            Time.timeScale = userData.stageTimeScale;
            _startUpTimer = s.startUpAccelerationTime;
        }
    }

    /// <summary>
    /// Only raises the flag; the steps return early on it, and the time scale stays as it is.
    /// </summary>
    public void OnOpenPopup() => _gamePaused = true;

    public void OnClosedPopup()
    {
        _gamePaused = false;
        // The popup may have been a level-up choice, so the player and the HUD take up the weapons
        // again.
        ReceiveWeaponChanged();
    }

    public void ReceiveWeaponChanged()
    {
        _player.UpdateWeapons();
        gameHud?.ReceiveWeaponChanged(_player.weapons);
    }

    protected override void Update() => FrameStep(Time.deltaTime);

    /// <summary>One frame of the battle, in its fixed order.</summary>
    internal void FrameStep(float dt)
    {
        if (!_started || !OwnsRun) return;
        _interpolation.Restore();
        if (_gamePaused) return;
        // An update may release its own effect or others, so the walk goes backwards and rechecks
        // the count: if five shrink to three at index 4, index 3 is skipped and the walk resumes
        // at 2.
        for (int i = _workingEffects.Count - 1; i >= 0; i--)
            if (i < _workingEffects.Count) _workingEffects[i].UpdateDeltaTime(dt);
        TouchCollect();
        for (int i = _workingExps.Count - 1; i >= 0; i--)
            if (i < _workingExps.Count) _workingExps[i].UpdateDeltaTime(dt);
        for (int i = _collectingExps.Count - 1; i >= 0; i--)
            if (i < _collectingExps.Count) _collectingExps[i].UpdateDeltaTime(dt);
        AutoCollect(dt);
        // After the orbs have moved, so the trail holds the positions the player sees this frame;
        // the next press is tested against it.
        RecordExpTrails();
        PointExpTutorialFinger();
        gameHud?.UpdateDeltaTime(dt);
        // Effects and orbs above keep moving after the end, while waves, enemies and the player
        // stop here.
        if (run.cleared || run.failed) return;
        UpdateStage(dt);
        _player.UpdateDeltaTime(dt);
        _interpolation.Capture(_player.weapons);
        if (!_gameStarted) return;
        var s = master.gameSettings;
        if (_startUpTimer < s.startUpAccelerationTime)
        {
            _startUpTimer += dt;
            RecaluclateTimeScale();
        }
        var stage = run.stage;
        // Either condition wins: enough kills or all bosses dead. Mobs do not add to killedEnemy.
        // Being tested before Fail, a last kill in the same frame as the player's death counts as
        // a clear.
        if ((stage != null && run.killedEnemy >= stage.totalEnemyCount || run.killedAllBoss) && !run.cleared)
        {
            Clear();
            return;
        }
        // Giving up fails at once, but a death waits until isDying has ended.
        if (run.giveUp || (_gameStarted && _player.isDead && !_player.isDying)) Fail();
    }

    protected override void FixedUpdate() => PhysicsStep(Time.fixedDeltaTime);

    internal void PhysicsStep(float fixedDt)
    {
        if (!_started || !OwnsRun) return;
        // A dead player stops physics here, while FrameStep goes on so the dying state can run
        // out.
        if (_gamePaused || _player.isDead || run.cleared || run.failed) return;
        _interpolation.Restore();
        // Bodies move first, so the player and the enemies then act on the new positions.
        PhysicsWorld2D.Default.Step(fixedDt);
        _player.FixedUpdateDeltaTime(fixedDt);
        for (int i = _workingEnemies.Count - 1; i >= 0; i--)
            if (i < _workingEnemies.Count) _workingEnemies[i].FixedUpdateDeltaTime(fixedDt);
        _interpolation.MarkStepped();
    }

    protected override void LateUpdate()
    {
        if (!_started || _gamePaused || run.cleared || run.failed) return;
        _interpolation.Apply(Time.fixedDeltaTime);
    }

    /// <summary>
    /// The battle's seed under a fixed seed: the first battle of a stage starts from the seed itself; a stage
    /// played again in the same run of the game (a retry after a loss) gets a battle of its own, the same
    /// on every run.
    /// </summary>
    public static int BattleSeed(int seed, int stage, int starts)
    {
        // With seed 7, a first start returns 7. On a second start, starts - 1 = 1 enters the last
        // round, so each retry mixes in a different number; the multiplications are meant to wrap
        // around.
        if (starts <= 1) return seed;
        uint h = unchecked((uint)seed * 2654435761u);
        h = unchecked((h ^ (uint)stage) * 2246822519u);
        h = unchecked((h ^ (uint)(starts - 1)) * 3266489917u);
        return unchecked((int)(h ^ (h >> 15)));
    }

    void Clear()
    {
        run.cleared = true;
        var stage = run.stage;
        // Killing all bosses can end the stage before its last wave, so the index jumps to the
        // highest one first. With waves up to 9, the increment below then leaves 10.
        if (run.killedAllBoss && stage != null && stage.waves.Count > 0) run.waveIndex = stage.waves.Max(w => w.waveIndex);
        run.waveIndex++;
        if (run.stageNumber > userData.clearedMaxStageNumber) system?.OnLevelEnd(run.stageId, run.loopCount, false, true);
        else system?.OnPastLevelEnd(run.stageId, run.loopCount, false);
        var record = userData.GetStageRecordDate(run.stageNumber);
        var granted = new List<List<RewardData>>();
        SharedRandom.InitState(unchecked((int)(DateTime.Now.Ticks & 0xFFFFFFFF)));
        // Replaces the clock seed above, so under a fixed seed the rewards do not depend on how
        // many random numbers the battle drew.
        if (GameModules.fixedSeed is int seed) SharedRandom.InitState(seed + run.stageNumber);
        float ratio = run.maxHp > 0f ? run.hp / run.maxHp : 0f;
        var level = run.level;
        // Copied before the record is marked below, because the result panel needs to know what
        // had been received before this clear.
        bool received = record.rewardReceived, received50 = record.reward50Received, received100 = record.reward100Received;
        if (level != null)
        {
            if (ratio > 0f && !received) GrantClearRewards(level.clearRewardGroup, granted);
            // The member names do not tell the conditions: the 50 group asks for a clear without a
            // revive, the 100 group for at least half the HP left.
            if (run.reviveCount == 0 && !received50) GrantClearRewards(level.clearRewardGroup50, granted);
            if (ratio >= 0.5f && !received100) GrantClearRewards(level.clearRewardGroup100, granted);
        }
        var drops = run.GetRewards();
        gameHud?.SetCompleted(granted, drops, received, received50, received100, ratio, run.reviveCount);
        if (ratio > 0f && !received)
        {
            record.rewardAvailable = true;
            record.rewardReceived = true;
        }
        if (run.reviveCount == 0)
        {
            record.reward50Available = true;
            record.reward50Received = true;
        }
        if (ratio >= 0.5f)
        {
            record.reward100Received = true;
            record.reward100Available = true;
        }
        // The stage number, as the record, the clear rewards and every new-stage test use.
        userData.ApplyLevelCleared(run.stageNumber, ratio, run.reviveCount);
        // Saved after the received marks are set; without them in the stored data, a later clear
        // would grant the same groups again.
        userData.Save();
        _gameStarted = false;
        Time.timeScale = 1f;
        Log.Info($"{ClearLog} Loop:{run.loopCount} Stage:{run.stageId} Wave:{run.waveIndex} HP:{run.hp}/{run.maxHp} Time:{run.time} TotalEnemy:{stage?.totalEnemyCount ?? 0} KilledEnemy:{run.killedEnemy}");
    }

    /// <summary>Grants one clear-reward group; a group the table does not hold is logged and grants nothing.</summary>
    internal void GrantClearRewards(int group, List<List<RewardData>> granted)
    {
        var list = new List<RewardData>();
        // Added before the group is checked, so each call leaves one entry in granted, empty if
        // nothing was given.
        granted.Add(list);
        if (!master.stageClearReward.HasGroup(group))
        {
            Log.Error($"Clear-reward group {group} of stage {run.stageNumber} is not in the table; nothing granted for it.");
            return;
        }
        var rows = master.stageClearReward.Find(group, run.stageNumber);
        foreach (var row in rows)
        {
            int amount = row.rewardAmount;
            // Weapon pieces are scaled by the enhancement and rounded up: 3 pieces at 1.5 give
            // 4.5, so 5. Without enhancement data the factor is 1.
            if (row.purchaseType == PurchaseType.WeaponPiece)
                amount = (int)Math.Ceiling((userData.enhancement?.GetWeaponPieceMultiple() ?? 1f) * amount);
            list.AddRange(purchasing.ApplyPurchase(row.purchaseType, row.rewardId, amount));
        }
    }

    void Fail()
    {
        Log.Info($"Player is dead:{_player.isDead}, isDying:{_player.isDying}");
        // The loss is reported and marked only while no result panel is up. Once failed is set,
        // FrameStep returns before its end test, so the report is not repeated.
        if (gameHud == null || !gameHud.IsResultUiOn())
        {
            if (run.stageNumber > userData.clearedMaxStageNumber) system?.OnLevelFail(run.stageId, run.waveIndex, true);
            else system?.OnPastLevelFail(run.stageId, run.waveIndex, true);
            run.failed = true;
        }
        gameHud?.SetFailed(run.GetRewards());
        Time.timeScale = 1f;
        var stage = run.stage;
        Log.Info($"{FailLog} Stage:{run.stageId} Wave:{run.waveIndex} HP:{run.hp}/{run.maxHp} Loop:{run.loopCount} Time:{run.time} TotalEnemy:{stage?.totalEnemyCount ?? 0} KilledEnemy:{run.killedEnemy}");
    }
}
