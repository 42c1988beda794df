/*
 * Answers the battle's questions by reading the master tables and the saved user data each time,
 * so apart from the mountain height it holds no battle values of its own. It implements two roles
 * with one object: weapons reach it through BattleContext and characters through BattleRun, and
 * Use installs it in both. Everything about the current run goes through the private run property,
 * which needs a chosen stage. Hits, criticals and kills are passed on to the hub, and sounds to
 * the play delegate.
 */
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// The weapons' view of the real game: master tables, the save document and its run state, the event
/// hub and the sound manager. The battle screen builds one per battle and sets it as the current context.
/// </summary>
public sealed class GameBattleContext : IBattleContext, IBattleRun
{
    readonly MasterData _master;
    readonly UserData _user;
    readonly UserBehaviorReceiver _hub;
    readonly Action<string> _playSe;

    /// <param name="mountainHeight">The battle's unit of range, fixed for the battle.</param>
    /// <param name="playSe">Plays a sound effect by clip name; the sound manager's when null.</param>
    public GameBattleContext(MasterData master, UserData user, UserBehaviorReceiver hub, float mountainHeight, Action<string> playSe = null)
    {
        _master = master ?? throw new ArgumentNullException(nameof(master));
        _user = user ?? throw new ArgumentNullException(nameof(user));
        // Unlike the tables and the user data, the hub may be null; the event methods below then
        // do nothing.
        _hub = hub;
        this.mountainHeight = mountainHeight;
        // The fallback looks up the sound manager at each call rather than here, so one created
        // later is still found, and with none the sound is skipped.
        _playSe = playSe ?? (name => Quibel.SoundManager.Instance?.PlaySe(name));
    }

    /// <summary>
    /// Looked up again on every access, so the context can be built before a stage is chosen and
    /// follows a replaced run state. Members that use it throw until one exists.
    /// </summary>
    UserData.StageProgress run => _user.stageProgress
        ?? throw new InvalidOperationException("No run state: the battle starts after the stage was chosen.");

    public WeaponMasterData.WeaponData GetWeapon(int weaponId) => _master.weapon.Get(weaponId);
    public ConditionEffectMasterData.ConditionEffectData GetConditionEffect(int conditionEffectId) => _master.conditionEffects.Get(conditionEffectId);
    public IWeaponRecord GetUserWeapon(int weaponId) => _user.GetUserWeapon(weaponId);
    /// <summary>
    /// Builds a new record on each call. It differs from CreateEnemyWeaponRecord only in the last
    /// argument, false here and true there.
    /// </summary>
    public IWeaponRecord CreateChildRecord(int weaponId) => new UserWeaponRecordData(weaponId, 1, 0, false);

    /// <summary>
    /// The cast and copy give callers a new list, so adding or removing entries does not touch the
    /// run's list; the entries themselves are the run's own objects.
    /// </summary>
    public List<IWeaponUpgrades> GetAllWeaponUpgradeDataByWeaponIdAndGroup(int weaponId)
        => run.GetAllWeaponUpgradeDataByWeaponIdAndGroup(weaponId).Cast<IWeaponUpgrades>().ToList();

    public IReadOnlyList<int> currentWeaponIds => run.currentWeaponIds;
    public IReadOnlyList<PendulumHex> pendulumHexes => run.pendulumHexes;

    /// <summary>
    /// Null when there is no enhancement data or it holds no Power ability, which lets callers tell
    /// "not trained" from a trained value of 0.
    /// </summary>
    public float? trainedPowerValue
        => _user.enhancement != null && _user.enhancement.TryFindEnhancedAbility(AbilityType.Power, out var ability)
            ? ability.value
            : null;

    public float mountainHeight { get; }
    public float baseMoveSpeed => _master.gameSettings.baseMoveSpeed;
    public System.Numerics.Vector3 gravity => _master.gameSettings.gravity;
    public double pendulumResumeThreshold => _master.gameSettings.pendulumResumeThreshold;
    public double pendulumResumeDuration => _master.gameSettings.pendulumResumeDuration;

