/*
 * xUnit tests that fix the rules of the save data: date-based resets, small progress records,
 * mail, currency and reward bookkeeping, the behaviour hub and reward pass seasons. The tests
 * drive time by assigning the fixture's now and get their UserData from Load, so results depend on
 * when the clock is moved relative to each call. UserBehaviorReceiver is built over that data, and
 * calls on one show up in the other's counters and events. Two tests also set static state,
 * AbTest.showComic and UserDataEnvironment.mails, which other code in the process can see. Saving
 * is checked by loading again or by looking for the file.
 */
using Quibel.Zendrel;
using Engine;
using Game.AppRoot;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

public class DailyResetTests
{
    /// <summary>
    /// Fixes year and month so that test rows need just day, hour and minute. The kind is UTC
    /// because the reset rules compare UTC dates.
    /// </summary>
    static DateTime Utc(int day, int hour, int minute) => new(2025, 3, day, hour, minute, 0, DateTimeKind.Utc);

    /// <summary>
    /// The date decides, not the elapsed time: two minutes across midnight reset the counter, while
    /// 23 hours 58 minutes within one date do not.
    /// </summary>
    [Theory]
    [InlineData(10, 23, 59, 11, 0, 1, true)]   // across midnight UTC
    [InlineData(10, 0, 1, 10, 23, 59, false)]  // same UTC day
    [InlineData(10, 12, 0, 12, 12, 0, true)]
    public void Shop_counters_reset_on_a_new_utc_date(int d0, int h0, int m0, int d1, int h1, int m1, bool resets)
    {
        using var f = new SaveFixture();
        var record = new UserShopRecordData(1);
        // The clock is set after the record is built, so the first-time stamp expected in the
        // same-day case has to come from Purchase.
        f.now = Utc(d0, h0, m0);
        record.Purchase(isDaily: true);
        record.Purchase(isDaily: true);
        f.now = Utc(d1, h1, m1);
        record.DateTimeUpdate();
        Assert.Equal(resets ? 0 : 2, record.dailyPurchaseCount);
        Assert.Equal(2, record.purchaseCount);
        // A check on the same date must leave the old stamp alone; a reset moves it to the time of
        // the check.
        Assert.Equal(resets ? f.now.Ticks : Utc(d0, h0, m0).Ticks, record.lastUpdateTicks);
    }

    [Fact]
    public void A_never_stamped_record_resets_at_its_first_check()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // The counters are written directly, without a stamp, so the first check sees a foreign
        // date, zeroes them and stamps the current time. Values written after that stamp survive
        // the next check.
        data.dailyX2RewardCount = 3;
        data.dailyTerminateCount = 2;
        data.DateTimeUpdate();
        Assert.Equal((0, 0), (data.dailyX2RewardCount, data.dailyTerminateCount));
        Assert.Equal(f.now.Ticks, data.lastUpdateTicks);
        data.dailyX2RewardCount = 1;
        data.DateTimeUpdate(); // same day: nothing
        Assert.Equal(1, data.dailyX2RewardCount);
    }

    [Fact]
    public void The_training_ad_count_resets_daily()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // Stamping today first makes the later reset the result of the date change and not of a
        // first check on an unstamped record.
        data.enhancement.DateTimeUpdate();
        data.enhancement.sawDailyRewardedAdCount = 6;
        var pack = data.enhancement.owningPacks[0];
        Assert.False(pack.canSkipTimeByRewardedAd);
        // One minute past the next midnight, well short of 24 hours after the stamp, is enough to
        // bring the ad skip back.
        f.now = f.now.Date.AddDays(1).AddMinutes(1);
        data.enhancement.DateTimeUpdate();
        Assert.True(pack.canSkipTimeByRewardedAd);
    }
}

