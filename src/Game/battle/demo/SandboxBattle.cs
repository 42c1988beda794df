/*
 * Lets weapons and characters run on the real tables by serving both the weapon side and the run
 * side of a battle from one MasterData. Lookups read through to the tables and settings, while the
 * hit points and the two run lists are the state kept here. Whoever drives the sandbox fills
 * runWeaponIds, and the weapon side sees the same list as currentWeaponIds. SandboxTemplates must
 * run before the first pendulum is built, because GetPendulumHingeWeaponPrefab loads heads by the
 * names it registers.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Art;
using Quibel.ZendrelUI.Data;

namespace Game.Battle.Demo;

/// <summary>
/// The sandbox's run over the shipped tables: level-1 records of every weapon, no picks, no save
/// document (nothing is written), the settings' values and sounds through one source.
/// </summary>
public sealed class SandboxBattle : IBattleContext, IBattleRun
{
    readonly MasterData _master;
    readonly AudioSource _se = new();
    float _hp;

    public SandboxBattle(MasterData master)
    {
        _master = master;
        // maxHp reads the settings through _master, so this has to come after the assignment
        // above.
        _hp = maxHp;
    }

    public WeaponMasterData.WeaponData GetWeapon(int weaponId) => _master.weapon.Get(weaponId);
    public ConditionEffectMasterData.ConditionEffectData GetConditionEffect(int conditionEffectId) => _master.conditionEffects.Get(conditionEffectId);
    public IWeaponRecord GetUserWeapon(int weaponId) => new UserWeaponRecordData(weaponId, 1);
    public IWeaponRecord CreateChildRecord(int weaponId) => new UserWeaponRecordData(weaponId, 1);
    /// <summary>
    /// Gives one empty set of picks rather than an empty list, new on each call, so a caller's
    /// changes do not carry over.
    /// </summary>
    public List<IWeaponUpgrades> GetAllWeaponUpgradeDataByWeaponIdAndGroup(int weaponId) => new() { new PickedUpgrades() };
    /// <summary>
    /// A live view: clearing or adding to runWeaponIds shows here at once.
    /// </summary>
    public IReadOnlyList<int> currentWeaponIds => runWeaponIds;
    public IReadOnlyList<PendulumHex> pendulumHexes => runPendulumHexes;
    public float? trainedPowerValue => null;
    public float mountainHeight => _master.gameSettings.mountainHeight;
    public float baseMoveSpeed => _master.gameSettings.baseMoveSpeed;
    public Vector3 gravity => _master.gameSettings.gravity;
    public double pendulumResumeThreshold => _master.gameSettings.pendulumResumeThreshold;
    public double pendulumResumeDuration => _master.gameSettings.pendulumResumeDuration;
    public GameObject GetWeaponPrefab(WeaponMasterData.WeaponData row)
    {
        string name = GameBattleContext.WeaponTemplateName(row);
        // A row without a template name gives null instead of a failed load.
        return name == null ? null : Resources.Load<GameObject>(name);
    }
    /// <summary>
    /// The name must be put together as in RegisterPendulumHeads, or the plain heads would not be
    /// found.
    /// </summary>
    public GameObject GetPendulumHingeWeaponPrefab(WeaponMasterData.WeaponData row)
        => row.type == WeaponMasterData.WeaponType.Pendulum ? Resources.Load<GameObject>("weapon_pendulum_" + row.assetId) : null;
    public Sprite GetHingeJointSprite(WeaponMasterData.WeaponData row) => Resources.Load<Sprite>("weapon_" + row.assetId + "_hinge_joint");
    public Sprite GetArmSprite(WeaponMasterData.WeaponData row) => Resources.Load<Sprite>("weapon_" + row.assetId + "_arm");

    public void PlaySe(string clipName)
    {
        // The Sounds folder wins over the bare name: "hit" is looked up as "Sounds/hit" first,
        // then as "hit". If neither exists, the sound now playing goes on.
        var clip = AudioClips.Contains("Sounds/" + clipName) ? AudioClips.Load("Sounds/" + clipName)
            : AudioClips.Contains(clipName) ? AudioClips.Load(clipName) : null;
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

    // The run
    public GameSettings settings => _master.gameSettings;
    public bool showMissEffect => true;
    /// <summary>
    /// Starts at maxHp and keeps whatever is set, with no clamp, so the range is up to the caller.
    /// </summary>
    public float hp
    {
        get => _hp;
        set => _hp = value;
    }
    public float maxHp => _master.gameSettings.playerInitialHp;
    public bool godMode => false;
    public List<int> runWeaponIds { get; } = new();
    public List<PendulumHex> runPendulumHexes { get; } = new();
    public IReadOnlyList<(int weaponGroupId, List<int> subWeaponIds)> weaponUpgradeSets { get; } = Array.Empty<(int, List<int>)>();
    public IReadOnlyList<int> GetWeaponGroup(int weaponGroupId) => _master.weaponGroup.Get(weaponGroupId);
    public (float hue, float saturation, float brightness) backdropTint => (0f, 1f, 1f);
    public UserBehaviorReceiver hub => null;
    public IWeaponRecord CreateEnemyWeaponRecord(int weaponId) => new UserWeaponRecordData(weaponId, 1, 0, true);
    public void SendEvent(string eventName, string text) => Log.Info($"[sandbox] {eventName}: {text}");
}

/// <summary>Plain heads for the shipped pendulums, where the weapon templates have not given them one.</summary>
static class SandboxTemplates
{
    /// <summary>
    /// Call it after the weapon templates have registered their own heads, since names already
    /// present are left as they are.
    /// </summary>
    public static void RegisterPendulumHeads(MasterData master)
    {
        foreach (var row in master.weapon.GetAll())
        {
            if (row.type != WeaponMasterData.WeaponType.Pendulum || string.IsNullOrEmpty(row.assetId)) continue;
            string name = "weapon_pendulum_" + row.assetId;
            // This also covers two rows that share an asset: the first registers the head and the
            // second is skipped.
            if (Templates.IsRegistered(name)) continue;
            string asset = row.assetId;
            // The sprite is looked up when the builder runs, not during this loop.
            Templates.Register(name, () => PendulumTemplates.BuildHead(name, PendulumTemplates.HeadKind.Plain,
                new[] { GameSprites.Get("weapon_pendulum_" + asset + "_head") }, 32f));
        }
    }
}
