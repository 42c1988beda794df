/*
 * Checks loaded master data for broken references and for values outside the limits set here, and
 * returns the messages as a list. Validate creates a Checker for one MasterData, and its Run calls
 * the checks table by table; they share only the problems list, and a failed check adds a message
 * and lets the rest go on. The Fail helpers put the place in front of a message. CheckGrant and
 * CheckReward serve the tables that hand something out: they return a reason or null, and the
 * caller adds the place.
 */
using Quibel.Vantrel.MasterData;
using static Quibel.ZendrelUI.Data.WeaponMasterData;
using static Quibel.ZendrelUI.Data.WeaponUpgradeMasterData;

namespace Quibel.ZendrelUI.Data;

/// <summary>
/// Checks the references between tables and the limits the game relies on, so a slip in the data stops
/// start-up with one message per problem (table, line, column) instead of failing later in a battle.
/// </summary>
public static class MasterDataValidator
{
    /// <summary>
    /// The tables must be loaded before this call. An empty list means that no check failed, and a
    /// new Checker per call keeps the messages of two data sets apart.
    /// </summary>
    public static List<string> Validate(MasterData md)
    {
        var v = new Checker(md);
        v.Run();
        return v.problems;
    }

    sealed class Checker
    {
        readonly MasterData md;
        public readonly List<string> problems = new();

        public Checker(MasterData md) => this.md = md;

        /// <summary>
        /// The table itself turns the row and column into a place, so the row must be one of that
        /// table's own rows.
        /// </summary>
        void Fail<T>(GameTable<T> table, T row, string column, string message) where T : class
            => problems.Add($"{table.Where(row, column)}: {message}");

        /// <summary>
        /// For problems that belong to no single row, such as a required row that is missing.
        /// </summary>
        void Fail(string table, string message) => problems.Add($"{table}: {message}");

        /// <summary>
        /// The checks do not depend on each other's results, so their order only sets the order of
        /// the messages. A new check takes effect once it is called here.
        /// </summary>
        public void Run()
        {
            Settings();
            Currencies();
            Weapons();
            WeaponGroups();
            WeaponLevels();
            WeaponCosts();
            Stages();
            Waves();
            Enemies();
            Drops();
            ClearRewards();
            ConditionEffects();
            Upgrades();
            UpgradeWeights();
            Shop();
            ShopLayout();
            Gacha();
            PurchaseItems();
            TrainingPacks();
            Calories();
            RewardPass();
            Notifications();
        }

        void Settings()
        {
            // Problems noted while the settings were read go first, so a caller that uses only
            // Validate still gets them.
            problems.AddRange(md.settingsProblems);
            var s = md.gameSettings;
            if (s.weaponSlotCount < 1) Fail(GameSettings.AssetName, "weaponSlotCount must be at least 1.");
            if (s.mountainHeight <= 0) Fail(GameSettings.AssetName, "mountainHeight must be above 0.");
            if (s.playerInitialHp < 1) Fail(GameSettings.AssetName, "playerInitialHp must be at least 1.");
            if (s.mergeRequiredGemAmount < 1) Fail(GameSettings.AssetName, "mergeRequiredGemAmount must be at least 1.");
            if (s.baseTimeScale <= 0) Fail(GameSettings.AssetName, "baseTimeScale must be above 0.");
        }

        void Currencies()
        {
            // Rows are looked up by the enum member's name, so the key in the table must be
            // spelled like the member, for example \"Coin\".
            foreach (var type in new[] { CurrencyMasterData.Type.Coin, CurrencyMasterData.Type.Diamond, CurrencyMasterData.Type.Crystal, CurrencyMasterData.Type.Hp })
                if (md.currency.Get(type.ToString()) == null)
                    Fail(md.currency.tableName, $"the currency \"{type}\" is missing.");
        }

        void Weapons()
        {
            var t = md.weapon;
            foreach (var w in t.list)
            {
                // An id of 0 or below means no child weapon, and the trigger columns are then left
                // unchecked. The child and the trigger are tested separately, so one row can give
                // a message for each.
                if (w.activateWeaponID > 0)
                {
                    var child = t.Get(w.activateWeaponID);
                    if (child == null) Fail(t, w, "ActivateWeaponID", $"weapon {w.activateWeaponID} does not exist.");
                    else if (child.id == w.id) Fail(t, w, "ActivateWeaponID", "a weapon cannot be its own child weapon.");
                    if (w.triggerType == TriggerType.None) Fail(t, w, "ActivateTriggerType", "a child weapon needs a trigger.");
                    else if (IsCounting(w.triggerType) && w.activateThreshold < 1)
                        Fail(t, w, "ActivateThreshold", $"the trigger {w.triggerType} needs a threshold of at least 1, not {w.activateThreshold}.");
                }
                // Only 0 means no base here. Bases are one level deep: if weapon 12 is based on 11
                // and 11 on 10, row 12 is reported.
                if (w.baseWeaponID != 0)
                {
                    var b = t.Get(w.baseWeaponID);
                    if (b == null) Fail(t, w, "BaseWeaponID", $"weapon {w.baseWeaponID} does not exist.");
                    else if (b.baseWeaponID != 0) Fail(t, w, "BaseWeaponID", $"weapon {b.id} is itself based on weapon {b.baseWeaponID}.");
                }
                // A weapon built on another uses the level rows of its base. With baseWeaponID 10,
                // weapon 12 needs rows for 10 and none of its own.
                int levelOwner = w.baseWeaponID != 0 ? w.baseWeaponID : w.id;
                if (md.weaponLevel.GetByWeaponId(levelOwner).Count == 0)
                    Fail(t, w, "ID", $"weapon {levelOwner} has no rows in {md.weaponLevel.tableName}.");
                if (w.size <= 0) Fail(t, w, "Size", $"the size must be above 0, not {w.size}.");
                // Every resistance mask contains None, so a hit without an element deals nothing to anyone.
                if (w.damageElementType == DamageElementType.None && w.type != WeaponType.EnemyPendulumHex)
                    Fail(t, w, "DamageElementType", "a weapon without an element deals 0 damage to every enemy.");
            }
            if (!t.list.Any(w => w.unlockType == UnlockType.Initial))
                Fail(t.tableName, "no weapon has the unlock type Initial, so a new player has nothing to fight with.");
        }

