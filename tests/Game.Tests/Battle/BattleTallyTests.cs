/*
 * Checks how lost hit points are added up by source, how the worst second is found, and how the
 * result is written as one summary line.
 */
using Game.Battle;
using Game.BattleScreen;

namespace Game.Tests.Battle;

public class BattleTallyTests
{
    [Fact]
    public void Losses_are_shared_by_source_largest_first_and_the_peak_is_the_worst_second()
    {
        var t = new BattleTally();
        Assert.Equal("none", t.SharesText());
        t.Add(1.0f, Player.DamageSource.Shot, 100, 10f);
        t.Add(1.5f, Player.DamageSource.Shot, 100, 10f);
        t.Add(1.9f, Player.DamageSource.Melee, 2, 5f);  // 25 within one second
        t.Add(3.0f, Player.DamageSource.Melee, 2, 20f); // the blow at 1.9 s is 1.1 s back: out of the window
        t.Add(3.2f, Player.DamageSource.Effect, 0, 5f);
        t.Add(3.3f, Player.DamageSource.Head, 0, 0f);   // nothing lost, nothing counted
        // 10 + 10 + 5 + 20 + 5 = 50. The peak of 25 is reached twice, by 10 + 10 + 5 at 1.9 s and
        // by 20 + 5 at 3.2 s.
        Assert.Equal(50f, t.total);
        Assert.Equal(25f, t.peak);
        // Melee lost 25 of 50 and shots 20 of 50; the number after the name is the argument given
        // to Add.
        Assert.StartsWith("melee2:50,shot100:40,", t.SharesText());
        Assert.False(t.taken.ContainsKey("head"));
    }

    [Fact]
    public void A_single_volley_shows_as_the_peak()
    {
        var t = new BattleTally();
        for (int i = 0; i < 6; i++) t.Add(10f, Player.DamageSource.Shot, 100, 12f);
        t.Add(11.5f, Player.DamageSource.Shot, 100, 12f);
        // Six blows of 12 at one moment make 72; the seventh comes 1.5 s later and would make 84
        // if it counted.
        Assert.Equal(72f, t.peak);
    }

    [Fact]
    public void The_summary_line_keeps_its_leading_fields_and_adds_hp_shares_peak_and_picks()
    {
        // Fractions are rounded in the text: 108.64 becomes 108.6, 89.4 becomes 89 and 23.6
        // becomes 24.
        var line = new ScriptedBattleResult(6, true, 108.64f, 95, 9, 89.4f, 100f, "shot100:100", 8f, "w10,u131,heal", 23.6f).ToString();
        Assert.Equal("AUTOPLAY stage=6 result=cleared time=108.6s kills=95 level=9 hp=89 maxhp=100 taken=shot100:100 peak=8 picks=w10,u131,heal lost=24", line);
        Assert.StartsWith("AUTOPLAY stage=1 result=failed time=2.0s kills=0 level=1 ", new ScriptedBattleResult(1, false, 2f, 0, 1).ToString());
        Assert.EndsWith(" taken=none peak=0 picks=none lost=0", new ScriptedBattleResult(1, false, 2f, 0, 1).ToString());
    }
}
