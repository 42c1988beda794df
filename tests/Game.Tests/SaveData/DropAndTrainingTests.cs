/*
 * Checks stage drops and the life of training packs against the fixture's small master tables,
 * with a clock and a random generator that the tests control. Pack tests begin with Start, which
 * empties the pack list, and get their packs through Add. They then start a pack, move f.now
 * forward and open it through the service, looking at diamonds, rewards, events and the slot
 * afterwards. A pack has to be in the player's list for the service to accept it, and an opened
 * one leaves an empty slot behind.
 */
using Engine;
using Game.AppRoot;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

public class StageDropTests
{
    /// <summary>
    /// Drop ids are given by position from 1, so the expected id tells which rate was picked.
    /// </summary>
    static LevelDropMasterData.DropRoundData Round(params int[] rates)
        => new() { dropDataList = rates.Select((r, i) => new LevelDropMasterData.DropData { dropRate = r, dropId = i + 1 }).ToList() };

    /// <summary>
    /// The rates are added up in order and the roll picks the first sum above it. With sums of
    /// 200000, 500000 and 1000000, roll 199999 gives the first entry, 200000 already the second and
    /// 500000 the third.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(199999, 1)]
    [InlineData(200000, 2)]
    [InlineData(499999, 2)]
    [InlineData(500000, 3)]
    [InlineData(999999, 3)]
    public void A_roll_picks_by_parts_per_million(int roll, int expected)
        => Assert.Equal(expected, StageService.Pick(Round(200000, 300000, 500000), roll).dropId);

    /// <summary>
    /// The two rates reach only 200000 together. A roll from there on is above every sum and Pick
    /// returns null, so the rest of the million is the chance of no drop.
    /// </summary>
    [Theory]
    [InlineData(199999, true)]
    [InlineData(200000, false)]
    [InlineData(999999, false)]
    public void Rates_below_a_million_can_pick_nothing(int roll, bool picks)
        => Assert.Equal(picks, StageService.Pick(Round(100000, 100000), roll) != null);

    [Fact]
    public void The_drops_follow_the_seeded_generator()
    {
        using var f = new SaveFixture();
        f.Load();
        var service = new StageService();
        Assert.Empty(service.GetDrop(1, 1));

        // The roll is made once by the test to work out the expected type, then the generator is
        // set back so that GetDrop draws the same number. A further draw inside GetDrop ahead of
        // this one would break the match.
        SharedRandom.InitState(99);
        int roll = SharedRandom.Range(0, StageService.RateDenominator);
        var expected = roll < 200000 ? ResourceType.Coin : roll < 500000 ? ResourceType.Gem : ResourceType.WeaponPiece;
        SharedRandom.InitState(99);
        var first = Assert.Single(service.GetDrop(1, 2));
        Assert.Equal(expected, first.resourceType);

        // Every wave: one first-wave drop, two packs (room for three more) and the diamonds, non-packs first.
        var all = service.GetDrop(1);
        // The first entry depends on where the generator now stands, so only the three after it
        // are compared by type.
        Assert.Equal(4, all.Count);
        Assert.Equal(new[] { ResourceType.Diamond, ResourceType.TrainingPack, ResourceType.TrainingPack }, all.Skip(1).Select(r => r.resourceType));
        Assert.Equal(new[] { 1, 2 }, all.Skip(2).Select(r => r.rewardId));
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    [InlineData(6, 0)]
    public void Packs_are_limited_to_the_room_left(int owned, int kept)
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.enhancement.owningPacks.Clear();
        // Packs go straight into the list, because AddTrainingPack would stop at the limit and the
        // case with six could not be built.
        for (int i = 0; i < owned; i++) data.enhancement.owningPacks.Add(new UserTrainingPackData(1));
        // The stage offers two packs and the limit is four. Owning three leaves room for one, and
        // the first offered is kept; owning six gives negative room, which must count as none.
        var packs = new StageService().GetDrop(1).Where(r => r.resourceType == ResourceType.TrainingPack).ToList();
        Assert.Equal(kept, packs.Count);
        if (kept == 1) Assert.Equal(1, packs[0].rewardId);
    }

