/*
 * Exercises the gym's weapon grid, its piece cover, the level-up rule and the stat rows of the
 * detail view. Grid, formatting and period tests call static methods on plain values, while tests
 * that need tables or a save open their own SaveFixture and dispose it. Costs and last levels are
 * read from the fixture's tables instead of being written out, so most expectations follow the
 * data. The pendulum period is compared with an independent numerical integration.
 */
using System.Globalization;
using Game.Screens.Gym;
using Game.Tests.SaveData;
using Quibel.ZendrelUI.Data;
using static Game.Screens.Gym.TrainingTableView;

namespace Game.Tests.Screens;

public class GymGridTests
{
    /// <summary>
    /// Builds the grid three columns wide and encodes it as one letter per cell, a space, then the
    /// cell count of each row. Four weapons give "HWWWPWEEPF 1,3,1,3,1,1": the second weapon row
    /// holds one weapon and is padded with two empty cells.
    /// </summary>
    static string Layout(int weapons)
    {
        var cells = new List<CellParam>();
        var rows = new List<int>();
        BuildRows(Enumerable.Range(0, weapons).Select(_ => new CellParam(null, null)), 3, t => (float)t * 10, cells, rows);
        string kinds = string.Concat(cells.Select(c => c.cellType switch
        {
            CellType.Header => "H", CellType.Cell => "W", CellType.Partition => "P", CellType.Empty => "E", _ => "F",
        }));
        // Every cell must belong to exactly one row, so the row counts add up to the cell count.
        Assert.Equal(cells.Count, rows.Sum());
        // The length callback returns ten times the cell type, which shows that each cell was
        // measured with its own type.
        Assert.All(cells, c => Assert.Equal((float)c.cellType * 10, c.cellLength));
        return kinds + " " + string.Join(",", rows);
    }

    [Theory]
    [InlineData(0, "HF 1,1")]
    [InlineData(3, "HWWWPF 1,3,1,1")]
    [InlineData(4, "HWWWPWEEPF 1,3,1,3,1,1")]
    [InlineData(5, "HWWWPWWEPF 1,3,1,3,1,1")]
    [InlineData(6, "HWWWPWWWPF 1,3,1,3,1,1")]
    public void Weapons_fill_whole_rows_between_header_partitions_and_footer(int weapons, string expected)
        => Assert.Equal(expected, Layout(weapons));

    [Fact]
    public void The_gym_lists_piece_weapons_by_unlock_stage_keeping_the_table_order_on_ties()
    {
        using var f = new SaveFixture(new()
        {
            ["WeaponMasterData"] =
                "ID,WeaponType,UnlockType,Rarity,RequiredStageLevel,AssetID\n" +
                "1,Pendulum,Initial,Normal,0,a\n2,Shooter,Stage,Normal,5,b\n3,Kick,Stage,Normal,2,c\n4,Kick,ForEnemy,Normal,0,d\n" +
                "5,Chain,Upgrade,Normal,2,e\n6,Fist,GachaGroup,Normal,1,f\n7,Barrier,Stage,Normal,2,g\n",
        });
        // Weapons 4 (ForEnemy) and 6 (GachaGroup) are left out. The rest sort by required stage 0,
        // 2, 2, 2, 5, and the three at stage 2 keep their table order 3, 5, 7.
        Assert.Equal(new[] { 1, 3, 5, 7, 2 }, GymWeapons(f.master).Select(w => w.id));
    }

    [Fact]
    public void The_cover_shows_missing_pieces_and_disappears_when_locked_full_or_at_the_last_level()
    {
        using var f = new SaveFixture();
        f.Load();
        int last = f.master.weaponLevel.GetByWeaponId(1).Max(r => r.level);
        int need = f.master.weaponLevelTable.Get(1).requiredPiece;
        Assert.Equal(1f, TrainingCell.CoverFill(new UserWeaponRecordData(1, 1, 0), locked: true));
        // The cover is the missing share of the pieces: with 2 owned of a need of 10 it would be
        // 0.8. The formula needs a requirement of at least 2, or the expected value would be
        // negative.
        Assert.Equal(1f - 2f / need, TrainingCell.CoverFill(new UserWeaponRecordData(1, 1, 2), false), 5);
        // A surplus is clamped, as three times the need would otherwise give -2.
        Assert.Equal(0f, TrainingCell.CoverFill(new UserWeaponRecordData(1, 1, need * 3), false));
        // With no pieces at all the cover is still gone, because the last level has nothing left
        // to collect for.
        Assert.Equal(0f, TrainingCell.CoverFill(new UserWeaponRecordData(1, last, 0), false));
    }
}