        /// <summary>
        /// Counting triggers are the even enum numbers plus OnPendulumComboCount, so a new
        /// TriggerType member has to fit that numbering or be named here. Weapons deals with None
        /// before it asks.
        /// </summary>
        static bool IsCounting(TriggerType type) => (int)type % 2 == 0 || type == TriggerType.OnPendulumComboCount;

        void WeaponGroups()
        {
            var t = md.weaponGroup;
            foreach (var g in t.list)
                if (md.weapon.Get(g.weaponID) == null)
                    Fail(t, g, "WeaponID", $"weapon {g.weaponID} does not exist in {md.weapon.tableName}.");
        }

        void WeaponLevels()
        {
            var t = md.weaponLevel;
            foreach (var row in t.list)
            {
                if (md.weapon.Get(row.weaponId) == null)
                    Fail(t, row, "WeaponID", $"weapon {row.weaponId} does not exist in {md.weapon.tableName}.");
                if (row.conditionEffectID > 0 && md.conditionEffects.Get(row.conditionEffectID) == null)
                    Fail(t, row, "ConditionEffectID", $"condition effect {row.conditionEffectID} does not exist.");
                // Null when the weapon does not exist, which was reported just above. The checks
                // that depend on the weapon's type are then skipped, as there is no type to judge
                // by.
                var weapon = md.weapon.Get(row.weaponId);
                // A pendulum reads this column as its vertical gravity, so only other kinds need it positive.
                if (weapon != null && weapon.type != WeaponType.Pendulum && row.coolTime < 0)
                    Fail(t, row, "CoolTime", $"the cool time cannot be negative ({row.coolTime}).");
                // The two cool-time rules meet at 0: a value of 0 passes for other weapons and
                // fails for a pendulum, while -1 does the opposite.
                if (weapon != null && weapon.type == WeaponType.Pendulum && row.coolTime >= 0)
                    Fail(t, row, "CoolTime", $"a pendulum's gravity must pull down (a negative value), not {row.coolTime}.");
                if (row.explosionPower > 0 && row.explosionDamageElementType == DamageElementType.None)
                    Fail(t, row, "ExplosionDamageElementType", "an explosion without an element deals 0 damage to every enemy.");
                // A chain's first section comes from the level row and each further one from a joint upgrade,
                // so a level row can only ever support one joint.
                if (weapon != null && weapon.type == WeaponType.Pendulum && row.jointNumber != 1)
                    Fail(t, row, "JointNumber", $"a pendulum level row has exactly 1 joint (further sections come from upgrades), not {row.jointNumber}.");
                if (weapon != null && weapon.type == WeaponType.Pendulum && row.weaponNumber < 1)
                    Fail(t, row, "WeaponNumber", $"a pendulum needs at least 1 head, not {row.weaponNumber}.");
            }
            foreach (var w in md.weapon.list)
            {
                // The rows are judged in the order the table returns them. A weapon without rows
                // passes here, because Weapons reports it unless its base has some.
                var rows = t.GetByWeaponId(w.id);
                for (int i = 0; i < rows.Count; i++)
                {
                    // Position i must hold level i + 1. Levels 1, 2, 4 fail at position 3, and the
                    // loop stops there because one gap would shift the rows after it and repeat
                    // the message.
                    if (rows[i].level != i + 1)
                    {
                        Fail(t, rows[i], "Level", $"weapon {w.id} must have levels 1..{rows.Count} without gaps or repeats; found level {rows[i].level} at position {i + 1}.");
                        break;
                    }
                }
            }
        }

        void WeaponCosts()
        {
            // The row of a level holds the cost of leaving that level, so the row for level 3 pays
            // for the step from 3 to 4.
            var t = md.weaponLevelTable;
            foreach (var row in t.list)
            {
                if (row.requiredPiece < 1) Fail(t, row, "RequiredPiece", $"level {row.level} needs at least 1 piece, so it could never be raised.");
                if (row.resourceType is not (ResourceType.Coin or ResourceType.Diamond or ResourceType.Crystal))
                    Fail(t, row, "ResourceType", $"the cost must be paid in Coin, Diamond or Crystal, not {row.resourceType}.");
                if (row.resourceAmount < 0) Fail(t, row, "ResourceAmount", "the cost cannot be negative.");
            }
            // The number of level rows stands for the highest level, which holds as long as
            // WeaponLevels finds no gaps. DefaultIfEmpty gives 0 for an empty weapon table, where
            // Max would throw.
            int maxLevel = md.weapon.list.Select(w => md.weaponLevel.GetByWeaponId(w.id).Count).DefaultIfEmpty(0).Max();
            // The top level needs no cost row, since nothing is raised from it: if weapons reach
            // level 5, rows 1 to 4 are required.
            for (int level = 1; level < maxLevel; level++)
                if (t.Get(level) == null) Fail(t.tableName, $"no cost row for raising a weapon from level {level}, though weapons reach level {maxLevel}.");
        }