    [Fact]
    public void The_tutorial_can_forbid_packs()
    {
        using var f = new SaveFixture();
        f.Load();
        UserDataEnvironment.canGetTrainingPack = () => false;
        Assert.DoesNotContain(new StageService().GetDrop(1), r => r.resourceType == ResourceType.TrainingPack);
    }

    [Theory]
    [InlineData(new int[0], 3)]
    [InlineData(new[] { 2, 2, 1 }, 5)]    // 1.4 x 3 = 4.2 -> 5
    [InlineData(new[] { 2, 3 }, 5)]       // 1.5 x 3 = 4.5 -> 5
    public void Weapon_pieces_grow_with_the_calorie_effects(int[] effects, long pieces)
    {
        // The table is replaced by a single row with a rate of the full million, so the drop is
        // certain and only the amount is under test.
        using var f = new SaveFixture(new() { ["LevelDropMasterData_Training_241025"] = "Level,Wave,DropRound,DropRate,ResourceType,ResourceID,ResourceAmount\n1,1,1,1000000,WeaponPiece,1,3\n" });
        var data = f.Load();
        data.enhancement.calorieEffectIds.AddRange(effects);
        var drop = Assert.Single(new StageService().GetDrop(1));
        Assert.Equal(pieces, drop.amount);
    }
}

public class TrainingPackTests
{
    /// <summary>
    /// A fresh save may come with packs, which would shift the counts and slots checked later. The
    /// caller owns the returned fixture and has to dispose it.
    /// </summary>
    static (SaveFixture f, UserData data, TrainingService service) Start()
    {
        var f = new SaveFixture();
        var data = f.Load();
        data.enhancement.owningPacks.Clear();
        return (f, data, new TrainingService());
    }

    static UserTrainingPackData Add(UserData data, int packId)
    {
        data.enhancement.AddTrainingPack(packId, 1);
        // Takes the last match, so the pack just added is found even if another of the same id is
        // there. Opened packs leave null entries, hence the null check.
        return data.enhancement.owningPacks.Last(p => p?.packId == packId);
    }

    [Fact]
    public void Owning_is_limited_and_uncountable_packs_come_once()
    {
        var (f, data, _) = Start();
        using var __ = f;
        var training = data.enhancement;
        training.AddTrainingPack(1, 3);
        // Three owned plus two asked would be five, so only one of the two is taken and the
        // refusal is logged.
        training.AddTrainingPack(2, 2);
        Assert.Equal(4, training.owingPackCount);
        Assert.Contains(f.log.Of(LogType.Info), m => m == "Owning pack count is over the limit.");
        training.AddTrainingPack(2, 1);
        Assert.Equal(4, training.owingPackCount);

        training.owningPacks.Clear();
        // Three are asked for, but an uncountable pack is held at most once.
        training.AddTrainingPack(4, 3);
        Assert.Equal(1, training.owingPackCount);

        AbTest.isTrainingV2 = true;
        training.AddTrainingPack(1, 10);
        // In this group the limit of four does not apply: one plus ten gives eleven.
        Assert.Equal(11, training.owingPackCount);
    }

    [Fact]
    public void Ads_shorten_the_countdown()
    {
        var (f, data, service) = Start();
        using var __ = f;
        var pack = Add(data, 1);
        Assert.True(service.StartTrainingPack(pack));
        Assert.True(service.OnReceivedRewardedAdReward(pack));
        Assert.True(service.OnReceivedRewardedAdReward(pack));
        // The pack takes 3600 seconds and each ad cuts ten minutes, so 3600 - 2 x 600 leaves 2400.
        // That is 40 minutes, and the price and the event's minutes follow from it.
        Assert.Equal(2400, pack.durationSeconds);
        Assert.Equal(2400, pack.remainingSeconds);
        Assert.Equal(40, pack.skipDiamondAmount);
        Assert.Equal(2, data.enhancement.sawDailyRewardedAdCount);
        Assert.Contains(f.paramEvents, e => e.name == "qb_epack_rw" && e.parameters.SequenceEqual(new[] { ("epack_id", 1L), ("epack_min", 40L) }));
        f.now = f.now.AddSeconds(2400);
        Assert.True(pack.trained);
        Assert.Equal(0, pack.skipDiamondAmount);
    }