public class SmallRecordTests
{
    [Fact]
    public void Comic_progress_follows_where_the_player_is()
    {
        using var f = new SaveFixture();
        var comic = new UserComicRecordData();
        // Playable is more than a query: asked with true on a fresh record it also moves progress
        // to FirstBattle. From AfterFirstBattle on, the calls here leave progress as it was.
        Assert.True(comic.Playable(true));
        Assert.Equal(UserComicRecordData.Progress.FirstBattle, comic.progress);
        comic.progress = UserComicRecordData.Progress.AfterFirstBattle;
        Assert.True(comic.Playable(false));
        Assert.False(comic.Playable(true));
        Assert.Equal(UserComicRecordData.Progress.AfterFirstBattle, comic.progress);
        comic.progress = UserComicRecordData.Progress.End;
        Assert.False(comic.Playable(false));

        // With the flag off, Playable refuses and must not advance progress, so the record stays
        // at NotStarted.
        AbTest.showComic = false;
        var fresh = new UserComicRecordData();
        Assert.False(fresh.Playable(false));
        Assert.Equal(UserComicRecordData.Progress.NotStarted, fresh.progress);
    }

    [Fact]
    public void Gems_unlock_with_their_weapon()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        Assert.True(new UserGemRecordData(101, 1, false).unlocked); // weapon 0: always
        Assert.False(new UserGemRecordData(999, 1, false).unlocked); // no row
        // The gem is not handed the save data, yet its answer changes as the data changes, so
        // unlocked is worked out on reading. Stage 8 counts as open once stage 7 is cleared: a
        // maximum of 6 is one short, 7 is enough.
        var gem = new UserGemRecordData(103, 1, false); // weapon 3 opens with stage 8
        data.clearedMaxStageNumber = 6;
        Assert.False(gem.unlocked);
        data.clearedMaxStageNumber = 7;
        Assert.True(gem.unlocked);
    }

    [Fact]
    public void Tutorial_steps_clear_in_order()
    {
        var tutorial = new UserTutorialData();
        Assert.False(tutorial.IsClearedOver(TutorialStepType.FirstTimeBattleFailedOrClearedStage4));
        // Just this one step is added, yet the check for FirstTimeBattleFailedOrClearedStage4
        // turns true: a cleared step also covers those before it. GoToBattleAfterTraining comes
        // later in the order and stays open.
        tutorial.clearedSteps.Add(TutorialStepType.ClickHomeTrainingButton);
        Assert.True(tutorial.IsClearedOver(TutorialStepType.FirstTimeBattleFailedOrClearedStage4));
        Assert.False(tutorial.IsClearedOver(TutorialStepType.GoToBattleAfterTraining));
        // One step is already in the list and ClearAll runs twice, so a count of 3 shows that no
        // step is entered a second time.
        tutorial.ClearAll();
        tutorial.ClearAll();
        Assert.Equal(3, tutorial.clearedSteps.Count);
    }

    [Fact]
    public void Login_days_count_started_days_from_the_first_clear()
    {
        using var f = new SaveFixture();
        // The real gap to the fixture's clock is 40 hours, which would round up to 2 days.
        // Counting from the start of the first day gives 2.5 days, and the started third day makes
        // it 3.
        var record = new UserBehaviorRecordData { clearedFirstStageAtTicks = new DateTime(2025, 3, 8, 20, 0, 0, DateTimeKind.Utc).Ticks };
        Assert.Equal(3, record.loginDays); // 2 days and 12 hours from the 8th at 00:00
        // lastLoginDays measures up to the login stamp instead of the current time. From 00:00 to
        // 20:00 on the same day is part of one day, which counts as 1.
        record.loginAtTicks = record.clearedFirstStageAtTicks;
        Assert.Equal(1, record.lastLoginDays);
    }
}

public class MailTests
{
    /// <summary>
    /// Builds mail through the JSON parser, so the property names must match what FromJson reads.
    /// The type travels as a number in a string, which lets a test send a value the enum does not
    /// define.
    /// </summary>
    static MailData Mail(int id, params RewardData[] resources)
        => MailData.FromJson(System.Text.Json.JsonSerializer.Serialize(new
        {
            id,
            resources = resources.Select(r => new { resourceType = ((int)r.resourceType).ToString(), resourceId = r.rewardId, resourceAmount = (int)r.amount }),
        }));

    [Fact]
    public void Opening_a_mail_grants_once_marks_it_read_and_saves()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var mail = Mail(7, new RewardData { resourceType = ResourceType.Diamond, amount = 30 }, new RewardData { resourceType = ResourceType.Gem, amount = 1, rewardId = 102 });
        // The inbox is supplied as a delegate; the unread check looks there for mails and compares
        // them with the ids already read.
        UserDataEnvironment.mails = () => new[] { mail };
        Assert.True(data.mail.HasUnreadMails());