        void Stages()
        {
            var t = md.level;
            if (t.list.Count == 0) Fail(t.tableName, "the table has no stages.");
            foreach (var row in t.list)
            {
                // The three reward columns are required. Unlike many references in these tables, a
                // group of 0 is looked up like any other number and is not taken as \"none\".
                CheckRewardGroup(row, "ClearRewardGroup", row.clearRewardGroup);
                CheckRewardGroup(row, "ClearRewardGroup50", row.clearRewardGroup50);
                CheckRewardGroup(row, "ClearRewardGroup100", row.clearRewardGroup100);
                // All is also true for an empty list, so a stage is reported when the wave table
                // has no stages at all. Waves checks the opposite direction.
                if (md.wave.stages.All(s => s.stage != row.id))
                    Fail(t, row, "ID", $"stage {row.id} has no waves in {md.wave.tableName}.");
            }
        }

        void CheckRewardGroup(LevelMasterData.LevelData row, string column, int group)
        {
            if (!md.stageClearReward.HasGroup(group))
                Fail(md.level, row, column, $"reward group {group} does not exist in {md.stageClearReward.tableName}.");
        }

        void Waves()
        {
            var t = md.wave;
            foreach (var row in t.list)
            {
                if (md.enemy.Get(row.enemyId) == null) Fail(t, row, "EnemyID", $"enemy {row.enemyId} does not exist in {md.enemy.tableName}.");
                if (row.quantity < 1) Fail(t, row, "Quantity", $"a spawn needs at least 1 enemy, not {row.quantity}.");
                // The spawn window excludes its start, so a row at time 0 or before never spawns and the stage never clears.
                if (row.time <= 0) Fail(t, row, "Time", $"the time must be above 0, not {row.time}: the row would never spawn.");
                if (row.hpRate <= 0) Fail(t, row, "HpRate", $"the rate must be above 0, not {row.hpRate}.");
                if (row.powerRate <= 0) Fail(t, row, "PowerRate", $"the rate must be above 0, not {row.powerRate}.");
                if (row.speedRate <= 0) Fail(t, row, "SpeedRate", $"the rate must be above 0, not {row.speedRate}.");
                // This rate may be 0, unlike the three rates above it.
                if (row.weaponPowerRate < 0) Fail(t, row, "WeaponPowerRate", "the rate cannot be negative.");
            }
            // The elements are gathered anew for each stage from weapons that are Initial or
            // unlocked by a stage up to this one. For stage 3, a weapon that requires stage 3
            // counts and one that requires stage 4 does not; weapons with other unlock types are
            // left out, as a player may not own them.
            foreach (var stage in t.stages)
            {
                // An enemy that fully resists every element the player can have by then cannot be killed, so the stage cannot clear.
                var elements = md.weapon.list
                    .Where(w => w.unlockType == UnlockType.Initial || (w.unlockType == UnlockType.Stage && w.requiredStageLevel <= stage.stage))
                    .Select(w => w.damageElementType).Where(e => e != DamageElementType.None).Distinct().ToList();
                foreach (var row in stage.waves)
                {
                    var e = md.enemy.Get(row.enemyId);
                    // The count is tested because All is true for an empty list, which would
                    // report each enemy of the stage. With two elements available, an enemy that
                    // fully resists only one of them passes.
                    if (e != null && elements.Count > 0 && elements.All(element => e.fullResist.HasBitFlag(element)))
                        Fail(t, row, "EnemyID", $"enemy {e.id} fully resists every element a player can have by stage {stage.stage}.");
                }
            }
            // Catches waves whose stage has no row in the level table, the counterpart of the
            // check in Stages.
            foreach (var stage in t.stages)
                if (md.level.list.All(l => l.id != stage.stage))
                    Fail(t.tableName, $"stage {stage.stage} has waves but no row in {md.level.tableName}.");
        }

        void Enemies()
        {
            var t = md.enemy;
            foreach (var e in t.list)
            {
                if (e.hp < 1) Fail(t, e, "HP", $"an enemy needs at least 1 HP, not {e.hp}.");
                if (e.scale <= 0) Fail(t, e, "Scale", $"the scale must be above 0, not {e.scale}.");
                // The value is a fraction while the message speaks in percent: 0.25 stands for 25
                // percent, and both 0 and 1 are allowed.
                if (e.regionalBoundary < 0 || e.regionalBoundary > 1) Fail(t, e, "RegionalBoundary", "the boundary must lie within 0..100 percent.");
                // 0 means the enemy has no weapon. Any other id must lead to one of the two enemy
                // weapon types, so a player's weapon is refused even though it exists.
                if (e.weaponId != 0)
                {
                    var w = md.weapon.Get(e.weaponId);
                    if (w == null) Fail(t, e, "WeaponID", $"weapon {e.weaponId} does not exist in {md.weapon.tableName}.");
                    else if (w.type is not (WeaponType.EnemyShooter or WeaponType.EnemyPendulumHex))
                        Fail(t, e, "WeaponID", $"weapon {w.id} is a {w.type}, not an enemy weapon.");
                }
                if (e.respawnEnemyID > 0 && t.Get(e.respawnEnemyID) == null)
                    Fail(t, e, "RespawnEnemyID", $"enemy {e.respawnEnemyID} does not exist.");
            }
            foreach (var e in t.list)
            {
                // A respawn chain that returns to itself never ends a stage; the cycle is reported at its lowest id.
                var path = new List<int> { e.id };
                var next = e;
                // The walk ends at an enemy that does not respawn as another or at an id without a
                // row, which the loop above has reported. Each further step adds a new id to the
                // path, so it cannot run forever.
                while (next != null && next.respawnCount > 0 && next.respawnEnemyID > 0)
                {
                    int id = next.respawnEnemyID;
                    int at = path.IndexOf(id);
                    if (at >= 0)
                    {
                        // With 5 to 7 to 5, the walk from 5 reports the cycle, and the walk from 7
                        // stays silent because 5 is the lowest id on its path. An enemy 3 that
                        // leads into the cycle is silent too, as the repeated id is not its own.
                        if (id == e.id && e.id == path.Min()) Fail(t, e, "RespawnEnemyID", $"the respawn chain from enemy {e.id} comes back to it.");
                        break;
                    }
                    path.Add(id);
                    next = t.Get(id);
                }
            }
        }