    [Fact]
    public void Limits_are_checked_by_the_service()
    {
        var (f, data, service) = Start();
        using var __ = f;
        var a = Add(data, 1);
        var b = Add(data, 2);
        var noAds = Add(data, 3);
        Assert.False(service.OnReceivedRewardedAdReward(a)); // not started
        Assert.True(service.StartTrainingPack(a));
        Assert.False(service.StartTrainingPack(a));         // already counting down
        Assert.False(service.StartTrainingPack(b));         // another is counting down
        Assert.Contains(f.Errors, e => e == "There is another enhancement pack counting down.");
        // A refused start must not leave a start time behind, or the pack would count down unseen.
        Assert.Equal(0, b.startedAtTicks);
        Assert.Equal(UserTrainingPackStatus.WaitingOtherInTraining, data.enhancement.GetStatus(b));

        data.enhancement.sawDailyRewardedAdCount = UserTrainingData.DAILY_REWARDED_AD_LIMIT;
        Assert.False(service.OnReceivedRewardedAdReward(a));
        // With the day's ads used up the call must fail before it counts the ad on the pack.
        Assert.Equal(0, a.sawRewardedAdCount);

        data.enhancement.sawDailyRewardedAdCount = 0;
        f.now = f.now.AddHours(2);
        // Two hours finish the first pack. The others now report that they wait for a trained
        // pack, which is a different state from waiting for one in training.
        Assert.Equal(UserTrainingPackStatus.WaitingOtherFinishTrained, data.enhancement.GetStatus(noAds));
        // The value kept is the start time. A second start would set it to the present and make
        // the player wait again.
        long finishedAt = a.startedAtTicks;
        Assert.True(service.StartTrainingPack(noAds)); // a trained pack waiting to be opened does not hold the others back
        Assert.Equal(UserTrainingPackStatus.InTraining, data.enhancement.GetStatus(noAds));
        Assert.False(service.StartTrainingPack(a)); // nor can a trained pack be started again
        Assert.Equal(finishedAt, a.startedAtTicks);
        Assert.True(a.trained);

        Assert.False(service.StartTrainingPack(new UserTrainingPackData(1))); // not one of the player's packs
        Assert.False(service.StartTrainingPack(new UserTrainingPackData(4242)));
    }

    [Fact]
    public void A_pack_without_ad_minutes_cannot_be_shortened_or_divide_by_zero()
    {
        var (f, data, service) = Start();
        using var __ = f;
        var pack = Add(data, 3); // 600 s, 0 minutes per ad
        service.StartTrainingPack(pack);
        // The pack has started, so what refuses the ad is its zero minutes per ad.
        Assert.False(service.OnReceivedRewardedAdReward(pack));
        data.EarnDiamonds(100);
        f.now = f.now.AddSeconds(1);
        Assert.True(service.TryOpenTrainingPack(pack, out _, out _)); // a paid skip of 10 minutes
        // After one second 599 are left, which count as ten started minutes and cost 10 of the 100
        // diamonds.
        Assert.Equal(90, data.GetResourceAmount(ResourceType.Diamond));
    }

