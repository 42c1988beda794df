/*
 * Proves that MasterDataValidator accepts the shipped tables and reports each kind of data mistake
 * with an exact message. A case starts from a fresh DataFixture, changes a cell or removes rows,
 * builds the data and looks for the expected line among the problems. FixtureRows supports this by
 * finding the line number of a row and by trimming repeated rows. Because the expected texts
 * contain line numbers and IDs of the shipped tables, inserting or reordering rows there means
 * updating these strings.
 */
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

public class ValidatorTests
{
    /// <summary>
    /// Builds the fixture and validates it in one go. The fixture is already edited when it
    /// arrives, since the tables are read during Build.
    /// </summary>
    static List<string> Problems(DataFixture fixture)
    {
        // The capture stays open until the method returns, so it covers log output from Build as
        // well as from Validate.
        using var log = new LogCapture();
        return MasterDataValidator.Validate(fixture.Build());
    }

    /// <summary>
    /// The baseline for the slips below: with no problem in the untouched tables, a line reported
    /// for an edited fixture comes from that edit.
    /// </summary>
    [Fact]
    public void The_shipped_tables_have_no_problems() => Assert.Empty(Problems(new DataFixture()));

    /// <summary>
    /// The validator prints full table names, and several expected lines spell this one out again,
    /// so a renamed table means changing those strings as well as the constant.
    /// </summary>
    const string Wave = "WaveMasterData_Training_241025";
    /// <summary>
    /// Reward groups and gacha grants are looked up in this table. A slip made here can surface
    /// elsewhere: pointing RewardID of row 7 at gacha 31 is reported against the GachaMasterData
    /// row that holds the unsuitable prize.
    /// </summary>
    const string Clear = "StageClearRewardMasterData_241025";