        void Drops()
        {
            var t = md.levelDrop;
            if (t.Get(1) == null) Fail(t.tableName, "level 1 has no drops; a stage below every defined level would drop nothing.");
            foreach (var level in t.list)
            foreach (var wave in level.waveDropDataList)
            foreach (var round in wave.dropRoundDataList)
            {
                // Summed as a long, so that several oversized rates cannot wrap around and slip
                // under the limit.
                long sum = 0;
                foreach (var drop in round.dropDataList)
                {
                    // Drops are nested three levels inside a table row, so their place is built
                    // from DropLine instead of going through Fail.
                    string where = $"{t.tableName} line {t.DropLine(drop)}";
                    // Rates are parts of 1000000, so 250000 is a quarter.
                    if (drop.dropRate < 0 || drop.dropRate > 1_000_000) problems.Add($"{where}, column DropRate: the rate must lie within 0..1000000, not {drop.dropRate}.");
                    sum += drop.dropRate;
                    if (drop.amount < 1) problems.Add($"{where}, column ResourceAmount: a drop needs an amount of at least 1.");
                    var reason = CheckReward(drop.resourceType, drop.dropId);
                    if (reason != null) problems.Add($"{where}, column ResourceID: {reason}");
                }
                // The limit holds for the round as a whole: rates of 600000 and 500000 pass one by
                // one but add up to 1100000. A sum below the limit is accepted.
                if (sum > 1_000_000)
                    problems.Add($"{t.tableName}: level {level.level}, wave {wave.wave}, round {round.dropRound}: the rates add up to {sum}, above 1000000.");
            }
        }

        void ClearRewards()
        {
            var t = md.stageClearReward;
            foreach (var row in t.list)
            {
                // The reason may concern the type, the id or the amount; it is always placed at
                // the PurchaseType column.
                var reason = CheckGrant(row.purchaseType, row.rewardId, row.rewardAmount);
                if (reason != null) Fail(t, row, "PurchaseType", reason);
            }
        }

        void ConditionEffects()
        {
            var t = md.conditionEffects;
            foreach (var c in t.list)
            {
                if (c.duration <= 0) Fail(t, c, "Duration", $"the duration must be above 0, not {c.duration}.");
                // The interval matters only when there is damage over time, so an effect with
                // dotPower 0 may leave it at 0.
                if (c.dotPower != 0 && c.dotInterval <= 0) Fail(t, c, "DotInterval", "damage over time needs an interval above 0.");
                if (c.explosionRadius > 0 && c.explosionDamageElementType == DamageElementType.None)
                    Fail(t, c, "ExplosionDamageElementType", "an explosion without an element deals 0 damage to every enemy.");
            }
        }

        void Upgrades()
        {
            var t = md.weaponUpgrade;
            // Gathered from the whole table before the rows are checked, so a row may require a
            // group that is defined further down. Group 0 means the row belongs to none.
            var upgradeGroups = t.list.Select(u => u.upgradeGroup).Where(g => g != 0).ToHashSet();
            var seenIds = new Dictionary<int, UpgradeData>();
            foreach (var u in t.list)
            {
                // The first row keeps the id and each later one with the same id is reported. The
                // references below are by id, so a repeated id would make them ambiguous.
                if (!seenIds.TryAdd(u.id, u)) Fail(t, u, "ID", $"id {u.id} is used twice.");
                if (u.weaponGroupID != 0 && md.weaponGroup.Get(u.weaponGroupID) == null)
                    Fail(t, u, "WeaponGroupID", $"weapon group {u.weaponGroupID} does not exist in {md.weaponGroup.tableName}.");
                if (u.weaponID != 0 && md.weapon.Get(u.weaponID) == null)
                    Fail(t, u, "WeaponID", $"weapon {u.weaponID} does not exist.");
                if (u.subWeaponId > 0 && md.weapon.Get(u.subWeaponId) == null)
                    Fail(t, u, "SubWeaponId", $"weapon {u.subWeaponId} does not exist.");
                if (u.conditionEffectID > 0 && md.conditionEffects.Get(u.conditionEffectID) == null)
                    Fail(t, u, "ConditionEffectID", $"condition effect {u.conditionEffectID} does not exist.");
                if (u.subWeaponUpgradeID > 0 && t.Get(u.subWeaponUpgradeID) == null)
                    Fail(t, u, "SubWeaponUpgradeID", $"upgrade {u.subWeaponUpgradeID} does not exist.");
                // Only an id above 0 asks for a merge. The target has to be a gem as well as
                // exist, since the same table also holds other kinds of upgrade.
                if (u.mergeTo > 0)
                {
                    var target = t.Get(u.mergeTo);
                    if (target == null) Fail(t, u, "MergeTo", $"gem {u.mergeTo} does not exist.");
                    else if (target.weaponUpgradeType != WeaponUpgradeType.Gem) Fail(t, u, "MergeTo", $"row {u.mergeTo} is not a gem.");
                }
                // The three columns follow one rule: 0 requires nothing, and any other number must
                // be a group that at least one row belongs to.
                foreach (var (column, group) in new[] { ("RequiredUpgrade1", u.requiredUpgrade1), ("RequiredUpgrade2", u.requiredUpgrade2), ("RequiredUpgrade3", u.requiredUpgrade3) })
                    if (group != 0 && !upgradeGroups.Contains(group))
                        Fail(t, u, column, $"no row belongs to upgrade group {group}, so this row could never be offered.");
                // The number is cast to the enum, so the data depends on the numeric values of
                // PendulumUniqueEffect: renumbering its members changes what the rows mean.
                if (u.gemType == GemType.Unique && u.uniqueID > 0 && !Enum.IsDefined((PendulumUniqueEffect)u.uniqueID))
                    Fail(t, u, "UniqueID", $"{u.uniqueID} is no pendulum unique effect.");
                // The general checks above accept 0 as no weapon. An Evolve row cannot do without
                // either weapon, so both ids are looked up here whatever their value.
                if (u.gemType == GemType.Evolve && (md.weapon.Get(u.weaponID) == null || md.weapon.Get(u.subWeaponId) == null))
                    Fail(t, u, "SubWeaponId", "an Evolve row needs both WeaponID and SubWeaponId to name weapons.");
                if (u.gemType == GemType.Initial && md.weapon.Get(u.weaponID) == null)
                    Fail(t, u, "WeaponID", "an Initial gem must name the weapon it brings.");
                // The trigger columns are checked only for gem types that react to triggers and
                // only when a trigger is set. With None, the threshold and argument are not looked
                // at.
                if (u.gemType.IsTriggerType() && u.triggerType != TriggerType.None)
                {
                    // Only the any-weapon handlers pass cool-time triggers to gems; the other cool-time kinds never fire.
                    if ((int)u.triggerType is 1 or 3 or 5 or 7 or 9 or 11)
                        Fail(t, u, "TriggerType", $"a trigger gem never fires on {u.triggerType}; use a counting trigger or an any-weapon cool-time trigger.");
                    if (u.gemType == GemType.Reactivate && u.triggerThreshold < 1)
                        Fail(t, u, "TriggerThreshold", $"a Reactivate gem needs a threshold of at least 1, not {u.triggerThreshold}.");
                    // What arg1 holds depends on the gem type: a condition effect id for Buff, an
                    // amount for CoolTimeDecrease. A new gem type that uses it needs a check of
                    // its own.
                    if (u.gemType == GemType.Buff && md.conditionEffects.Get(u.arg1) == null)
                        Fail(t, u, "Arg1", $"the Buff gem's condition effect {u.arg1} does not exist.");
                    if (u.gemType == GemType.CoolTimeDecrease && u.arg1 <= 0)
                        Fail(t, u, "Arg1", "a CoolTimeDecrease gem needs a decrease above 0.");
                }
            }
            foreach (var u in t.list)
            {
                // The two link columns are followed separately, each from every row, and FindCycle
                // makes sure that one cycle gives one message.
                FindCycle(u, x => x.subWeaponUpgradeID, "SubWeaponUpgradeID", "added with");
                FindCycle(u, x => x.mergeTo, "MergeTo", "merged into");
            }
            // A rarity without gems is a problem only when something hands out a random gem of it.
            // The grants are searched only after the gem count turns out to be 0.
            foreach (var rarity in new[] { RarityType.Normal, RarityType.Good, RarityType.Rare, RarityType.Epic, RarityType.Legend })
                if (t.GetByRarity(rarity).Count == 0 && RarityIsGranted(rarity))
                    Fail(t.tableName, $"a grant asks for a random gem of rarity {rarity}, but no gem has it.");
        }