        var granted = data.mail.OpenMailAndSave(mail);
        Assert.Equal(2, granted.Count);
        Assert.Equal(30, data.GetResourceAmount(ResourceType.Diamond));
        Assert.False(data.mail.HasUnreadMails());
        // No save is called here, so the balance and the read id can be in a fresh load only if
        // opening the mail wrote them.
        var saved = f.Load();
        Assert.Equal(30, saved.GetResourceAmount(ResourceType.Diamond));
        Assert.Contains(7, saved.mail.readMailIds);

        // Opening a read mail again returns an empty list instead of throwing, and the balance
        // stays at 30. The mark holds across a reload.
        Assert.Empty(saved.mail.OpenMailAndSave(mail));
        Assert.Equal(30, saved.GetResourceAmount(ResourceType.Diamond));
    }

    [Fact]
    public void A_mail_with_an_unknown_kind_grants_nothing_and_stays_unread()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // The valid coin reward comes first on purpose: a balance of 0 after the exception shows
        // that the whole list is checked before anything is granted.
        var mail = Mail(8, new RewardData { resourceType = ResourceType.Coin, amount = 5 }, new RewardData { resourceType = (ResourceType)42, amount = 1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => data.mail.OpenMailAndSave(mail));
        Assert.Equal(0, data.GetResourceAmount(ResourceType.Coin));
        Assert.True(data.mail.IsUnreadMail(mail));
    }

    [Fact]
    public void Mails_outside_their_window_do_not_count_as_unread()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        // The mail opens one day after the current time, so it is hidden now and counts as unread
        // once the clock has moved two days.
        var mail = MailData.FromJson($"{{\"id\":1,\"startAt\":\"{f.now.AddDays(1):yyyy-MM-dd HH:mm}\"}}");
        UserDataEnvironment.mails = () => new[] { mail };
        Assert.False(data.mail.HasUnreadMails());
        f.now = f.now.AddDays(2);
        Assert.True(data.mail.HasUnreadMails());
    }
}

public class BookkeepingTests
{
    /// <summary>
    /// Ownership of the fixture passes to the caller, who must dispose it. The hub is created after
    /// the load because it works on that UserData instance.
    /// </summary>
    static (SaveFixture f, UserData data, UserBehaviorReceiver hub) Start()
    {
        var f = new SaveFixture();
        var data = f.Load();
        return (f, data, new UserBehaviorReceiver(data, f.master));
    }

    [Fact]
    public void Every_currency_change_is_counted_and_announced()
    {
        var (f, data, hub) = Start();
        // A deconstructed variable cannot be declared with using, so this second local exists to
        // dispose the fixture when the test ends.
        using var _ = f;
        int changes = 0;
        hub.ReceiveResourceChanged += () => changes++;
        data.EarnCoins(100);
        Assert.Equal((100L, 1), (data.behaviorRecord.claimedCoin, changes));
        data.EarnResources(ResourceType.Diamond, 40);
        data.EarnCrystals(9);
        Assert.True(data.TryConsumeResource(ResourceType.Diamond, 15));
        Assert.True(data.TryConsumeCoins(60));
        Assert.True(data.TryConsumeCrystal(4, "shop"));
        Assert.True(data.TryConsumeDiamond(5, "skip"));
        // Claimed totals are gross and do not fall on spending. For diamonds, 40 claimed less 15
        // and 5 consumed leaves a balance of 20.
        Assert.Equal((40L, 9L), (data.behaviorRecord.claimedDiamond, data.behaviorRecord.claimedCrystal));
        Assert.Equal((60L, 20L, 4L), (data.behaviorRecord.consumedCoin, data.behaviorRecord.consumedDiamond, data.behaviorRecord.consumedCrystal));
        Assert.Equal((40L, 20L, 5L), (data.GetResourceAmount(ResourceType.Coin), data.GetResourceAmount(ResourceType.Diamond), data.GetResourceAmount(ResourceType.Crystal)));
        // Three earnings and four successful spendings give one announcement each.
        Assert.Equal(7, changes);
        // The event value joins the given reason and the amount with an underscore.
        Assert.Contains(("crystal_consumed", "shop_4"), f.events);
        Assert.Contains(("diamond_consumed", "skip_5"), f.events);
    }