public class WeaponLevelUpTests
{
    /// <summary>
    /// The extras are offsets from the price. Being one short of either pieces or currency refuses
    /// the level-up, and a surplus of 7 and 50 is what remains after paying.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(7, 50, true)]
    public void A_level_up_needs_the_exact_pieces_and_currency(int extraPieces, int extraCoins, bool levels)
    {
        using var f = new SaveFixture();
        var user = f.Load();
        // Row 1 of the level table is the price of going from level 1 to 2, so the record is set
        // to level 1 below.
        var cost = f.master.weaponLevelTable.Get(1);
        var record = user.GetUserWeapon(1);
        record.weaponLevel = 1;
        record.weaponPieceAmount = cost.requiredPiece + extraPieces;
        user.GetResource(cost.resourceType).amount = cost.resourceAmount + extraCoins;

        Assert.Equal(levels, TrainingDetail.TryLevelUp(record, user));
        Assert.Equal(levels ? 2 : 1, record.weaponLevel);
        // A refused level-up must leave both balances untouched, including the one that would have
        // sufficed.
        Assert.Equal(levels ? extraPieces : cost.requiredPiece + extraPieces, record.weaponPieceAmount);
        Assert.Equal(levels ? extraCoins : cost.resourceAmount + extraCoins, user.GetResourceAmount(cost.resourceType));
    }

    [Fact]
    public void Cost_texts_turn_red_only_while_short()
    {
        Assert.Equal("<color=#FF0000>4</color>/5", TrainingDetail.CostText(4, 5));
        Assert.Equal("<color=#00FF00>5</color>/5", TrainingDetail.CostText(5, 5));
    }
}

public class StatGridTests
{
    /// <summary>
    /// For a pendulum these columns feed the period: rangeRate is the string length and coolTime
    /// the signed gravity, both multiplied by the scale passed to PeriodOf.
    /// </summary>
    static WeaponLevelMasterData.WeaponLevelData Row(int level, float range, float coolTime, float power = 1)
        => new() { level = level, rangeRate = range, coolTime = coolTime, equippedPower = power };

    // T = 4 sqrt(L/g) * integral over [0, pi/2] of 1 / sqrt(1 - k^2 sin^2 phi), by Simpson's rule.
    static double DirectPeriod(double length, double g, double degrees)
    {
        // Dividing by 360 instead of 180 halves the angle while converting it to radians, since k
        // is the sine of half the release angle: 59.04 degrees gives about 0.493.
        double k = Math.Sin(degrees * Math.PI / 360.0);
        // Simpson's rule needs an even number of intervals.
        const int n = 20000;
        double h = Math.PI / 2 / n, sum = 0;
        for (int i = 0; i <= n; i++)
        {
            double phi = i * h, v = 1 / Math.Sqrt(1 - k * k * Math.Sin(phi) * Math.Sin(phi));
            // The end points weigh 1, odd points 4 and the even points between them 2.
            sum += v * (i == 0 || i == n ? 1 : i % 2 == 1 ? 4 : 2);
        }
        return 4 * Math.Sqrt(length / g) * sum * h / 3;
    }

    [Theory]
    [InlineData(0.18f, -9.81f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1.2f, -20f)]
    public void The_period_matches_a_direct_integration(float range, float coolTime)
    {
        float period = TrainingDetailTableView.PeriodOf(Row(1, range, coolTime), 1000f);
        double expected = DirectPeriod(range * 1000.0, Math.Abs(coolTime) * 1000.0, 59.036243);
        // The tolerance is relative, one part in 100,000, so short and long periods are held to
        // the same accuracy.
        Assert.Equal(expected, period, expected * 1e-5);
        Assert.Equal(59.036243f, TrainingDetailTableView.ReleaseAngleDegrees, 4);
    }

