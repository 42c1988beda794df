/*
 * Checks three steps of a level-up: LevelUpDraw.BuildCandidates lists what the player may be
 * offered, LevelUpDraw.Draw picks the buttons from such a list, and LevelUpApply carries a choice
 * out on the run. The draw tests use small hand-made pools, while the candidate tests load the
 * real tables and a user through Run. The constructor puts the tables and a fixed clock into the
 * static UserDataEnvironment, and Dispose clears it again. xUnit builds a new instance for each
 * test, so a test may change gameSettings on its own MasterData.
 */
using Engine;
using Game.BattleScreen;
using Quibel.ZendrelUI.Data;
using static Game.BattleScreen.LevelUpPanel;

namespace Game.Tests.Battle;

/// <summary>The level-up candidate list over the shipped tables and the weighted draw over small pools.</summary>
public sealed class LevelUpDrawTests : IDisposable
{
    /// <summary>
    /// Created in the constructor body rather than by a field initializer, so the headless host
    /// already exists when App.assetsPath is read.
    /// </summary>
    sealed class Shipped
    {
        public readonly MasterData master = new(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")));
    }

    readonly Engine.Backends.Headless.HeadlessHost _host = new();
    readonly Shipped _f;
    readonly LogCapture _log = new();

    public LevelUpDrawTests()
    {
        _f = new Shipped();
        UserDataEnvironment.masterData = _f.master;
        // A fixed UTC time keeps code that reads this clock from giving results that depend on the
        // day the tests run.
        UserDataEnvironment.clock = () => new DateTime(2026, 12, 26, 0, 0, 0, DateTimeKind.Utc);
    }

    public void Dispose()
    {
        _log.Dispose();
        // The environment is static, so without this reset the tables and clock would outlive the
        // test. The host goes last, after what was set up on top of it.
        UserDataEnvironment.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// The weights add up to 100, so each one reads as a percentage while every rarity can still be
    /// drawn.
    /// </summary>
    static readonly (RarityType, int)[] Weights =
    {
        (RarityType.Normal, 50), (RarityType.Good, 25), (RarityType.Rare, 15), (RarityType.Epic, 7), (RarityType.Legend, 3),
    };

    /// <summary>
    /// The rarity goes into both the command and its row, so the two can't disagree whichever one
    /// is read.
    /// </summary>
    static LevelUpCommand Up(int id, int group, RarityType rarity) =>
        new(BonusType.Upgrade, rarity, new WeaponUpgradeMasterData.UpgradeData { id = id, upgradeGroup = group, rarity = rarity });

    /// <summary>
    /// Once the pool is spent a single Heal is added, so three buttons show only two entries. Draw
    /// removes what it picks from the caller's own list, hence the empty list at the end.
    /// </summary>
    [Fact]
    public void One_upgrade_at_full_hp_with_three_buttons_shows_it_and_one_heal()
    {
        var up = Up(1, 10, RarityType.Normal);
        var list = new List<LevelUpCommand> { up };
        // Only the Normal row: the first turn surely reaches the upgrade's rarity.
        var listed = LevelUpDraw.Draw(list, new[] { (RarityType.Normal, 10) }, 3);
        Assert.Equal(new[] { up, LevelUpCommand.Heal }, listed);
        Assert.Empty(list);
    }

    [Fact]
    public void An_empty_list_or_all_zero_weights_show_a_single_choice()
    {
        Assert.Equal(new[] { LevelUpCommand.Heal }, LevelUpDraw.Draw(new List<LevelUpCommand>(), Weights, 3));
        // With a total weight of 0 no rarity can be reached, although the pool still holds two
        // commands.
        var zero = Weights.Select(w => (w.Item1, 0)).ToArray();
        var pool = new List<LevelUpCommand> { Up(1, 1, RarityType.Normal), Up(2, 2, RarityType.Good) };
        var listed = LevelUpDraw.Draw(pool, zero, 3);
        Assert.Single(listed); // only the filler
    }

    [Fact]
    public void At_most_one_epic_or_legend_per_draw_even_when_nothing_else_is_left()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            SharedRandom.InitState(seed);
            var pool = new List<LevelUpCommand> { Up(1, 1, RarityType.Epic), Up(2, 2, RarityType.Legend), Up(3, 3, RarityType.Epic), Up(4, 4, RarityType.Normal) };
            var listed = LevelUpDraw.Draw(pool, Weights, 3);
            // The comparison relies on Epic and Legend being the highest values of RarityType. The
            // cap counts both together: after one Epic, neither the Legend nor the other Epic may
            // follow.
            Assert.True(listed.Count(c => c.rarity >= RarityType.Epic) <= 1, string.Join(",", listed));
        }
        SharedRandom.InitState(1);
        var onlyEpic = new List<LevelUpCommand> { Up(1, 1, RarityType.Epic), Up(2, 2, RarityType.Epic) };
        var epicWeights = new[] { (RarityType.Epic, 10) };
        // The second Epic is barred by the cap and the pool holds no Normal command, so the Normal
        // entry is the filler.
        Assert.Equal(new[] { RarityType.Epic, RarityType.Normal }, LevelUpDraw.Draw(onlyEpic, epicWeights, 3).Select(c => c.rarity));
    }

