/*
 * Checks the text that tells a player what ability gain a training pack brings, and the list of
 * its possible rewards. Each test needs localised ability names, so the constructor loads a tiny
 * string table into the static LocalizationUtil and Dispose clears it again. Build swaps custom
 * gacha and pack rows into the data fixture.
 */
using Localization;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

public class TrainingPackRowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before the test and Dispose after
    /// it, keeping the strings out of other tests.
    /// </summary>
    public TrainingPackRowTests() => LocalizationUtil.Initialize(StringTable.Parse("Key,en\nABILITY_NAME_POWER,Power\nABILITY_NAME_HP,HP\n"));
    public void Dispose() => LocalizationUtil.Reset();

    const string PackHeader = "ID,NameKey,DurationSeconds,GuaranteeGachaID,RandomGachaID,RandomGachaCount,AssetID,AnimationID,MinutesPerRewardedAd,Calorie,Uncountable,Initial\n";

    static MasterData Build(string gacha, string packs)
        => new DataFixture().With("GachaMasterData", "ID,GachaID,Weight,Rarity,ResourceType,ResourceAmount,ResourceID\n" + gacha)
            .With("TrainingPackMasterData", PackHeader + packs).Build();

    [Fact]
    public void The_ability_gain_is_described_from_the_guarantee_and_the_random_range()
    {
        var md = Build("1,1,1,,Ability,5,2\n2,2,1,,Ability,3,2\n3,2,1,,Ability,1,2\n4,2,1,,Coin,50,0\n5,3,1,,Ability,2,3\n6,4,1,,Ability,1,3\n7,4,1,,Ability,1,3\n",
            "1,P,60,1,2,2,a,b,1,0,0,0\n2,B,60,3,4,3,a,b,1,0,0,0\n3,C,60,4,2,0,a,b,1,0,0,0\n");
        var power = md.trainingPack.Get(1);
        Assert.Equal(AbilityType.Power, power.guaranteeAbilityType);
        // Gacha 1 guarantees 5, and gacha 2 is drawn twice for 1 or 3: 5 + 2 x 1 = 7 up to 5 + 2 x
        // 3 = 11. The Coin row does not count.
        Assert.Equal("<size=90><sprite name=power></size>Power <color=green>+7</color> ~ <color=green>+11</color>", power.guaranteeAbilityDescription);
        // Here both random rows give 1, so 2 + 3 x 1 = 5 is the lower and the upper end, and one
        // number is shown in place of a range.
        Assert.Equal("<sprite name=ability_up> <color=green>+5</color>", md.trainingPack.Get(2).guaranteeAbilityDescription);
        Assert.Equal(new[] { (ResourceType.Ability, 5L, 2), (ResourceType.Ability, 3L, 2), (ResourceType.Ability, 1L, 2), (ResourceType.Coin, 50L, 0) },
            power.GetAllRewards().Select(r => (r.resourceType, r.amount, r.rewardId)));
    }
}