        /// <summary>
        /// Follows one link column from a start row, with next choosing the column and verb
        /// completing the message. Links 4 to 9 to 4 are reported from 4 and passed over from 9; a
        /// row 6 that links to 6 is found at the first step.
        /// </summary>
        void FindCycle(UpgradeData start, Func<UpgradeData, int> next, string column, string verb)
        {
            var path = new List<int> { start.id };
            var current = start;
            // A link of 0 or below ends the chain, and so does an id without a row, which Upgrades
            // reports by itself.
            while (current != null && next(current) > 0)
            {
                int id = next(current);
                if (path.Contains(id))
                {
                    // One cycle, one message: it is reported at its lowest id.
                    if (id == start.id && start.id == path.Min()) Fail(md.weaponUpgrade, start, column, $"row {start.id} is {verb} itself through a cycle.");
                    return;
                }
                path.Add(id);
                current = md.weaponUpgrade.Get(id);
            }
        }

        bool RarityIsGranted(RarityType rarity)
        {
            // For a random gem the id column holds a rarity number, and 0 stands for Normal.
            // CheckGrant limits the number to 0..5.
            bool Asks(PurchaseType type, int id) => type == PurchaseType.RandomGem && (id == 0 ? RarityType.Normal : (RarityType)id) == rarity;
            // Covers the tables whose rows can grant a random gem. A new table with such grants
            // must be added here, or an empty rarity it asks for goes unnoticed. Gacha rows
            // differ: they state the rarity in its own column, and only when resourceId is 0,
            // since another id names one gem.
            return md.stageClearReward.list.Any(r => Asks(r.purchaseType, r.rewardId))
                || md.shop.list.Any(r => Asks(r.purchaseType, r.purchaseId) || Asks(r.purchaseType, r.bonusPurchaseId))
                || md.rewardPass.list.Any(r => Asks(r.purchaseType, r.purchaseID))
                || md.purchaseItem.list.Any(r => Asks(r.purchaseType, r.purchaseId))
                || md.gacha.list.Any(g => g.resourceType == ResourceType.Gem && g.resourceId == 0 && g.rarity == rarity);
        }

        void UpgradeWeights()
        {
            var t = md.weaponUpgradeTable;
            foreach (var row in t.list)
            {
                if (row.rarityType == RarityType.Unknown) Fail(t, row, "Rarity", "the rarity is not known.");
                if (row.weight < 0) Fail(t, row, "Weight", "a weight cannot be negative.");
            }
            // Negative weights count as 0 so that they cannot cancel the others: 5 and -5 add up
            // to 5 here, and the -5 is reported by its own row. An empty table also adds up to 0
            // and fails.
            if (t.list.Sum(r => (long)Math.Max(0, r.weight)) == 0) Fail(t.tableName, "the weights add up to 0.");
        }