    [Fact]
    public void One_upgrade_group_shows_once_and_a_reroll_draws_only_from_the_rest()
    {
        var row = new WeaponUpgradeMasterData.UpgradeData { id = 7, upgradeGroup = 5, rarity = RarityType.Normal };
        // The same command goes into the pool twice, and the sibling is a different row of the
        // same group 5. Both kinds of duplicate must collapse to one button.
        var twice = new LevelUpCommand(BonusType.Upgrade, RarityType.Normal, row);
        var sibling = Up(8, 5, RarityType.Normal);
        for (int seed = 0; seed < 20; seed++)
        {
            SharedRandom.InitState(seed);
            var pool = new List<LevelUpCommand> { twice, twice, sibling, Up(9, 6, RarityType.Normal), Up(10, 7, RarityType.Good) };
            var first = LevelUpDraw.Draw(pool, Weights, 3);
            // The kind is tested first because a command that isn't an upgrade may carry no
            // upgrade row.
            Assert.True(first.Count(c => c.kind == BonusType.Upgrade && c.upgrade.upgradeGroup == 5) <= 1);
            var second = LevelUpDraw.Draw(pool, Weights, 3);
            // A copy of a shown command left in the pool could turn up here. Heal is exempt, since
            // the filler may appear in both draws.
            Assert.Empty(second.Intersect(first).Where(c => c.kind != BonusType.Heal));
        }
        var last = new List<LevelUpCommand> { Up(1, 1, RarityType.Normal) };
        LevelUpDraw.Draw(last, Weights, 3);
        Assert.Equal(new[] { LevelUpCommand.Heal }, LevelUpDraw.Draw(last, Weights, 3));
    }

    /// <summary>
    /// The returned user's stageProgress is live: changes a test makes to it show up in the next
    /// BuildCandidates call for that user.
    /// </summary>
    UserData Run(int stage = 1)
    {
        var user = UserData.Load();
        user.SetCurrentLevel(stage);
        return user;
    }

    [Fact]
    public void Candidates_list_unlocks_then_upgrades_then_a_heal_below_full_hp()
    {
        var user = Run();
        var run = user.stageProgress;
        var list = LevelUpDraw.BuildCandidates(_f.master, user);
        Assert.DoesNotContain(list, c => c.kind == BonusType.Heal);
        int lastUnlock = list.FindLastIndex(c => c.kind == BonusType.Unlock);
        int firstUpgrade = list.FindIndex(c => c.kind == BonusType.Upgrade);
        // FindLastIndex gives -1 when there are no unlocks, which also passes; a list without
        // upgrades has no order to check.
        Assert.True(firstUpgrade < 0 || lastUnlock < firstUpgrade);
        Assert.All(list.Where(c => c.kind == BonusType.Unlock), c => Assert.DoesNotContain(c.weapon.id, run.currentWeaponIds));

        run.hp = run.maxHp - 1;
        Assert.Equal(BonusType.Heal, LevelUpDraw.BuildCandidates(_f.master, user)[^1].kind);

        // With as many slots as weapons held, no slot is free and unlocks must vanish.
        _f.master.gameSettings.weaponSlotCount = run.currentWeaponIds.Count;
        Assert.DoesNotContain(LevelUpDraw.BuildCandidates(_f.master, user), c => c.kind == BonusType.Unlock);
    }

    [Fact]
    public void A_pendulum_at_its_joint_limit_is_offered_no_joint_and_says_so()
    {
        var user = Run();
        var run = user.stageProgress;
        int pendulum = run.currentWeaponIds.First(id => _f.master.weapon.Get(id).type == WeaponMasterData.WeaponType.Pendulum);
        var jointRows = LevelUpDraw.BuildCandidates(_f.master, user).Where(c => c.kind == BonusType.Upgrade && c.upgrade.jointNumber >= 1).ToList();
        Assert.NotEmpty(jointRows);
        int joints = user.GetUserWeapon(pendulum).currentLevelData.jointNumber;
        // The limit is reached one above the current jointNumber: with 2 joints it becomes 3, and
        // even a row adding a single joint is refused.
        _f.master.gameSettings.pendulumJointLimit = joints + 1;
        var list = LevelUpDraw.BuildCandidates(_f.master, user);
        Assert.DoesNotContain(list, c => c.kind == BonusType.Upgrade && c.upgrade.jointNumber >= 1);
        Assert.True(_log.Has(LogType.Info, "長さの上限:"));
    }