    [Fact]
    public void Spending_checks_the_balance()
    {
        var (f, data, hub) = Start();
        using var _ = f;
        data.EarnCoins(100);
        Assert.True(data.HaveEnoughResource(ResourceType.Coin, 100));
        Assert.False(data.HaveEnoughResource(ResourceType.Coin, 101));
        Assert.False(data.TryConsumeResource(ResourceType.Coin, 101));
        Assert.Equal(100, data.GetResourceAmount(ResourceType.Coin));
        // Spending zero succeeds even on an empty balance and adds nothing to the consumed total.
        Assert.True(data.TryConsumeResource(ResourceType.Diamond, 0));
        Assert.Equal(0, data.behaviorRecord.consumedDiamond);
    }

    [Fact]
    public void Negative_amounts_are_refused()
    {
        var (f, data, hub) = Start();
        using var _ = f;
        data.EarnCoins(50);
        Assert.Throws<ArgumentOutOfRangeException>(() => data.EarnCoins(-10));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.EarnResources(ResourceType.Diamond, -1));
        // Earning a negative amount throws, while spending one returns false. If it were let
        // through, subtracting -20 from 50 would raise the balance to 70.
        Assert.False(data.TryConsumeResource(ResourceType.Coin, -20));
        Assert.False(data.TryConsumeCoins(-20));
        Assert.Equal(50, data.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(0, data.behaviorRecord.consumedCoin);
        // EarnResources handles currencies; a gem needs an id as well, which this call cannot
        // carry, so the type is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.EarnResources(ResourceType.Gem, 1));
    }

    [Fact]
    public void Rewards_apply_in_order_and_skip_the_empty_kinds()
    {
        var (f, data, hub) = Start();
        using var _ = f;
        // None and DirectPurchase are skipped without an exception, so they may stand in a list
        // beside real rewards.
        data.ApplyRewards(new[]
        {
            new RewardData { resourceType = ResourceType.Coin, amount = 50 },
            new RewardData { resourceType = ResourceType.None, amount = 10 },
            new RewardData { resourceType = ResourceType.Gem, amount = 2, rewardId = 7 },
            new RewardData { resourceType = ResourceType.WeaponPiece, amount = 4, rewardId = 777 },
            new RewardData { resourceType = ResourceType.Ability, amount = 3, rewardId = (int)AbilityType.HpAndPower },
            new RewardData { resourceType = ResourceType.CalorieEffect, amount = 2, rewardId = 1 },
            new RewardData { resourceType = ResourceType.TrainingPack, amount = 1, rewardId = 1 },
            new RewardData { resourceType = ResourceType.DirectPurchase, amount = 1 },
        });
        Assert.Equal(50, data.GetResourceAmount(ResourceType.Coin));
        var gem = Assert.Single(data.ownedGems);
        Assert.Equal((7, 2L, true), (gem.weaponUpgradeId, gem.amount, gem.isNew));
        var weapon = data.ownedWeapons.Single(w => w.weaponId == 777);
        Assert.Equal((1, 4L), (weapon.weaponLevel, weapon.weaponPieceAmount));
        // The combined ability is split into its parts, and Power receives the full 3, not a share
        // of it.
        Assert.True(data.enhancement.TryFindEnhancedAbility(AbilityType.Power, out var power));
        Assert.Equal(3, power.value);
        // An amount of 2 becomes two entries with the same id, not one entry with a count.
        Assert.Equal(new[] { 1, 1 }, data.enhancement.calorieEffectIds);
        // A new save already owns one training pack, so the rewarded one makes two.
        Assert.Equal(2, data.enhancement.owingPackCount);
    }