    // One slip each, and the one line it must produce.
    public static TheoryData<string, Func<DataFixture, DataFixture>, string> Slips => new()
    {
        { "stage names a missing reward group", f => f.SetCell("LevelMasterData", "ID", "4", "ClearRewardGroup50", "42"),
          "LevelMasterData line 5, column ClearRewardGroup50: reward group 42 does not exist in StageClearRewardMasterData_241025." },
        { "wave at time 0 never spawns", f => f.SetCell(Wave, "Stage", "2", "Time", "0").RemoveRowsExcept(Wave, "Stage", "2", 1),
          $"WaveMasterData_Training_241025 line {FixtureRows.FirstLineOf(Wave, "Stage", "2")}, column Time: the time must be above 0, not 0: the row would never spawn." },
        { "wave names a missing enemy", f => f.SetCell(Wave, "Stage", "1", "EnemyID", "77").RemoveRowsExcept(Wave, "Stage", "1", 1),
          "WaveMasterData_Training_241025 line 2, column EnemyID: enemy 77 does not exist in EnemyMasterData." },
        { "wave rate left at its default", f => f.SetCell(Wave, "Stage", "1", "HpRate", "").RemoveRowsExcept(Wave, "Stage", "1", 1),
          "WaveMasterData_Training_241025 line 2, column HpRate: the rate must be above 0, not 0." },
        { "stage 1 enemy immune to the starting weapon", f => f.SetCell("EnemyMasterData", "ID", "1", "FullResist", "Physics"),
          "WaveMasterData_Training_241025 line 2, column EnemyID: enemy 1 fully resists every element a player can have by stage 1." },
        { "child weapon with threshold 0", f => f.SetCell("WeaponMasterData", "ID", "2", "ActivateThreshold", "0"),
          "WeaponMasterData line 3, column ActivateThreshold: the trigger OnPendulumKillWithCount needs a threshold of at least 1, not 0." },
        { "weapon without an element", f => f.SetCell("WeaponMasterData", "ID", "10", "DamageElementType", ""),
          "WeaponMasterData line 6, column DamageElementType: a weapon without an element deals 0 damage to every enemy." },
        { "level rows with a gap", f => f.RemoveRows("WeaponLevelMasterData", "ID", "103"),
          "WeaponLevelMasterData line 4, column Level: weapon 1 must have levels 1..9 without gaps or repeats; found level 4 at position 3." },
        { "pendulum gravity pulling up", f => f.SetCell("WeaponLevelMasterData", "ID", "101", "CoolTime", "9.81"),
          "WeaponLevelMasterData line 2, column CoolTime: a pendulum's gravity must pull down (a negative value), not 9.81." },
        { "pendulum level row with more joints than it has lengths", f => f.SetCell("WeaponLevelMasterData", "ID", "101", "JointNumber", "3"),
          "WeaponLevelMasterData line 2, column JointNumber: a pendulum level row has exactly 1 joint (further sections come from upgrades), not 3." },
        { "pendulum level row without a head", f => f.SetCell("WeaponLevelMasterData", "ID", "101", "WeaponNumber", "0"),
          "WeaponLevelMasterData line 2, column WeaponNumber: a pendulum needs at least 1 head, not 0." },
        { "enemy with a non-enemy weapon", f => f.SetCell("EnemyMasterData", "ID", "9", "WeaponID", "10"),
          "EnemyMasterData line 10, column WeaponID: weapon 10 is a Shooter, not an enemy weapon." },
        { "respawn chain that never ends", f => f.SetCell("EnemyMasterData", "ID", "12", "RespawnEnemyID", "11").SetCell("EnemyMasterData", "ID", "12", "RespawnCount", "1"),
          "EnemyMasterData line 13, column RespawnEnemyID: the respawn chain from enemy 11 comes back to it." },
        { "sub-upgrade cycle", f => f.SetCell("WeaponUpgradeMasterData", "ID", "105", "SubWeaponUpgradeID", "104"),
          "WeaponUpgradeMasterData line 5, column SubWeaponUpgradeID: row 104 is added with itself through a cycle." },
        { "merge cycle", f => f.SetCell("WeaponUpgradeMasterData", "ID", "1015", "MergeTo", "1011"),
          "WeaponUpgradeMasterData line 54, column MergeTo: row 1011 is merged into itself through a cycle." },
        { "reactivate gem with threshold 0", f => f.SetCell("WeaponUpgradeMasterData", "ID", "1061", "TriggerThreshold", "0"),
          "WeaponUpgradeMasterData line 79, column TriggerThreshold: a Reactivate gem needs a threshold of at least 1, not 0." },
        { "trigger gem on a type that never fires", f => f.SetCell("WeaponUpgradeMasterData", "ID", "1071", "TriggerType", "OnKillWithCoolTime"),
          "WeaponUpgradeMasterData line 84, column TriggerType: a trigger gem never fires on OnKillWithCoolTime; use a counting trigger or an any-weapon cool-time trigger." },
        { "granted gacha with an ability prize", f => f.SetCell(Clear, "ID", "7", "RewardID", "31"),
          "GachaMasterData line 19, column ResourceType: gacha 31 is granted by a shop, stage, pass or purchase row, which cannot grant Ability." },
        { "offer that grants itself", f => f.SetCell("ShopMasterData", "ID", "14", "PurchaseID", "14"),
          "ShopMasterData line 15, column PurchaseID: offer 14 grants itself through a cycle of offers." },
        { "direct purchase of an item not on sale", f => f.SetCell("ShopMasterData", "ID", "8", "Price", "99"),
          "ShopMasterData line 9, column Price: purchase item 99 is not on sale in PurchaseItemMasterData." },
        { "pass track bought with a non-pass item", f => f.SetCell("RewardPassGroupMaster", "ID", "2", "PurchaseItemId", "2"),
          "RewardPassGroupMaster line 3, column PurchaseItemId: purchase item 2 is a Diamond, not a Pass." },
        { "starting pack missing", f => f.RemoveRows("TrainingPackMasterData", "ID", "9999"),
          "TrainingPackMasterData: pack 9999, the pack of every new player, is missing." },
        { "notification group 1 missing", f => f.SetCell("NotificationMasterData", "GroupID", "1", "GroupID", "2"),
          "NotificationMasterData: notification group 1 (the training-pack notice) is missing." },
        { "gem drop of a level-up row", f => f.SetCell("LevelDropMasterData_Training_241025", "ResourceType", "Gem", "ResourceID", "101"),
          "LevelDropMasterData_Training_241025 line 8, column ResourceID: upgrade 101 is not a gem." },
        { "currency list without HP", f => f.RemoveRows("CurrencyMasterData", "TypeForSearch", "Hp"),
          "CurrencyMasterData: the currency \"Hp\" is missing." },
    };