    [Fact]
    public void An_upgrade_with_an_amount_is_offered_until_that_many_of_its_group_are_taken()
    {
        var user = Run();
        var run = user.stageProgress;
        var candidates = LevelUpDraw.BuildCandidates(_f.master, user);
        Assert.True(candidates.Count > 0, "weapons " + string.Join(",", run.currentWeaponIds));
        var row = candidates.Select(c => c.upgrade).First(u => u != null && u.amount > 0 && u.subWeaponUpgradeID == 0 && u.gemType == GemType.Enhance);
        // For an amount of 3, the row is offered before the first, second and third take and gone
        // after the third. Comparing by reference works because candidates carry the table's own
        // row objects.
        for (int i = 0; i < row.amount; i++)
        {
            Assert.Contains(LevelUpDraw.BuildCandidates(_f.master, user), c => ReferenceEquals(c.upgrade, row));
            LevelUpApply.ApplyUpgrade(run, row);
        }
        Assert.DoesNotContain(LevelUpDraw.BuildCandidates(_f.master, user), c => ReferenceEquals(c.upgrade, row));
    }

    [Fact]
    public void Every_heal_row_of_the_starting_pendulum_is_offered_and_no_weapon_without_behaviour_is()
    {
        // The last stage: every stage weapon is there to unlock.
        var last = Run(_f.master.level.list.Max(l => l.level));
        Assert.DoesNotContain(LevelUpDraw.BuildCandidates(_f.master, last), c => c.kind == BonusType.Unlock && c.weapon.type == WeaponMasterData.WeaponType.Barrier);

        int pendulum = last.stageProgress.currentWeaponIds.First(id => _f.master.weapon.Get(id).type == WeaponMasterData.WeaponType.Pendulum);
        // Upgrade rows name a weapon group, not a weapon, so the pendulum's groups are looked up
        // first.
        var groups = _f.master.weaponGroup.GetGroupIds(pendulum);
        var healRows = _f.master.weaponUpgrade.list
            .Where(u => u.weaponUpgradeType == WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp && u.gemType == GemType.Heal && groups.Contains(u.weaponGroupID))
            .ToList();
        Assert.NotEmpty(healRows);
        // The first stage the rows offer every heal at.
        int stage = Math.Max(1, healRows.Max(u => u.requiredStageLevel));
        // A limit of 0 or less means no end. Otherwise the limit is exclusive: a row with limit 5
        // is last expected at stage 4.
        Assert.All(healRows, row => Assert.True(row.limitStageLevel <= 0 || row.limitStageLevel > stage, $"heal row {row.id} ends before stage {stage}"));
        var list = LevelUpDraw.BuildCandidates(_f.master, Run(stage));
        // A heal's amount is no joint: the pendulum's joint limit keeps none of them out.
        Assert.All(healRows, row => Assert.Contains(list, c => ReferenceEquals(c.upgrade, row)));
    }

    /// <summary>
    /// 101 gives 30.3, so 31, and 1 gives 0.3, so 1. The 100 case guards against float error: 0.3f
    /// lies slightly above three tenths, so simply rounding up the product would give 31.
    /// </summary>
    [Theory]
    [InlineData(101f, 31)]
    [InlineData(100f, 30)]
    [InlineData(1f, 1)]
    public void A_heal_restores_three_tenths_of_max_hp_rounded_up(float maxHp, int amount) => Assert.Equal(amount, LevelUpApply.HealAmount(maxHp));

    [Fact]
    public void An_evolve_upgrade_replaces_its_weapon_in_place()
    {
        var user = Run();
        var run = user.stageProgress;
        run.currentWeaponIds.Clear();
        run.currentWeaponIds.AddRange(new[] { 1, 20, 30 });
        // The match is on weaponID, so 20 becomes 21 at the same index. Weapon 1 stays, even
        // though weaponGroupID is also 1.
        var evolve = new WeaponUpgradeMasterData.UpgradeData { id = 999001, weaponGroupID = 1, weaponID = 20, subWeaponId = 21, gemType = GemType.Evolve };
        LevelUpApply.ApplyUpgrade(run, evolve);
        Assert.Equal(new[] { 1, 21, 30 }, run.currentWeaponIds);
        // Weapon 77 isn't held, so nothing is replaced and 78 isn't added.
        LevelUpApply.ApplyUpgrade(run, new WeaponUpgradeMasterData.UpgradeData { id = 999002, weaponGroupID = 1, weaponID = 77, subWeaponId = 78, gemType = GemType.Evolve });
        Assert.Equal(new[] { 1, 21, 30 }, run.currentWeaponIds);
    }
}
