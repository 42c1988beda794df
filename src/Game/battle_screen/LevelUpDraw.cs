/*
 * Decides which cards a level-up can offer. BuildCandidates turns the run, the save and the master
 * tables into a list of LevelUpCommand values, and Draw picks from that list by rarity weight.
 * LevelUpPanel keeps the list between the two calls: it builds it once per level and calls Draw on
 * it again for a reroll. Draw takes what it listed out of the list, so a reroll repeats none of
 * those cards except possibly the heal.
 */
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>One entry of the level-up candidate list: a kind, a rarity and the row it applies.</summary>
public readonly struct LevelUpCommand : IEquatable<LevelUpCommand>
{
    public readonly LevelUpPanel.BonusType kind;
    public readonly RarityType rarity;
    /// <summary>The weapon row (Unlock), the upgrade row (Upgrade) or null (Heal).</summary>
    public readonly object payload;

    public LevelUpCommand(LevelUpPanel.BonusType kind, RarityType rarity, object payload)
    {
        this.kind = kind;
        this.rarity = rarity;
        this.payload = payload;
    }

    public static LevelUpCommand Heal => new(LevelUpPanel.BonusType.Heal, RarityType.Normal, null);

    /// <summary>
    /// Null when the payload is another row type, so check kind before reading through it, as Draw
    /// does with upgrade.
    /// </summary>
    public WeaponMasterData.WeaponData weapon => payload as WeaponMasterData.WeaponData;
    public WeaponUpgradeMasterData.UpgradeData upgrade => payload as WeaponUpgradeMasterData.UpgradeData;

    /// <summary>
    /// Payloads compare by reference: two commands match only when they hold the same row object,
    /// and two heals match because both payloads are null.
    /// </summary>
    public bool Equals(LevelUpCommand o) => kind == o.kind && rarity == o.rarity && ReferenceEquals(payload, o.payload);
    public override bool Equals(object obj) => obj is LevelUpCommand c && Equals(c);
    /// <summary>
    /// Hashes the payload by identity to agree with Equals, whatever GetHashCode a row type may
    /// define.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(kind, rarity, payload == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(payload));
    public override string ToString() => $"{kind} {rarity} {(payload is WeaponMasterData.WeaponData w ? w.id : payload is WeaponUpgradeMasterData.UpgradeData u ? u.id : 0)}";
}

/// <summary>
/// What the player could take at a level-up (new weapons, upgrades of the weapons' groups, a heal) and the
/// draw by rarity weight of a few of them onto the panel's buttons.
/// </summary>
public static class LevelUpDraw
{
    /// <summary>The candidate list of the current level, in order: unlocks, upgrades, the heal.</summary>
    public static List<LevelUpCommand> BuildCandidates(MasterData master, UserData user)
    {
        var run = user.stageProgress;
        var settings = master.gameSettings;
        var list = new List<LevelUpCommand>();
        // Ids without a master row drop out here, so the loops below need no null check.
        var current = run.currentWeaponIds.Select(id => master.weapon.Get(id)).Where(w => w != null).ToList();

        if (current.Count(w => !w.ignoreWeaponSlot) < settings.weaponSlotCount)
        {
            foreach (var w in master.weapon.GetStageWeapons(run.stageLevel))
            {
                if (run.currentWeaponIds.Contains(w.id)) continue;
                // A held weapon can name w as its base while w's own id is gone from the run, as
                // after an Evolve upgrade swaps the id; w must not come back then.
                if (current.Any(c => c.baseWeaponID == w.id)) continue;
                list.Add(new LevelUpCommand(LevelUpPanel.BonusType.Unlock, w.rarity, w));
            }
        }

        foreach (var weapon in current)
        {
            var record = user.GetUserWeapon(weapon.id);
            var groupRecords = run.GetAllWeaponUpgradeDataByWeaponIdAndGroup(weapon.id);
            int joints = (record.currentLevelData?.jointNumber ?? 0) + groupRecords.Sum(g => g.jointNumber);
            var balls = groupRecords.SelectMany(g => g.subWeaponIds).ToList();

            var groups = new List<int>();
            // Keeps first-seen order and drops repeats within this weapon only. Two weapons
            // sharing a group can both list the same row, which Draw copes with by removing by
            // group.
            void AddGroups(int weaponId)
            {
                foreach (var g in master.weaponGroup.GetGroupIds(weaponId))
                    if (!groups.Contains(g)) groups.Add(g);
            }
            AddGroups(weapon.id);
            AddGroups(weapon.activateWeaponID);
            foreach (var b in balls) AddGroups(b);

            foreach (var groupId in groups)
            {
                var groupRecord = run.GetAllWeaponUpgradeDataByGroup(groupId);
                var rows = master.weaponUpgrade.GetByWeaponGroupId(groupId);
                Log.Info($"WeaponGroupId:{groupId} 候補:{rows.Count}");
                foreach (var row in rows)
                {
                    if (row.weaponUpgradeType != WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp) continue;
                    // The cap counts what was taken in the whole upgradeGroup, not of this row:
                    // with amount 2, two earlier picks in the group close it. A negative amount
                    // means no cap.
                    if (row.amount >= 0 && groupRecord.UpgradeAmount(row.upgradeGroup) >= row.amount) continue;
                    if (!Required(run, row.requiredUpgrade1) || !Required(run, row.requiredUpgrade2) || !Required(run, row.requiredUpgrade3)) continue;
                    if (row.requiredStageLevel > run.stageLevel) continue;
                    // The start level is included and the limit is not: 3 and 6 offer the row at
                    // stage levels 3 to 5. A limit of 0 or less never ends.
                    if (row.limitStageLevel > 0 && row.limitStageLevel <= run.stageLevel) continue;
                    if (weapon.type == WeaponMasterData.WeaponType.Pendulum)
                    {
                        // The length after the upgrade must stay below the limit. With a limit of
                        // 10 and a row adding 2, a weapon at 7 joints qualifies and one at 8 does
                        // not.
                        if (row.jointNumber >= 1 && joints >= settings.pendulumJointLimit - row.jointNumber)
                        {
                            Log.Info("<color>長さの上限:" + row.name + "</color>");
                            continue;
                        }
                        // One ball per joint at most: 3 joints holding 3 balls take no more.
                        if (row.subWeaponId >= 1 && balls.Count >= joints)
                        {
                            Log.Info("<color>ボールの上限:" + row.name + "</color>");
                            continue;
                        }
                    }
                    // The level tested is that of the row's own weaponID, which need not be the
                    // weapon of this loop.
                    if (row.requiredWeaponLevel >= 1 && user.GetUserWeapon(row.weaponID).weaponLevel < row.requiredWeaponLevel) continue;
                    list.Add(new LevelUpCommand(LevelUpPanel.BonusType.Upgrade, row.rarity, row));
                }
            }
        }

        if (run.hp < run.maxHp) list.Add(LevelUpCommand.Heal);
        return list;
    }