        void Shop()
        {
            var t = md.shop;
            foreach (var s in t.list)
            {
                // For DirectPurchase the price column is not an amount but the id of a purchase
                // item. For the other types it is an amount, and 0 is allowed.
                if (s.resourceType == ResourceType.DirectPurchase)
                {
                    if (md.purchaseItem.Get(s.price) == null) Fail(t, s, "Price", $"purchase item {s.price} is not on sale in {md.purchaseItem.tableName}.");
                }
                else if (s.resourceType is not (ResourceType.None or ResourceType.Coin or ResourceType.Diamond or ResourceType.Crystal))
                    Fail(t, s, "ResourceType", $"a price cannot be paid in {s.resourceType}.");
                else if (s.price < 0) Fail(t, s, "Price", "a price cannot be negative.");
                // A DirectPurchase offer may leave its own grant at None, because the purchase
                // item it points to carries a grant that PurchaseItems checks. Any other offer
                // with None is refused by CheckGrant.
                if (s.resourceType != ResourceType.DirectPurchase || s.purchaseType != PurchaseType.None)
                {
                    var reason = CheckGrant(s.purchaseType, s.purchaseId, s.purchaseAmount);
                    if (reason != null) Fail(t, s, "PurchaseID", reason);
                    if (s.bonusCount > 0)
                    {
                        // The bonus shares the type and amount of the main grant and differs only
                        // in its id, which is read only when a bonus count is set.
                        reason = CheckGrant(s.purchaseType, s.bonusPurchaseId, s.purchaseAmount);
                        if (reason != null) Fail(t, s, "BonusPurchaseID", reason);
                    }
                }
                // An offer that grants offers must not lead back to itself; the cycle is reported at its lowest id.
                var path = new List<int> { s.id };
                var next = s;
                // Only offers that grant another offer continue the chain; any other grant type
                // ends it.
                while (next != null && next.purchaseType == PurchaseType.Shop)
                {
                    if (path.Contains(next.purchaseId))
                    {
                        // With offers 20 to 21 to 20, the message comes from 20 alone. An offer
                        // that merely leads into the cycle stays silent.
                        if (next.purchaseId == s.id && s.id == path.Min()) Fail(t, s, "PurchaseID", $"offer {s.id} grants itself through a cycle of offers.");
                        break;
                    }
                    path.Add(next.purchaseId);
                    // An offer that does not exist ends the walk here, as the grant check above
                    // has already reported it.
                    next = t.Contains(next.purchaseId) ? t.Get(next.purchaseId) : null;
                }
            }
        }

        void ShopLayout()
        {
            var t = md.shopLayout;
            foreach (var row in t.list)
            {
                // Only these four layouts show an offer, so the shop id of the other layouts is
                // not looked up. A new layout that sells something belongs in this list.
                bool sells = row.shopLayoutType is ShopLayoutMasterData.ShopLayoutType.Single or ShopLayoutMasterData.ShopLayoutType.Half
                    or ShopLayoutMasterData.ShopLayoutType.Wide or ShopLayoutMasterData.ShopLayoutType.NoAds;
                if (sells && !md.shop.Contains(row.shopID)) Fail(t, row, "ShopID", $"offer {row.shopID} does not exist in {md.shop.tableName}.");
            }
        }

        void Gacha()
        {
            var t = md.gacha;
            // The total is taken per gacha and as a long, so large weights cannot overflow. A zero
            // or negative total is reported on the gacha's first row.
            foreach (var g in t.gachas)
                if (g.weights.Sum(w => (long)w.weight) <= 0)
                    Fail(t, g.weights[0], "Weight", $"gacha {g.id} has no positive weight, so it always gives its first row.");
            // Row ids must be unique across the whole table, not only within one gacha. The first
            // row is kept so that the message can name its line.
            var firstById = new Dictionary<int, GachaMasterData.GachaWeightData>();
            foreach (var row in t.list)
                if (!firstById.TryAdd(row.id, row))
                    Fail(t, row, "ID", $"gacha row {row.id} is already on line {t.SheetLine(firstById[row.id])}.");
            foreach (var row in t.list)
            {
                if (row.weight < 0) Fail(t, row, "Weight", "a weight cannot be negative.");
                if (row.resourceType == ResourceType.None)
                {
                    Fail(t, row, "ResourceType", "a gacha row must name what it gives.");
                    // The remaining checks depend on the type, so without one they would only add
                    // misleading messages about the same row.
                    continue;
                }
                if (row.resourceType != ResourceType.DirectPurchase && row.resourceAmount < 1)
                    Fail(t, row, "ResourceAmount", "a prize needs an amount of at least 1.");
                // The range is tested here because CheckReward accepts any ability id.
                if (row.resourceType == ResourceType.Ability && (row.resourceId < 1 || row.resourceId > 3))
                    Fail(t, row, "ResourceID", $"{row.resourceId} is no trained ability (1 Hp, 2 Power, 3 HpAndPower).");
                // These are the types whose id points to another table. A DirectPurchase row is
                // kept out, as CheckReward would refuse it.
                if (row.resourceType is ResourceType.Gem or ResourceType.WeaponPiece or ResourceType.TrainingPack or ResourceType.CalorieEffect)
                {
                    var reason = CheckReward(row.resourceType, row.resourceId);
                    if (reason != null) Fail(t, row, "ResourceID", reason);
                }
            }
            // Grants draw through ApplyPurchase, which refuses ability and calorie-effect prizes: those come only from training packs.
            var granted = new HashSet<int>();
            // Gathers the gachas that other tables hand out. The set keeps a gacha granted by
            // several rows from being reported more than once, and a shop's bonus gacha counts
            // only when a bonus can be given, as in Shop.
            foreach (var r in md.stageClearReward.list) if (r.purchaseType == PurchaseType.Gacha) granted.Add(r.rewardId);
            foreach (var r in md.shop.list) if (r.purchaseType == PurchaseType.Gacha) { granted.Add(r.purchaseId); if (r.bonusCount > 0) granted.Add(r.bonusPurchaseId); }
            foreach (var r in md.rewardPass.list) if (r.purchaseType == PurchaseType.Gacha) granted.Add(r.purchaseID);
            foreach (var r in md.purchaseItem.list) if (r.purchaseType == PurchaseType.Gacha) granted.Add(r.purchaseId);
            foreach (var id in granted)
            {
                // A granted gacha that does not exist was already reported by the CheckGrant call
                // for the row that grants it.
                if (!t.Contains(id)) continue;
                foreach (var row in t.GetGachaData(id).weights)
                    if (row.resourceType is ResourceType.Ability or ResourceType.CalorieEffect)
                        Fail(t, row, "ResourceType", $"gacha {id} is granted by a shop, stage, pass or purchase row, which cannot grant {row.resourceType}.");
            }
        }