    [Fact]
    public void Skips_cost_a_diamond_per_started_minute_and_long_packs_skip_once_free()
    {
        var (f, data, service) = Start();
        using var __ = f;
        var shortPack = Add(data, 2); // 1200 s: never free
        service.StartTrainingPack(shortPack);
        f.now = f.now.AddSeconds(1200 - 61);
        Assert.Equal(61, shortPack.remainingSeconds);
        // 61 seconds are one full minute and one second of the next, so the price is 2.
        Assert.Equal(2, shortPack.skipDiamondAmount);
        Assert.False(shortPack.canFreeSkip);
        Assert.False(service.TryOpenTrainingPack(shortPack, out _, out _));
        Assert.Contains(f.Errors, e => e == "Not enough diamonds.");
        Assert.Same(shortPack, data.enhancement.owningPacks.Single(p => p?.packId == 2)); // nothing spent, nothing freed
        data.EarnDiamonds(2);
        Assert.True(service.TryOpenTrainingPack(shortPack, out _, out _));
        Assert.Equal(0, data.GetResourceAmount(ResourceType.Diamond));
        Assert.True(data.enhancement.freeSkipped); // a paid skip uses the free one up too

        // Put back by hand, because the paid skip above has used it up and the long pack would
        // otherwise not be free.
        data.enhancement.freeSkipped = false;
        var longPack = Add(data, 1); // 3600 s
        Assert.True(longPack.canFreeSkip);
        service.StartTrainingPack(longPack);
        // The balance is 0 here, so the opening can only succeed if the skip really costs nothing.
        Assert.True(service.TryOpenTrainingPack(longPack, out _, out _));
        Assert.True(data.enhancement.freeSkipped);
        Assert.Contains(f.paramEvents, e => e.name == "qb_epack_open" && e.parameters.SequenceEqual(new[] { ("epack_id", 1L), ("epack_min", 60L) }));

        // The free skip belongs to the player and not to the pack, so a new pack of the same kind
        // no longer has it.
        var another = Add(data, 1);
        Assert.False(another.canFreeSkip);
    }

