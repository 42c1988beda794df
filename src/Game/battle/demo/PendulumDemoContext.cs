/*
 * Supplies the pendulum's weapon code with a whole battle's worth of data built in memory. The
 * constructor makes the rows, the picked upgrades and the sprites once and registers the head
 * template; the lookups then hand out those same instances. PendulumDemoAvatar creates one, sets
 * it as BattleContext.current and then restarts the weapon with the record and upgrades it gets
 * from here. Hit, critical and kill reports are ignored.
 */
using Engine;
using Engine.Audio;
using Quibel.ZendrelUI.Data;

namespace Game.Battle.Demo;

/// <summary>
/// The demo's stand-in for the run: one sword pendulum at level 1 with two extra sections and the
/// length-control upgrade, the game settings' default resume times, and sounds through one source.
/// </summary>
sealed class PendulumDemoContext : IBattleContext
{
    public const int PendulumId = 1;
    const string HeadTemplate = "weapon_pendulum_demo_sword";

    readonly WeaponMasterData.WeaponData _row;
    readonly WeaponLevelMasterData.WeaponLevelData _level;
    readonly List<IWeaponUpgrades> _upgrades;
    readonly GameSettings _settings = new();
    readonly Sprite _joint, _arm;
    readonly AudioSource _se = new();

    public PendulumDemoContext()
    {
        _row = new WeaponMasterData.WeaponData
        {
            id = PendulumId, type = WeaponMasterData.WeaponType.Pendulum, assetId = "demo", size = 1f,
            color = new Color(0.93f, 0.55f, 0.2f), triggerType = TriggerType.None, damageElementType = DamageElementType.Physics,
        };
        // The pendulum kind reads its gravity from the cool-time column.
        _level = new WeaponLevelMasterData.WeaponLevelData
        {
            weaponId = PendulumId, level = 1, equippedPower = 10f, rangeRate = 0.16f, coolTime = -9.81f,
            weaponNumber = 1, jointNumber = 1, weight = 1f,
        };
        // The level row brings one joint and this pick two more, which gives the sword its three
        // sections.
        var joints = Neutral(GemType.Enhance);
        joints.jointNumber = 2;
        var lengthControl = Neutral(GemType.Unique);
        lengthControl.uniqueID = (int)PendulumUniqueEffect.ActionLengthControl;
        // Both picks go into one PickedUpgrades, so the list has a single entry that carries the
        // two of them.
        _upgrades = new List<IWeaponUpgrades> { new PickedUpgrades().Add(joints).Add(lengthControl) };

        _joint = PendulumDemoArt.Disc(64, new Color(0.3f, 0.3f, 0.35f), new Color(0.1f, 0.1f, 0.12f), 0.18f);
        _arm = PendulumDemoArt.Bar(32, new Color(0.55f, 0.5f, 0.45f), new Color(0.25f, 0.22f, 0.2f));
        var head = PendulumDemoArt.Disc(128, new Color(0.85f, 0.85f, 0.9f), new Color(0.25f, 0.25f, 0.3f));
        var blade = PendulumDemoArt.Blade(64, new Color(0.85f, 0.93f, 1f), new Color(0.4f, 0.5f, 0.6f));
        // When the name is already taken, the earlier builder stays in use, together with the head
        // and blade sprites it captured.
        if (!Templates.IsRegistered(HeadTemplate))
            Templates.Register(HeadTemplate, () => PendulumTemplates.BuildHead(HeadTemplate, PendulumTemplates.HeadKind.Sword, new[] { head }, 90f, blade));
    }

    /// <summary>
    /// Starts a pick with the listed modifiers at 0, so the caller sets just the field the pick is
    /// about, such as jointNumber = 2.
    /// </summary>
    static WeaponUpgradeMasterData.UpgradeData Neutral(GemType gem) => new()
    {
        gemType = gem, triggerType = TriggerType.None,
        equippedPowerModifier = 0, coolTimeModifier = 0, speedModifier = 0, weightModifier = 0, rangeRateModifier = 0,
        subRangeRateModifier = 0, subPowerModifier = 0, sizeModifier = 0, stopMoveModifier = 0,
    };

    public WeaponMasterData.WeaponData GetWeapon(int weaponId) => weaponId == PendulumId ? _row : null;
    public ConditionEffectMasterData.ConditionEffectData GetConditionEffect(int conditionEffectId) => null;
    /// <summary>
    /// Callers must pass PendulumId: for another id the row is null, and reading weaponId from the
    /// record would throw. The level row is the same for any id.
    /// </summary>
    public IWeaponRecord GetUserWeapon(int weaponId) => new DemoRecord(GetWeapon(weaponId), _level);
    public IWeaponRecord CreateChildRecord(int weaponId) => GetUserWeapon(weaponId);
    /// <summary>
    /// The pendulum gets the one shared list, so changing it would change later answers too; other
    /// ids get a new empty list.
    /// </summary>
    public List<IWeaponUpgrades> GetAllWeaponUpgradeDataByWeaponIdAndGroup(int weaponId)
        => weaponId == PendulumId ? _upgrades : new List<IWeaponUpgrades>();
    public IReadOnlyList<int> currentWeaponIds { get; } = new[] { PendulumId };
    public IReadOnlyList<PendulumHex> pendulumHexes { get; } = Array.Empty<PendulumHex>();
    public float? trainedPowerValue => null;
    public float mountainHeight => _settings.mountainHeight;
    public float baseMoveSpeed => _settings.baseMoveSpeed;
    public System.Numerics.Vector3 gravity => _settings.gravity;
    public double pendulumResumeThreshold => _settings.pendulumResumeThreshold;
    public double pendulumResumeDuration => _settings.pendulumResumeDuration;
    public GameObject GetWeaponPrefab(WeaponMasterData.WeaponData row) => null;
    /// <summary>
    /// Ignores the row and loads the head by the name the constructor registered.
    /// </summary>
    public GameObject GetPendulumHingeWeaponPrefab(WeaponMasterData.WeaponData row) => Resources.Load<GameObject>(HeadTemplate);
    public Sprite GetHingeJointSprite(WeaponMasterData.WeaponData row) => _joint;
    public Sprite GetArmSprite(WeaponMasterData.WeaponData row) => _arm;

    /// <summary>
    /// There is one source, so a new sound cuts off the one still playing. An unknown name returns
    /// before Stop and leaves the current sound alone.
    /// </summary>
    public void PlaySe(string clipName)
    {
        var clip = AudioClips.Contains(clipName) ? AudioClips.Load(clipName) : null;
        if (clip == null) return;
        _se.Stop();
        _se.clip = clip;
        _se.Play();
    }

    public void OnAnyWeaponHit(int weaponId) { }
    public void OnAnyWeaponCritical(int weaponId) { }
    public void OnAnyWeaponKill(int weaponId) { }
    public void OnPendulumHit() { }
    public void OnPendulumCritical() { }
    public void OnPendulumKill() { }

    sealed class DemoRecord(WeaponMasterData.WeaponData row, WeaponLevelMasterData.WeaponLevelData level) : IWeaponRecord
    {
        public bool ownedByEnemy => false;
        public int weaponId => row.id;
        public WeaponMasterData.WeaponData weaponData => row;
        public WeaponLevelMasterData.WeaponLevelData currentLevelData => level;
        /// <summary>
        /// For this row the value is the gravity of -9.81, not a waiting time.
        /// </summary>
        public double currentLevelCoolTime => level.coolTime;
    }
}