    /// <summary>The settings kinds use the template named after their class; the others "weapon_" + assetId.</summary>
    public GameObject GetWeaponPrefab(WeaponMasterData.WeaponData row)
    {
        // A type without its own case falls through to the last one, so a row with assetId "axe"
        // loads "weapon_axe". A new settings kind therefore needs a case here, or its template is
        // looked up by asset name.
        string name = row.type switch
        {
            WeaponMasterData.WeaponType.None => null,
            WeaponMasterData.WeaponType.Pendulum => PendulumTemplates.WeaponPendulum,
            WeaponMasterData.WeaponType.Shooter => "WeaponShooter",
            WeaponMasterData.WeaponType.Chain => "WeaponChain",
            WeaponMasterData.WeaponType.Dropper => "WeaponDropper",
            WeaponMasterData.WeaponType.ActionShooter => "WeaponActionShooter",
            WeaponMasterData.WeaponType.EnemyShooter => "WeaponEnemyShooter",
            WeaponMasterData.WeaponType.EnemyPendulumHex => "WeaponEnemyPendulumHex",
            _ => "weapon_" + row.assetId,
        };
        // A None row has no name to load, so the null is returned without asking Resources.
        return name == null ? null : Resources.Load<GameObject>(name);
    }

    /// <summary>
    /// Only pendulum rows have a head, under a longer prefix than other weapons: assetId "axe"
    /// gives "weapon_pendulum_axe".
    /// </summary>
    public GameObject GetPendulumHingeWeaponPrefab(WeaponMasterData.WeaponData row)
        => row.type == WeaponMasterData.WeaponType.Pendulum ? Resources.Load<GameObject>("weapon_pendulum_" + row.assetId) : null;

    public Sprite GetHingeJointSprite(WeaponMasterData.WeaponData row) => Resources.Load<Sprite>("weapon_" + row.assetId + "_hinge_joint");
    public Sprite GetArmSprite(WeaponMasterData.WeaponData row) => Resources.Load<Sprite>("weapon_" + row.assetId + "_arm");

    public void PlaySe(string clipName) => _playSe(clipName);

    // The run as the characters see it.
    public GameSettings settings => _master.gameSettings;
    public bool showMissEffect => Game.AppRoot.AbTest.showMissEffect;
    /// <summary>
    /// Reads and writes go straight to the run state, with no clamping to maxHp here.
    /// </summary>
    public float hp
    {
        get => run.hp;
        set => run.hp = value;
    }
    public float maxHp => run.maxHp;
    public bool godMode => run.godMode;
    public List<int> runWeaponIds => run.currentWeaponIds;
    public List<PendulumHex> runPendulumHexes => run.pendulumHexes;
    /// <summary>
    /// Projected anew on every read, so keep the result when looping instead of reading the
    /// property repeatedly.
    /// </summary>
    public IReadOnlyList<(int weaponGroupId, List<int> subWeaponIds)> weaponUpgradeSets
        => run.weaponUpgradeData.Select(u => (u.weaponGroupId, u.subWeaponIds)).ToList();
    public IReadOnlyList<int> GetWeaponGroup(int weaponGroupId) => _master.weaponGroup.Get(weaponGroupId);
    /// <summary>
    /// Without a level the result is hue 0, saturation 1 and brightness 1.
    /// </summary>
    public (float hue, float saturation, float brightness) backdropTint
        => run.level != null ? (run.level.hue, run.level.saturation, run.level.brightness) : (0f, 1f, 1f);
    public UserBehaviorReceiver hub => _hub;
    public IWeaponRecord CreateEnemyWeaponRecord(int weaponId) => new UserWeaponRecordData(weaponId, 1, 0, true);
    public void SendEvent(string eventName, string text) => UserDataEnvironment.SendEvent(eventName, text);

    /// <summary>Makes this the battle's context and run.</summary>
    public void Use()
    {
        // Both statics must point at the same object, so that weapons and characters work on one
        // run. Call this before weapons restart, because reading BattleContext.current throws
        // while it is unset.
        BattleContext.current = this;
        BattleRun.current = this;
    }

    public void OnAnyWeaponHit(int weaponId) => _hub?.OnAnyWeaponHit(weaponId);
    public void OnAnyWeaponCritical(int weaponId) => _hub?.OnAnyWeaponCritical(weaponId);
    public void OnAnyWeaponKill(int weaponId) => _hub?.OnAnyWeaponKill(weaponId);
    public void OnPendulumHit() => _hub?.OnPendulumHit();
    public void OnPendulumCritical() => _hub?.OnPendulumCritical();
    public void OnPendulumKill() => _hub?.OnPendulumKill();
}