    [Fact]
    public void Opening_draws_burns_calories_applies_saves_and_frees_the_slot_once()
    {
        var (f, data, service) = Start();
        using var __ = f;
        var pack = Add(data, 1); // guarantee: ability Hp 5; random: two draws of 100 coins; 40 calories
        // Set just short of a reward: the pack burns 40 and takes the total from 90 to 130, which
        // passes the point where two diamonds and a gem are paid.
        data.enhancement.burnedCalorie = 90;
        service.StartTrainingPack(pack);
        f.now = f.now.AddHours(1);
        Assert.Equal(0, pack.skipDiamondAmount);

        Assert.True(service.TryOpenTrainingPack(pack, out var rewards, out var calories));
        Assert.Equal(new[] { ResourceType.Ability, ResourceType.Coin, ResourceType.Coin }, rewards.Select(r => r.resourceType));
        Assert.Equal(new[] { (ResourceType.Diamond, 2L), (ResourceType.Gem, 1L) }, calories.Select(r => (r.resourceType, r.amount)));
        Assert.Equal(130, data.enhancement.burnedCalorie);
        Assert.True(data.enhancement.TryFindEnhancedAbility(AbilityType.Hp, out var hp));
        Assert.Equal(5, hp.value);
        Assert.Equal(200, data.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(2, data.GetResourceAmount(ResourceType.Diamond));
        // The slot is emptied and not removed, so the other packs keep their positions.
        Assert.Null(data.enhancement.owningPacks[0]);
        Assert.True(data.enhancement.openedAtLeastOnce);
        // Read from a new load, which shows that the opening saves by itself without a call from
        // outside.
        Assert.Equal(200, f.Load().GetResourceAmount(ResourceType.Coin)); // saved

        Assert.False(service.TryOpenTrainingPack(pack, out _, out _)); // no pack pays twice
        Assert.Equal(200, data.GetResourceAmount(ResourceType.Coin));
    }

    [Fact]
    public void A_drawn_gem_or_piece_row_without_an_id_gives_a_gem_of_its_rarity_and_pieces_of_a_weapon_that_has_them()
    {
        var (f, data, service) = Start();
        using var __ = f;
        var kind = f.master.trainingPack.Get(3);
        // The master row is changed before the pack is drawn, so that both draws hit rows with no
        // id of their own and the service has to choose one.
        kind.guaranteeGachaId = 15; // two gems, no id given, Normal
        kind.randomGachaId = 16;    // four pieces, no weapon given
        kind.randomGachaCount = 1;
        var pack = Add(data, 3);
        service.StartTrainingPack(pack);
        f.now = f.now.AddHours(1);
        long piecesBefore = data.ownedWeapons.Sum(w => w.weaponPieceAmount);

        Assert.True(service.TryOpenTrainingPack(pack, out var rewards, out _));
        var gem = rewards.Single(r => r.resourceType == ResourceType.Gem);
        // The chosen id is not fixed, so the test checks its rarity in the master table and then
        // finds the owned gem by the same id.
        Assert.Equal(RarityType.Normal, f.master.weaponUpgrade.Get(gem.rewardId)?.rarity);
        Assert.Equal(2, data.ownedGems.Single(g => g.weaponUpgradeId == gem.rewardId).amount);
        var piece = rewards.Single(r => r.resourceType == ResourceType.WeaponPiece);
        Assert.True(f.master.weapon.Get(piece.rewardId)?.HasWeaponPiece());
        // The total over all weapons is compared, because the service picks which of them gets the
        // four pieces.
        Assert.Equal(piecesBefore + 4, data.ownedWeapons.Sum(w => w.weaponPieceAmount));
        Assert.DoesNotContain(data.ownedWeapons, w => w.weaponId == 0);
        Assert.DoesNotContain(data.ownedGems, g => g.weaponUpgradeId == 0);
        // What the home's gym badge asks of every owned weapon finds each one.
        foreach (var w in data.ownedWeapons) w.CanLevelUp();
        Assert.False(f.log.Has(LogType.Error, "No Weapon Data"));
    }

    [Fact]
    public void A_saved_record_of_weapon_0_gives_its_pieces_to_a_weapon_that_has_them_on_load()
    {
        var (f, data, _) = Start();
        using var __ = f;
        long pieces = data.ownedWeapons.Sum(w => w.weaponPieceAmount);
        // A record with six pieces of weapon 0, which no weapon in play matches. The load has to
        // move the pieces and drop the record.
        data.ownedWeapons.Add(new UserWeaponRecordData(0, 1, 6));
        Assert.True(data.Save());

        var loaded = f.Load();
        Assert.DoesNotContain(loaded.ownedWeapons, w => w.weaponId == 0);
        Assert.Equal(pieces + 6, loaded.ownedWeapons.Sum(w => w.weaponPieceAmount));
        Assert.All(loaded.ownedWeapons.Where(w => w.weaponPieceAmount > 0), w => Assert.True(f.master.weapon.Get(w.weaponId)?.HasWeaponPiece()));
        Assert.True(f.log.Has(LogType.Warning, "piece(s) of weapon 0 given to weapon"));
    }

    [Fact]
    public void Opening_checks_ownership_and_state_before_anything_is_spent()
    {
        var (f, data, service) = Start();
        using var __ = f;
        data.EarnDiamonds(500);
        // Started a day ago, this pack would be trained and free to open. It is refused only
        // because it is not in the player's list.
        var stranger = new UserTrainingPackData(1) { startedAtTicks = f.now.AddDays(-1).Ticks };
        Assert.False(service.TryOpenTrainingPack(stranger, out _, out _));
        Assert.False(service.TryOpenTrainingPack(null, out _, out _));
        Assert.False(service.TryOpenTrainingPack(new UserTrainingPackData(4242), out _, out _));
        Assert.Contains(f.Errors, e => e == "TrainingPackData not found. id=4242");
        // The refusals must come before the payment: the diamonds and the burned calories are as
        // they were.
        Assert.Equal(500, data.GetResourceAmount(ResourceType.Diamond));
        Assert.Equal(0, data.enhancement.burnedCalorie);
    }

    [Theory]
    [InlineData(2, false, 20, 20)] // 1200 s: a full skip of 20 minutes
    [InlineData(1, false, 0, 60)]  // 3600 s: the one free skip covers its 60 minutes
    [InlineData(1, true, 60, 60)]  // the free skip is gone
    public void A_pack_opened_before_it_was_started_costs_a_full_skip(int packId, bool freeSkipped, int cost, int minutes)
    {
        var (f, data, service) = Start();
        using var __ = f;
        data.EarnDiamonds(500);
        data.enhancement.freeSkipped = freeSkipped;
        var idle = Add(data, packId);
        Assert.True(service.TryOpenTrainingPack(idle, out var rewards, out _));
        Assert.Contains(f.log.Of(LogType.Warning), m => m == $"Pack {packId} is opened without being started: its whole duration is skipped.");
        // The price follows the whole duration at one diamond a minute, 1200 seconds being 20,
        // unless the free skip applies. The event still reports the minutes skipped when they cost
        // nothing.
        Assert.Equal(500 - cost, data.GetResourceAmount(ResourceType.Diamond));
        Assert.NotEmpty(rewards);
        // True in all three cases, since a paid skip uses up the free one as well.
        Assert.True(data.enhancement.freeSkipped);
        Assert.DoesNotContain(idle, data.enhancement.owningPacks);
        Assert.Contains(f.paramEvents, e => e.name == "qb_epack_open" && e.parameters.SequenceEqual(new[] { ("epack_id", (long)packId), ("epack_min", (long)minutes) }));
        Assert.False(service.TryOpenTrainingPack(idle, out _, out _)); // and it pays once
    }

    [Fact]
    public void An_uncountable_pack_comes_back_unstarted()
    {
        var (f, data, service) = Start();
        using var __ = f;
        var pack = Add(data, 4);
        service.StartTrainingPack(pack);
        f.now = f.now.AddHours(1);
        Assert.True(service.TryOpenTrainingPack(pack, out _, out _));
        // A new object with no start time takes the place of the opened one. Reusing the old one
        // would bring back its finished countdown and let it be opened again at once.
        var again = Assert.Single(data.enhancement.owningPacks, p => p != null);
        Assert.NotSame(pack, again);
        Assert.Equal((4, 0L), (again.packId, again.startedAtTicks));
    }

    [Fact]
    public void Status_follows_the_countdown()
    {
        var (f, data, service) = Start();
        using var __ = f;
        var pack = Add(data, 2);
        var training = data.enhancement;
        Assert.Equal(UserTrainingPackStatus.Trainable, training.GetStatus(pack));
        // Null is a normal value here, the mark of an emptied slot.
        Assert.Equal(UserTrainingPackStatus.Empty, training.GetStatus(null));
        service.StartTrainingPack(pack);
        Assert.Equal(UserTrainingPackStatus.InTraining, training.GetStatus(pack));
        Assert.Same(pack, training.FindInTrainingPack());
        f.now = f.now.AddSeconds(1200);
        Assert.Equal(UserTrainingPackStatus.Trained, training.GetStatus(pack));
        Assert.Same(pack, training.FindTrainedPack());
        Assert.True(training.AnyTrainedPack());
    }

    [Fact]
    public void The_ad_button_shows_minutes_and_ads_left()
    {
        var (f, data, _) = Start();
        using var __ = f;
        var pack = Add(data, 1);
        data.enhancement.sawDailyRewardedAdCount = 2;
        // Ten minutes per ad, and four left out of six for the day after two have been seen.
        Assert.Equal("-10min\n<size=65><sprite name=movie></size> 4/6", pack.skipTimeByRewardedAdButtonTitle);
        // A pack id without a master row gives an empty title and does not throw.
        Assert.Equal("", new UserTrainingPackData(4242).skipTimeByRewardedAdButtonTitle);
        Assert.False(pack.hiddenNewMark);
        pack.hiddenNewMark = true;
        Assert.True(pack.hiddenNewMark);
        Assert.True(new UserTrainingPackData(9999).hiddenNewMark); // the starting pack is never new
    }

    [Fact]
    public void The_training_v2_group_schedules_a_notification()
    {
        var (f, data, service) = Start();
        using var __ = f;
        AbTest.isTrainingV2 = true;
        var scheduled = new List<int>();
        var cancelled = new List<int>();
        // The returned number is stored on the pack, which is how the opening knows what to
        // cancel.
        UserDataEnvironment.scheduleNotification = (_, _, badge, delay) => { scheduled.Add(delay); return 77; };
        UserDataEnvironment.cancelNotification = id => cancelled.Add(id);
        var pack = Add(data, 2);
        service.StartTrainingPack(pack);
        // One second past the 1200 of the countdown, so the pack is already trained when the
        // message appears.
        Assert.Equal(new[] { 1201 }, scheduled);
        Assert.Equal(77, pack.notificationId);
        f.now = f.now.AddHours(1);
        service.TryOpenTrainingPack(pack, out _, out _);
        // Cancelled on opening even though the hour has passed its due time, and exactly once.
        Assert.Equal(new[] { 77 }, cancelled);
    }
}
