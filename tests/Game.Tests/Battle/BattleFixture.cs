/*
 * Lets battle code run in a test without a real run behind it. A test fills the dictionaries and
 * lists of FakeBattle, and battle code reads them back through the static BattleContext.current,
 * which BattleTestBase sets in its constructor and clears in Dispose. Requests going the other
 * way, such as sounds, hit events, condition effects and cooldown cuts, are only appended to
 * lists, so a test can assert on what was asked and in what order. Rows builds upgrade rows that
 * change nothing except what the test sets.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>A weapon record over hand-made rows.</summary>
public sealed class FakeRecord : IWeaponRecord
{
    public bool ownedByEnemy { get; set; }
    public int weaponId => weaponData.id;
    public WeaponMasterData.WeaponData weaponData { get; set; }
    public WeaponLevelMasterData.WeaponLevelData currentLevelData { get; set; }
    /// <summary>
    /// Without a level row the cooldown is 0, which happens when the id was never put in the levels
    /// table.
    /// </summary>
    public double currentLevelCoolTime => currentLevelData?.coolTime ?? 0;
}

/// <summary>One group's picks, summed by the in-run rule.</summary>
public sealed class FakeUpgrades : PickedUpgrades
{
    /// <summary>
    /// Hides the base method only to return the concrete type, so picks can be chained in one
    /// expression; the summing itself stays with the base class.
    /// </summary>
    public new FakeUpgrades Add(WeaponUpgradeMasterData.UpgradeData row, int count = 1)
    {
        base.Add(row, count);
        return this;
    }
}

/// <summary>An owner that records what weapons ask of it.</summary>
public sealed class FakeHandler : IWeaponHandler
{
    public bool isDead { get; set; }
    public bool isEnemy { get; set; }
    public Transform transform { get; set; }
    public bool activeInStage => true;
    public List<ConditionEffectMasterData.ConditionEffectData> effects = new();
    public IReadOnlyList<ConditionEffectMasterData.ConditionEffectData> conditionEffects => effects;
    /// <summary>
    /// Calls are logged here and do not reach effects, so conditionEffects shows only what the test
    /// put in itself.
    /// </summary>
    public readonly List<(int id, float modifier)> added = new();
    public void AddConditionEffect(int id, float modifier) => added.Add((id, modifier));
    /// <summary>
    /// The id is the same for every instance, so code that tells owners apart by id takes two
    /// handlers for one.
    /// </summary>
    public long GetInstanceID() => 42;
    public Vector3 startLocalPosition;
    public Vector3 GetStartLocalPosition() => startLocalPosition;
    /// <summary>
    /// The handler is its own player, even with isEnemy set.
    /// </summary>
    public IWeaponHandler GetPlayer() => this;
    public IReadOnlyList<IWeaponHandler> GetOpponents(bool ascending) => Array.Empty<IWeaponHandler>();
    public bool TryLockAvatarSprite() => true;
    public void SetAvatarSprite(Sprite sprite) { }
    public void ReleaseAvatarSprite() { }
    public SpriteRenderer GetAvatarSpriteRenderer() => null;
    /// <summary>
    /// The callback runs before this returns, so the attack lands in the same call and no frames
    /// need stepping.
    /// </summary>
    public void PlayAttack(Action onAttacked) => onAttacked?.Invoke();
    public void SetActionFlag(bool b) { }
}

/// <summary>A weapon kind that only counts what it is asked to do.</summary>
public sealed class CountingWeapon : Weapon
{
    public int activations;
    public double coolTimeLeft;
    public readonly List<double> decreases = new();
    public bool released;
    /// <summary>
    /// Reads the value the test set. DecreaseCoolTime only logs: with coolTimeLeft at 3, a decrease
    /// of 1 leaves 3 here and adds 1 to decreases.
    /// </summary>
    public override double remainingCoolTime => coolTimeLeft;
    public override void Activate(IWeaponHandler target) => activations++;
    public override void DecreaseCoolTime(double ct) => decreases.Add(ct);
    public override void UpdateSortingOrder(int sortingOrder) { }
    public override void Release() { released = true; base.Release(); }
}

/// <summary>The run and its tables for one test; weapons and templates are registered by id.</summary>
public sealed class FakeBattle : IBattleContext
{
    public readonly Dictionary<int, WeaponMasterData.WeaponData> weapons = new();
    public readonly Dictionary<int, WeaponLevelMasterData.WeaponLevelData> levels = new();
    public readonly Dictionary<int, List<IWeaponUpgrades>> upgrades = new();
    public readonly Dictionary<int, ConditionEffectMasterData.ConditionEffectData> effects = new();
    public readonly Dictionary<int, GameObject> weaponPrefabs = new();
    public readonly Dictionary<int, GameObject> headPrefabs = new();
    public readonly List<int> weaponIds = new();
    public readonly List<PendulumHex> hexes = new();
    public readonly List<string> sounds = new();
    public readonly List<string> events = new();
    public float? trained;

    /// <summary>
    /// An unregistered id gives null here, while GetUserWeapon throws for it.
    /// </summary>
    public WeaponMasterData.WeaponData GetWeapon(int id) => weapons.GetValueOrDefault(id);
    public ConditionEffectMasterData.ConditionEffectData GetConditionEffect(int id) => effects.GetValueOrDefault(id);
    /// <summary>
    /// Each call builds a new record over the same shared rows, so replacing a record's level row
    /// does not show in the next record, but editing the row does. The weapon must be registered; a
    /// missing level is let through as null.
    /// </summary>
    public IWeaponRecord GetUserWeapon(int id) => new FakeRecord { weaponData = weapons[id], currentLevelData = levels.GetValueOrDefault(id) };
    public IWeaponRecord CreateChildRecord(int id) => GetUserWeapon(id);
    public List<IWeaponUpgrades> GetAllWeaponUpgradeDataByWeaponIdAndGroup(int id)
    {
        // The list is stored on first request, so the caller and the test hold the same instance
        // and a pick added later is seen by both.
        if (!upgrades.TryGetValue(id, out var list)) upgrades[id] = list = new List<IWeaponUpgrades>();
        return list;
    }
    public IReadOnlyList<int> currentWeaponIds => weaponIds;
    public IReadOnlyList<PendulumHex> pendulumHexes => hexes;
    public float? trainedPowerValue => trained;
    public float mountainHeight { get; set; } = 1000f;
    public float baseMoveSpeed { get; set; } = 100f;
    public Vector3 gravity { get; set; } = new(0f, -981.00006f, 0f);
    public double pendulumResumeThreshold { get; set; } = 3.0;
    public double pendulumResumeDuration { get; set; } = 5.0;
    public GameObject GetWeaponPrefab(WeaponMasterData.WeaponData row) => weaponPrefabs.GetValueOrDefault(row.id);
    public GameObject GetPendulumHingeWeaponPrefab(WeaponMasterData.WeaponData row) => headPrefabs.GetValueOrDefault(row.id);
    public Sprite GetHingeJointSprite(WeaponMasterData.WeaponData row) => null;
    public Sprite GetArmSprite(WeaponMasterData.WeaponData row) => null;
    public void PlaySe(string clip) => sounds.Add(clip);
    /// <summary>
    /// Weapon and pendulum events go into one list, which keeps their order relative to each other;
    /// only the weapon events carry an id.
    /// </summary>
    public void OnAnyWeaponHit(int id) => events.Add($"hit {id}");
    public void OnAnyWeaponCritical(int id) => events.Add($"critical {id}");
    public void OnAnyWeaponKill(int id) => events.Add($"kill {id}");
    public void OnPendulumHit() => events.Add("pendulum hit");
    public void OnPendulumCritical() => events.Add("pendulum critical");
    public void OnPendulumKill() => events.Add("pendulum kill");

    /// <summary>
    /// Registers the weapon and its level together, replacing both if the id is already there. The
    /// returned row is the stored instance, so a test can adjust it afterwards. Without a level
    /// given, the weapon gets level 1 with a power of 10.
    /// </summary>
    public WeaponMasterData.WeaponData AddWeapon(int id, WeaponMasterData.WeaponType type = WeaponMasterData.WeaponType.Pendulum,
        WeaponLevelMasterData.WeaponLevelData level = null)
    {
        var row = new WeaponMasterData.WeaponData { id = id, type = type, size = 1f, color = Color.white, triggerType = TriggerType.None };
        weapons[id] = row;
        levels[id] = level ?? new WeaponLevelMasterData.WeaponLevelData { weaponId = id, level = 1, equippedPower = 10f };
        return row;
    }

    /// <summary>
    /// Needs AddWeapon for the id first, as an unknown id throws.
    /// </summary>
    public FakeRecord Record(int id, bool enemy = false) => new() { weaponData = weapons[id], currentLevelData = levels.GetValueOrDefault(id), ownedByEnemy = enemy };
}

public static class Rows
{
    /// <summary>
    /// Returns a new row each time, which is what lets Unique and Gem overwrite fields without
    /// touching another test's row.
    /// </summary>
    public static WeaponUpgradeMasterData.UpgradeData Enhance() => new()
    {
        gemType = GemType.Enhance, triggerType = TriggerType.None,
        // Modifier cells default to 1 in the table class; a pick's neutral value here is 0.
        equippedPowerModifier = 0, coolTimeModifier = 0, speedModifier = 0, weightModifier = 0, rangeRateModifier = 0,
        subRangeRateModifier = 0, subPowerModifier = 0, sizeModifier = 0, stopMoveModifier = 0,
    };

    public static WeaponUpgradeMasterData.UpgradeData Unique(PendulumUniqueEffect effect)
    {
        var row = Enhance();
        row.gemType = GemType.Unique;
        // The effect is stored as its enum number, and the trigger stays None from Enhance.
        row.uniqueID = (int)effect;
        return row;
    }

    public static WeaponUpgradeMasterData.UpgradeData Gem(GemType gem, TriggerType trigger, int threshold = 0, int arg1 = 0)
    {
        var row = Enhance();
        row.gemType = gem;
        row.triggerType = trigger;
        row.triggerThreshold = threshold;
        row.arg1 = arg1;
        return row;
    }
}

/// <summary>A headless engine and a battle context for one test.</summary>
public abstract class BattleTestBase : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly FakeBattle battle = new();
    protected readonly FakeHandler handler = new();

    /// <summary>
    /// The field initialisers have already built the host and the battle by now. The fixed seed
    /// gives each test the same random sequence, whatever ran before it.
    /// </summary>
    protected BattleTestBase()
    {
        BattleContext.current = battle;
        SharedRandom.InitState(99);
    }

    /// <summary>
    /// An override must call this, or the static context would still point at this test's battle
    /// when the next one starts.
    /// </summary>
    public virtual void Dispose()
    {
        BattleContext.current = null;
        host.Dispose();
    }

    protected static T NewComponent<T>(string name = null) where T : Component
        => new GameObject(name ?? typeof(T).Name).AddComponent<T>();
}
