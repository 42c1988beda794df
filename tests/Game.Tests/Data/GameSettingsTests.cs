/*
 * Pins the built-in values of GameSettings and the way FromJson lays a JSON object over them. The
 * first test reads a fresh object and fixes a number for each setting it lists, so changing one of
 * those defaults means changing it here too. The other two pass JSON along with a problem list: a
 * valid key overrides its own setting, while a bad one adds a line to the list and leaves the
 * default in force.
 */
using System.Numerics;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

public class GameSettingsTests
{
    [Fact]
    public void Built_in_defaults()
    {
        var s = new GameSettings();
        // Tuples compare by position, so the expected numbers must stay in the order of the fields
        // listed below them.
        Assert.Equal((5, 4, 100, 10, 1, 3, 3, 3, 10, 1, 100, 110),
            (s.weaponSlotCount, s.pendulumJointLimit, s.playerInitialHp, s.gemEquippedLimit, s.reloadMax, s.mergeRequiredGemAmount,
             s.dailyX2RewardCountLimit, s.autoPlayRetryCount, s.autoPlayAccelerationTimeScale, s.reviveLimit,
             s.flyingEnemySortingOrderOffset, s.gameEffectSortingOrderOffset));
        Assert.Equal((800f, 100f, 10f, 10f, 3f, 2f, 1f, 10f, 0.2f, 1000f, 5f, 0.5f, 2f),
            (s.playerKickWeight, s.baseMoveSpeed, s.startUpAccelerationTime, s.startUpAccelerationTimeScale, s.accelerationTimeScale,
             s.accelerationVipTimeScale, s.baseTimeScale, s.expAutoCollectTime, s.expAutoCollectInterval, s.mountainHeight,
             s.baseKnockbackRange, s.criticalMagnitudeThreshold, s.criticalMultiplier));
        Assert.Equal((0.001, 3.0, 5.0, 750.0), (s.pendulumSpeedFactor, s.pendulumResumeThreshold, s.pendulumResumeDuration, s.baseDamageMagnitude));
        Assert.Equal(0f, s.gravity.X);
        // Floats near 981 lie about 0.00006 apart, so -981.00006f is the direct neighbour of -981f
        // and only an exact comparison tells the two apart.
        Assert.Equal(-981.00006f, s.gravity.Y);
        Assert.NotEqual(-981f, s.gravity.Y);
    }

    [Fact]
    public void Json_keys_replace_the_defaults_they_name()
    {
        var problems = new List<string>();
        var s = GameSettings.FromJson("""{ "weaponSlotCount": 6, "pendulumSpeedFactor": 0.002, "gravity": {"x": 1, "y": -500, "z": 0} }""", problems);
        Assert.Empty(problems);
        Assert.Equal(6, s.weaponSlotCount);
        Assert.Equal(0.002, s.pendulumSpeedFactor);
        Assert.Equal(new Vector3(1, -500, 0), s.gravity);
        Assert.Equal(100, s.playerInitialHp);
    }

    [Fact]
    public void Unknown_keys_and_wrong_types_are_reported_and_keep_the_default()
    {
        var problems = new List<string>();
        var s = GameSettings.FromJson("""{ "weaponSlotCont": 6, "reviveLimit": 1.5, "mountainHeight": "high", "gravity": [0, 1, 0] }""", problems);
        // Problems come in the order of the keys in the JSON, and one bad key does not stop the
        // next from being read.
        Assert.Equal(new[]
        {
            "GameSettings, key \"weaponSlotCont\": no such setting.",
            "GameSettings, key \"reviveLimit\": 1.5 is not a valid Int32.",
            "GameSettings, key \"mountainHeight\": \"high\" is not a valid Single.",
            "GameSettings, key \"gravity\": [0, 1, 0] is not a valid vector {\"x\",\"y\",\"z\"}.",
        }, problems);
        Assert.Equal(1, s.reviveLimit);
        Assert.Equal(1000f, s.mountainHeight);
    }
}