        void PurchaseItems()
        {
            var t = md.purchaseItem;
            var products = new Dictionary<string, PurchaseItemData>();
            foreach (var p in t.list)
            {
                // Rows marked obsoleted neither claim a product id nor clash with one, so an old
                // item may share its id with the current one. Among the others the first row keeps
                // the id, and the message names that item.
                if (string.IsNullOrWhiteSpace(p.productId)) Fail(t, p, "ProductID", "the store product id is empty.");
                else if (!p.obsoleted && !products.TryAdd(p.productId, p)) Fail(t, p, "ProductID", $"\"{p.productId}\" is already sold as item {products[p.productId].id}.");
                // An end of 0 means the sale has no end. An end equal to the start fails too,
                // since such a sale would have no length.
                if (p.endAtTicks != 0 && p.endAtTicks <= p.startAtTicks) Fail(t, p, "EndAt", "the sale ends before it starts.");
                // For these two types the amount is a length in days, not a quantity. CheckGrant
                // accepts them with any amount, so the lower limit is enforced here.
                if (p.purchaseType is PurchaseType.Pass or PurchaseType.NoAds)
                {
                    if (p.purchaseAmount < 1) Fail(t, p, "PurchaseAmount", "an entitlement needs a length of at least 1 day.");
                    if (p.consumable) Fail(t, p, "Consumable", $"a {p.purchaseType} item is a one-time product.");
                }
                else
                {
                    var reason = CheckGrant(p.purchaseType, p.purchaseId, p.purchaseAmount);
                    if (reason != null) Fail(t, p, "PurchaseType", reason);
                }
            }
        }

        void TrainingPacks()
        {
            var t = md.trainingPack;
            // The one pack looked up by a fixed id; renaming it in the data needs the same change
            // here.
            if (t.Get(9999) == null) Fail(t.tableName, "pack 9999, the pack of every new player, is missing.");
            foreach (var p in t.list)
            {
                if (p.durationSeconds < 0) Fail(t, p, "DurationSeconds", "the duration cannot be negative.");
                // The guaranteed gacha is required for each pack, while the random one must exist
                // only if at least one random draw is made.
                if (!md.gacha.Contains(p.guaranteeGachaId)) Fail(t, p, "GuaranteeGachaID", $"gacha {p.guaranteeGachaId} does not exist in {md.gacha.tableName}.");
                if (p.randomGachaCount > 0 && !md.gacha.Contains(p.randomGachaId)) Fail(t, p, "RandomGachaID", $"gacha {p.randomGachaId} does not exist in {md.gacha.tableName}.");
                if (p.randomGachaCount < 0) Fail(t, p, "RandomGachaCount", "the count cannot be negative.");
            }
        }

        void Calories()
        {
            var t = md.calorieReward;
            // Two rows with the same threshold would leave open which reward belongs to it, so the
            // second one is reported.
            var thresholds = new HashSet<int>();
            foreach (var c in t.list)
            {
                if (c.endCalorie < 1) Fail(t, c, "Calorie", "a threshold must be at least 1.");
                if (!thresholds.Add(c.endCalorie)) Fail(t, c, "Calorie", $"the threshold {c.endCalorie} is used twice.");
                // Ability ids are tested here first, as CheckReward lets any of them through. All
                // other types go to CheckReward, and a null reason means the reward exists.
                var reason = c.reward.resourceType == ResourceType.Ability && (c.reward.rewardId < 1 || c.reward.rewardId > 3)
                    ? $"{c.reward.rewardId} is no trained ability."
                    : CheckReward(c.reward.resourceType, c.reward.rewardId);
                if (reason != null) Fail(t, c, "ResourceID", reason);
                if (c.reward.amount < 1) Fail(t, c, "ResourceAmount", "a reward needs an amount of at least 1.");
            }
            foreach (var e in md.calorieEffect.list)
            {
                if (e.effectType == CalorieEffectType.None) Fail(md.calorieEffect, e, "EffectType", "the effect type is missing.");
                // The parameter is judged only for this effect type, where it is a percentage.
                if (e.effectType == CalorieEffectType.StageRewardWeaponPieceRateUp && e.intParam1 <= 0)
                    Fail(md.calorieEffect, e, "IntParam1", "the rate-up needs a percentage above 0.");
            }
        }