    /// <summary>
    /// The rows cover a negative amount, an undefined type and an ability id that is not accepted.
    /// The good coin reward ahead of them would show up in the balance or the claimed total if
    /// rewards were applied while being checked.
    /// </summary>
    [Theory]
    [InlineData(ResourceType.Coin, -5L, 0)]
    [InlineData((ResourceType)42, 1L, 0)]
    [InlineData(ResourceType.Ability, 1L, 9)]
    public void A_list_with_a_bad_reward_is_refused_before_any_of_it_applies(ResourceType type, long amount, int id)
    {
        var (f, data, hub) = Start();
        using var _ = f;
        var rewards = new[]
        {
            new RewardData { resourceType = ResourceType.Coin, amount = 50 },
            new RewardData { resourceType = type, amount = amount, rewardId = id },
        };
        Assert.Throws<ArgumentOutOfRangeException>(() => data.ApplyRewards(rewards));
        Assert.Equal(0, data.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(0, data.behaviorRecord.claimedCoin);
    }

    [Fact]
    public void Clearing_stages_records_the_maximum_the_milestones_and_the_pass()
    {
        var (f, data, hub) = Start();
        using var _ = f;
        data.ApplyLevelCleared(7, 10, 0);
        Assert.Equal(7, data.clearedMaxStageNumber);
        Assert.False(data.playedLevelUnlockAnimation);
        Assert.Equal(new[] { 7 }, f.levelClears);
        // The flag is set before the repeat clears, so that finding it still true shows that only
        // a new maximum resets it. The same goes for the level clear list, which stays at one
        // entry.
        data.ApplyPlayedLevelUnlockAnimation();
        data.ApplyLevelCleared(7, 10, 0);
        data.ApplyLevelCleared(3, 10, 1);
        Assert.Equal(7, data.clearedMaxStageNumber);
        Assert.True(data.playedLevelUnlockAnimation);
        Assert.Equal(new[] { 7 }, f.levelClears);
        Assert.Equal(7, data.behaviorRecord.clearedMaxStageNumber);
        // Pass progress counts clears, not new records: the repeat of stage 7 and the lower stage
        // 3 count too, giving 3.
        Assert.Equal(3, data.GetRewardPassRecord(RewardPassType.StageClear).clearedProgress);
        Assert.Throws<ArgumentOutOfRangeException>(() => data.RewardPassProgress(RewardPassType.None, 1));
    }
}

public class BehaviorHubTests
{
    [Fact]
    public void The_first_step_of_a_day_stamps_the_login_and_saves()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        data.behaviorRecord.loginAtTicks = f.now.AddDays(-1).Ticks;
        var hub = new UserBehaviorReceiver(data, f.master);
        // The login stamp is from yesterday, and a single short step suffices: the first update
        // checks the date without waiting.
        hub.UpdateDeltaTime(0.016f);
        Assert.Equal(f.now.Ticks, data.behaviorRecord.loginAtTicks);
        Assert.True(File.Exists(f.savePath));
        // With the file removed, any further save would bring it back. The 200 steps below cover
        // 3.2 seconds of play.
        File.Delete(f.savePath);
        f.now = f.now.AddHours(1);
        for (int i = 0; i < 200; i++) hub.UpdateDeltaTime(0.016f);
        Assert.False(File.Exists(f.savePath)); // same UTC day: no save
        f.now = f.now.Date.AddDays(1);
        // Seventy steps add up to 1.12 seconds, so a date change must be noticed within about that
        // time, not necessarily on the next step.
        for (int i = 0; i < 70; i++) hub.UpdateDeltaTime(0.016f);
        Assert.Equal(f.now.Ticks, data.behaviorRecord.loginAtTicks);
    }

    [Fact]
    public void Events_count_and_fan_out()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var hub = new UserBehaviorReceiver(data, f.master);
        hub.OnPendulumHit(); // no subscriber: nothing happens
        var seen = new List<string>();
        hub.ReceivePlayerLevelUpped += (a, b) => seen.Add($"level {a}->{b}");
        hub.AnyWeaponKill += id => seen.Add($"kill {id}");
        hub.PendulumComboIncrement += n => seen.Add($"combo {n}");
        // Starts above the new level to show that the reached level is overwritten by the latest
        // one, 5. The cleared stage keeps its maximum of 4 instead, and defeated enemies add up, 3
        // + 2 = 5.
        data.behaviorRecord.reachedPlayerLevel = 9;
        hub.OnPlayerLevelUpped(3, 5);
        hub.OnAnyWeaponKill(12);
        hub.OnPendulumComboIncrement(4);
        hub.OnClearedStage(4);
        hub.OnClearedStage(2);
        hub.OnDefeatedEnemies(3);
        hub.OnDefeatedEnemies(2);
        Assert.Equal(new[] { "level 3->5", "kill 12", "combo 4" }, seen);
        Assert.Equal((5, 4, 5L), (data.behaviorRecord.reachedPlayerLevel, data.behaviorRecord.clearedMaxStageNumber, data.behaviorRecord.defeatedEnemiesCount));
    }
}