    [Theory, MemberData(nameof(Slips))]
    public void Each_slip_gives_one_clear_line(string slip, Func<DataFixture, DataFixture> apply, string expected)
    {
        // Each case gets its own fixture, so edits cannot carry over from one slip to the next.
        var problems = Problems(apply(new DataFixture()));
        // Looks for the expected line rather than comparing the whole list, since one slip may
        // rightly trigger further messages. The failure text prints all problems, which shows at
        // once whether the wording or just the line number has moved.
        Assert.True(problems.Contains(expected), $"{slip}: expected \"{expected}\" in{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
    }
}

/// <summary>
/// Held to a stricter standard than the slips: the complete list is compared, so extra lines fail
/// the test too.
/// </summary>
public class ValidatorCycleTests
{
    [Fact]
    public void A_cycle_is_one_problem_however_many_rows_it_runs_through()
    {
        // Pointing row 1015 back at 1011 closes a loop in the merge chain. The single message
        // names row 1011, not the row that was edited, and the other rows of the loop must not
        // repeat it.
        var fixture = new DataFixture().SetCell("WeaponUpgradeMasterData", "ID", "1015", "MergeTo", "1011");
        using var log = new LogCapture();
        var problems = MasterDataValidator.Validate(fixture.Build());
        Assert.Equal(new[] { "WeaponUpgradeMasterData line 54, column MergeTo: row 1011 is merged into itself through a cycle." }, problems);
    }
}

/// <summary>
/// Both helpers work on raw text and split at each comma without regard to quotes. The key column
/// must therefore stand before any quoted cell that contains a comma, or the index would point at
/// the wrong cell.
/// </summary>
static class FixtureRows
{
    /// <summary>The line (the header is line 1) of the first shipped row of that key.</summary>
    public static int FirstLineOf(string name, string keyColumn, string key)
    {
        // Reads from a new fixture, so the result is the line in the shipped text. It still holds
        // after RemoveRowsExcept for the same key, because that removes later rows and leaves the
        // first in place.
        var lines = new DataFixture().Text(name).Split('\n');
        // An unknown column gives -1 here, and the cell access in the search then throws an index
        // error instead of quietly finding nothing.
        int k = Array.IndexOf(lines[0].Split(','), keyColumn);
        // The search starts at index 1 to pass over the header, but the index returned still
        // counts from the start of the array. The length test skips the empty piece that a final
        // line break leaves behind.
        int i = Array.FindIndex(lines, 1, l => l.Length > 0 && l.Split(',')[k] == key);
        if (i < 0) throw new ArgumentException($"{name} has no row with {keyColumn} {key}.");
        return i + 1;
    }

    /// <summary>Keeps only the first <paramref name="keep"/> rows of that key so one slip gives one line.</summary>
    public static DataFixture RemoveRowsExcept(this DataFixture f, string name, string keyColumn, string key, int keep)
    {
        var lines = f.Text(name).Split('\n').ToList();
        int k = Array.IndexOf(lines[0].Split(','), keyColumn);
        int seen = 0;
        // The header goes in first and is excluded from the loop, so it can neither be counted nor
        // dropped.
        var kept = new List<string> { lines[0] };
        foreach (var line in lines.Skip(1))
        {
            // The order of the conditions matters: seen goes up just for rows that match the key.
            // With keep = 1 the first match makes it 1 and stays, the second makes it 2 and is
            // dropped. Rows of other keys and empty lines pass through, so the final line break
            // survives.
            if (line.Length > 0 && line.Split(',')[k] == key && ++seen > keep) continue;
            kept.Add(line);
        }
        // Returns the fixture that With gives back, so the call can be chained after SetCell.
        return f.With(name, string.Join('\n', kept));
    }
}