    /// <summary>
    /// Group numbers below 1 mean the row sets no requirement.
    /// </summary>
    static bool Required(UserData.StageProgress run, int upgradeGroup) => upgradeGroup < 1 || run.ContainsUpgrade(upgradeGroup);

    /// <summary>
    /// Draws up to buttonCount commands by rarity weight, at most one of Epic or above and one per upgrade
    /// group, adds one filler when buttons stay empty, and takes the listed ones out of commandList.
    /// </summary>
    public static List<LevelUpCommand> Draw(List<LevelUpCommand> commandList, IReadOnlyList<(RarityType rarity, int weight)> weights, int buttonCount)
    {
        Log.Info($"UpdateButton:抽選候補{commandList.Count}");
        if (commandList.Count == 0) commandList.Add(LevelUpCommand.Heal);
        var listed = new List<LevelUpCommand>();
        IReadOnlyList<(RarityType rarity, int weight)> table = weights;
        // Picks are taken from a copy, because removing a whole upgrade group below must not strip
        // its unlisted rows from the caller's list; a reroll can still offer those.
        var pool = new List<LevelUpCommand>(commandList);
        var candidates = new List<LevelUpCommand>();

        for (int turn = 0; turn < buttonCount; turn++)
        {
            // Total is summed again from the shortened table, so the remaining rarities share the
            // full range after an Epic pick.
            if (listed.Exists(c => c.rarity > RarityType.Rare)) table = table.Where(r => r.rarity < RarityType.Epic).ToList();
            int total = 0;
            foreach (var row in table) total += row.weight;
            // With weights 70, 25 and 5, r runs from 0 to 99; r = 80 passes 70 and stops at 95,
            // the second row.
            int r = total > 0 ? SharedRandom.Range(0, total) : 0;
            int sum = 0;
            bool reached = false;
            LevelUpCommand? pick = null;
            foreach (var row in table)
            {
                sum += row.weight;
                if (!reached && sum > r) reached = true;
                // From the row that was hit, the search moves on to later rows while a rarity has
                // no candidates. It does not go back to earlier rows, so a turn can end without a
                // pick.
                if (!reached) continue;
                candidates.Clear();
                foreach (var c in pool) if (c.rarity == row.rarity) candidates.Add(c);
                if (candidates.Count == 0) continue;
                pick = candidates[SharedRandom.Range(0, candidates.Count)];
                break;
            }
            if (pick is not { } p) continue;
            listed.Add(p);
            // Other rows of the group, and second copies of the same row, leave the pool together,
            // so one draw cannot show two steps of one upgrade.
            if (p.kind == LevelUpPanel.BonusType.Upgrade)
                pool.RemoveAll(c => c.kind == LevelUpPanel.BonusType.Upgrade && c.upgrade.upgradeGroup == p.upgrade.upgradeGroup);
            else
                pool.Remove(p);
        }

        if (listed.Count < buttonCount)
        {
            // Ignores the weights and picks evenly below Epic. Just one filler is tried however
            // many turns failed, so the result can be shorter than buttonCount.
            var fillers = pool.Where(c => c.rarity < RarityType.Epic).ToList();
            var filler = fillers.Count > 0 ? fillers[SharedRandom.Range(0, fillers.Count)] : LevelUpCommand.Heal;
            // A second card with the heal already shown would offer the same thing twice.
            if (!listed.Contains(filler)) listed.Add(filler);
        }

        foreach (var l in listed) commandList.RemoveAll(c => c.Equals(l));
        return listed;
    }
}