        void RewardPass()
        {
            foreach (var g in md.rewardPassGroup.list)
            {
                if (md.rewardPassType.GetByRewardPassType(g.rewardPassType) == null)
                    Fail(md.rewardPassGroup, g, "RewardPassType", $"pass type {g.rewardPassType} has no row in {md.rewardPassType.tableName}.");
                if (g.rewardPassRank == RewardPassRank.None) Fail(md.rewardPassGroup, g, "RewardPassRank", "the rank is missing.");
                // Only the Gold and Platinum tracks are tied to a purchase, so only they must name
                // an item, and it has to be a Pass. The item column of other ranks is not read.
                if (g.rewardPassRank is RewardPassRank.Gold or RewardPassRank.Platinum)
                {
                    var item = md.purchaseItem.Get(g.purchaseItemId);
                    if (item == null) Fail(md.rewardPassGroup, g, "PurchaseItemId", $"purchase item {g.purchaseItemId} is not on sale.");
                    else if (item.purchaseType != PurchaseType.Pass) Fail(md.rewardPassGroup, g, "PurchaseItemId", $"purchase item {item.id} is a {item.purchaseType}, not a Pass.");
                }
                // Tracks and steps are matched in both directions: here a track without steps, and
                // in the last loop a step whose track does not exist.
                if (md.rewardPass.GetByRewardPassGroupID(g.id) == null) Fail(md.rewardPassGroup, g, "ID", $"track {g.id} has no steps in {md.rewardPass.tableName}.");
            }
            foreach (var p in md.rewardPassType.list)
                if (p.totalDays < 1) Fail(md.rewardPassType, p, "TotalDays", "a season needs at least 1 day.");
            foreach (var s in md.rewardPass.list)
            {
                if (md.rewardPassGroup.Get(s.passGroupID) == null) Fail(md.rewardPass, s, "PassGroupID", $"track {s.passGroupID} does not exist.");
                var reason = CheckGrant(s.purchaseType, s.purchaseID, s.amount);
                if (reason != null) Fail(md.rewardPass, s, "PurchaseType", reason);
            }
        }

        void Notifications()
        {
            if (!md.notification.HasGroup(1)) Fail(md.notification.tableName, "notification group 1 (the training-pack notice) is missing.");
        }

        /// <summary>Why a grant row cannot be granted, or null when it can.</summary>
        string CheckGrant(PurchaseType type, int id, int amount)
        {
            switch (type)
            {
                // This case must stay first. Its guard covers the whole list of types, so a Gacha
                // grant with amount 0 stops here, while one with amount 1 falls through to the
                // case that looks up its id. Pass and NoAds are not in the list.
                case PurchaseType.Coin or PurchaseType.Diamond or PurchaseType.Crystal or PurchaseType.WeaponPiece or PurchaseType.RandomWeaponPiece
                    or PurchaseType.TrainingPack or PurchaseType.Gem or PurchaseType.RandomGem or PurchaseType.Gacha or PurchaseType.Shop when amount < 1:
                    return $"a {type} grant needs an amount of at least 1, not {amount}.";
                case PurchaseType.Coin or PurchaseType.Diamond or PurchaseType.Crystal:
                    return null;
                case PurchaseType.Gacha:
                    return md.gacha.Contains(id) ? null : $"gacha {id} does not exist in {md.gacha.tableName}.";
                case PurchaseType.RandomGem:
                    // 0 is valid and is read as Normal by RarityIsGranted; 1 to 5 are taken as
                    // rarity numbers.
                    return id is >= 0 and <= 5 ? null : $"{id} is no rarity.";
                case PurchaseType.Gem:
                    return CheckReward(ResourceType.Gem, id);
                case PurchaseType.WeaponPiece:
                    return CheckReward(ResourceType.WeaponPiece, id);
                case PurchaseType.RandomWeaponPiece:
                    // The id is not used, since the weapon is drawn at random; one weapon with
                    // pieces is enough to make the grant possible.
                    return md.weapon.list.Any(w => w.HasWeaponPiece()) ? null : "no weapon has pieces.";
                case PurchaseType.Shop:
                    return md.shop.Contains(id) ? null : $"offer {id} does not exist in {md.shop.tableName}.";
                case PurchaseType.TrainingPack:
                    return CheckReward(ResourceType.TrainingPack, id);
                case PurchaseType.Pass or PurchaseType.NoAds:
                    // Neither the id nor the amount is judged here; PurchaseItems tests the length
                    // in days itself.
                    return null;
                default:
                    // None ends up here too, so a row that must grant something cannot leave its
                    // type empty. A new purchase type is refused until it gets a case above.
                    return $"{type} is not a grant.";
            }
        }

        /// <summary>Why a reward of a resource type and id cannot exist, or null when it can.</summary>
        string CheckReward(ResourceType type, int id)
        {
            switch (type)
            {
                case ResourceType.Coin or ResourceType.Diamond or ResourceType.Crystal:
                    return null;
                case ResourceType.Gem:
                {
                    // 0 names no particular gem, so there is no row to look up.
                    if (id == 0) return null;
                    var u = md.weaponUpgrade.Get(id);
                    if (u == null) return $"gem {id} does not exist in {md.weaponUpgrade.tableName}.";
                    return u.weaponUpgradeType == WeaponUpgradeType.Gem ? null : $"upgrade {id} is not a gem.";
                }
                case ResourceType.WeaponPiece:
                {
                    // 0 stands for pieces of no particular weapon, which works only if at least
                    // one weapon has pieces. Any other id must name a weapon that has them itself.
                    if (id == 0) return md.weapon.list.Any(w => w.HasWeaponPiece()) ? null : "no weapon has pieces.";
                    var w = md.weapon.Get(id);
                    if (w == null) return $"weapon {id} does not exist in {md.weapon.tableName}.";
                    return w.HasWeaponPiece() ? null : $"weapon {id} has no pieces (unlock type {w.unlockType}).";
                }
                case ResourceType.TrainingPack:
                    return md.trainingPack.Get(id) != null ? null : $"training pack {id} does not exist in {md.trainingPack.tableName}.";
                case ResourceType.CalorieEffect:
                    return md.calorieEffect.Get(id) != null ? null : $"calorie effect {id} does not exist in {md.calorieEffect.tableName}.";
                case ResourceType.Ability:
                    // The id is not checked, so a caller that allows abilities has to test the
                    // range 1 to 3 itself, as Gacha and Calories do.
                    return null;
                default:
                    return $"{type} is not a reward.";
            }
        }
    }
}