    [Fact]
    public void Quadrupling_the_length_doubles_the_period_and_no_gravity_gives_no_infinity()
    {
        float t1 = TrainingDetailTableView.PeriodOf(Row(1, 0.2f, -9.81f), 1000f);
        float t4 = TrainingDetailTableView.PeriodOf(Row(2, 0.8f, -9.81f), 1000f);
        Assert.Equal(2 * t1, t4, 4);
        // Zero gravity would divide by zero; the row must show "0" and an empty gain instead.
        var row = TrainingDetailTableView.GetPendulumPeriod(Row(1, 0.2f, 0f), Row(2, 0.2f, 0f), 1000f);
        Assert.Equal("0", row.value);
        Assert.Equal("", row.upValuel);
    }

    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(7f, "7")]
    [InlineData(0f, "0")]
    [InlineData(2.5f, "2.5")]
    [InlineData(0.126f, "0.13")]
    [InlineData(1234.56f, "1234.56")]
    public void Values_drop_trailing_zeros(float value, string text)
        => Assert.Equal(text, TrainingDetailTableView.FormatValue(value));

    /// <summary>
    /// Decimals depend on the size before rounding: two below 1, one below 10, none from 10 up. So
    /// 9.99 still takes one decimal and reads "+10.0", and a zero gain gives no text.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, "-0.50")]
    [InlineData(1f, "+1.0")]
    [InlineData(10f, "+10")]
    [InlineData(0.25f, "+0.25")]
    [InlineData(0f, "")]
    [InlineData(-1f, "-1.0")]
    [InlineData(-12f, "-12")]
    [InlineData(9.99f, "+10.0")]
    public void Gains_take_a_precision_by_size(float d, string text)
        => Assert.Equal(text, TrainingDetailTableView.FormatGain(d));

    [Fact]
    public void Numbers_never_take_a_comma_locale()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting that followed the current culture would
            // give "3,25". The finally block restores the culture for tests that run later on this
            // thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("3.25", TrainingDetailTableView.FormatValue(3.25f));
            Assert.Equal("+1.5", TrainingDetailTableView.FormatGain(1.5f));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    static string[] L(params string[] keys) => keys.Select(Localization.LocalizationUtil.Localize).ToArray();

    [Fact]
    public void Stat_rows_follow_the_weapon_type_and_the_last_level_shows_no_gain()
    {
        using var f = new SaveFixture();
        var user = f.Load();
        var pendulum = user.GetUserWeapon(1);
        pendulum.weaponLevel = 1;
        var rows = TrainingDetailTableView.BuildRows(pendulum);
        Assert.Equal(L("TRAINING_DETAIL_EQUIPPED_POWER", "TRAINING_DETAIL_LENGTH", "TRAINING_DETAIL_PERIOD"), rows.Take(3).Select(r => r.title));

        pendulum.weaponLevel = f.master.weaponLevel.GetByWeaponId(1).Max(r => r.level);
        // The last level has no next row to compare with, so every gain is empty.
        Assert.All(TrainingDetailTableView.BuildRows(pendulum), r => Assert.Equal("", r.upValuel));

        // Picks a shooter that has level rows, without relying on a fixed id.
        var shooter = f.master.weapon.GetAll().First(w => w.type == WeaponMasterData.WeaponType.Shooter && f.master.weaponLevel.GetByWeaponId(w.id).Count > 0);
        var shooterRows = TrainingDetailTableView.BuildRows(user.GetUserWeapon(shooter.id));
        Assert.Equal(L("TRAINING_DETAIL_EQUIPPED_POWER", "TRAINING_DETAIL_COOL_TIME", "TRAINING_DETAIL_RANGE"), shooterRows.Take(3).Select(r => r.title));
    }
}