public class RewardPassRecordTests
{
    [Fact]
    public void A_season_restarts_at_the_first_check_after_its_end()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        int days = f.master.rewardPassType.GetByRewardPassType(RewardPassType.StageClear).totalDays;
        var start = f.now;
        var record = data.GetRewardPassRecord(RewardPassType.StageClear);
        record.Progress(4);
        record.OnReceived(RewardPassRank.Free);
        // Exactly the full number of days after the start still belongs to the season, so the
        // progress of 4 remains.
        f.now = start.AddDays(days);
        Assert.Equal(4, data.GetRewardPassRecord(RewardPassType.StageClear).clearedProgress);
        f.now = start.AddDays(days).AddHours(5);
        // The lookup itself performs the season check, so the record has to be fetched again. The
        // new season starts at the time of this check, not at the old end, and received progress
        // is cleared with the rest.
        record = data.GetRewardPassRecord(RewardPassType.StageClear);
        Assert.Equal(0, record.clearedProgress);
        Assert.Equal(f.now, record.startAt);
        Assert.Equal(0, record.GetReceivedProgress(RewardPassRank.Free));
    }

    [Fact]
    public void Receivable_needs_a_step_between_received_and_cleared()
    {
        // Group 1 has steps at 1, 2 and 4, so progress 3 passes the first two and leaves the last
        // out of reach.
        using var f = new SaveFixture(new() { ["RewardPassMaster"] = "ID,PassGroupID,Progress,PurchaseType,Amount,PurchaseID\n1,1,1,Coin,1,0\n2,1,2,Coin,1,0\n3,1,4,Coin,1,0\n4,2,1,Coin,1,0\n" });
        var data = f.Load();
        var record = data.GetRewardPassRecord(RewardPassType.StageClear);
        record.Progress(3);
        Assert.False(data.AnyRewardPassCanReceive()); // no Free entry yet
        // This read has a side effect: it creates the Free entry at 0, which is what turns the
        // next check true. The order of these asserts matters.
        Assert.Equal(0, record.GetReceivedProgress(RewardPassRank.Free));
        Assert.True(data.AnyRewardPassCanReceive());
        record.OnReceived(RewardPassRank.Free);
        // Receiving records the cleared progress, 3, and not the last step passed, 2. No step lies
        // between the two values any more.
        Assert.Equal(3, record.GetReceivedProgress(RewardPassRank.Free));
        Assert.False(data.AnyRewardPassCanReceive());
        record.GetReceivedProgress(RewardPassRank.Gold); // the gold track was never bought
        Assert.False(data.AnyRewardPassCanReceive());
        // The purchase opens the gold track, whose received progress is still 0, so the steps
        // already passed become receivable at once.
        data.purchaseRecords.Add(new PurchaseRecordData { purchaseItemId = 5, purchaseDate = f.now });
        Assert.True(data.AnyRewardPassCanReceive());
    }

    [Fact]
    public void A_paid_track_is_limited_to_the_season()
    {
        using var f = new SaveFixture();
        var data = f.Load();
        var record = data.GetRewardPassRecord(RewardPassType.StageClear);
        var limits = record.limitDates;
        // Null means no limit. An unbought paid track gets the season start as its limit, which
        // leaves it no time.
        Assert.Null(limits[RewardPassRank.Free]);
        Assert.Equal(record.startAt, limits[RewardPassRank.Gold]);
        data.purchaseRecords.Add(new PurchaseRecordData { purchaseItemId = 5, purchaseDate = f.now.AddDays(2) });
        // The limit is read anew after the purchase and becomes the season end, whatever day
        // within the season the purchase was made, here two days in.
        Assert.Equal(record.endAt, record.limitDates[RewardPassRank.Gold]);
    }
}
