/*
 * Exercises the training screen end to end: owned packs, skips by gem or ad, pack openings,
 * calorie rewards, the gauge and the effect cards. The fixture loads a fresh user over in-memory
 * tables, swaps the static popup hooks for recorders and builds the view on demand, so a test sets
 * up user data first and calls Start afterwards. Time moves in two separate ways: save.now is the
 * clock that pack countdowns read, while host steps run frames and coroutines. Cells and the gauge
 * are advanced by direct UpdateDeltaTime calls. Disposing puts the static hooks back, because they
 * outlive the fixture.
 */
using Engine;
using Game.Screens.Training;
using Game.Tests.SaveData;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

/// <summary>The training screen built from its scene over the fixture's small pack and calorie tables.</summary>
sealed class TrainingFixture : IDisposable
{
    /// <summary>
    /// Owns the host, the clock and the master tables; changes to save.master made before Start are
    /// what the screen is built on.
    /// </summary>
    public readonly SaveFixture save;
    public readonly UserData user;
    public readonly List<Game.Screens.Rewards.GachaRewardView.Params> rewardPopups = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the two fields below capture
    /// the real hooks before they are replaced. It is public because one test puts the real reward
    /// popup back.
    /// </summary>
    public readonly Action<Game.Screens.Rewards.GachaRewardView.Params> defaultOpenRewards = TrainingPackView.openRewards;
    readonly Action<ReceiveCalorieEffectView.Params> _openEffects = TrainingPackView.openEffects;
    readonly Action<TrainingPackDetailView.Param> _openDetail = TrainingPackTableView.openDetail;
    public readonly List<ReceiveCalorieEffectView.Params> effectPopups = new();
    public TrainingPackView view;

    /// <summary>
    /// Sheets replace master tables by name, and null keeps the default ones. The owned packs are
    /// cleared after loading so that tests count just what they add.
    /// </summary>
    public TrainingFixture(Dictionary<string, string> sheets = null)
    {
        save = new SaveFixture(sheets);
        user = save.Load();
        user.enhancement.owningPacks.Clear();
        // Records the popup and closes it in the same call, so the view's opening chain goes on
        // without a real popup on screen. Leaving out onClosed would keep the chain waiting.
        TrainingPackView.openRewards = p => { rewardPopups.Add(p); p.onClosed(); };
        TrainingPackView.openEffects = p => { effectPopups.Add(p); p.onClosed(); };
        TrainingPackTableView.openDetail = _ => { };
    }

    /// <summary>Takes the initial flag off the table's initial kind, so openings add no pack of their own.</summary>
    public void WithoutInitialKind() => save.master.trainingPack.Get(UserTrainingData.StartingPackId).initial = false;

    /// <summary>
    /// Adds the pack straight to the user's list. A screen already started does not get told, so
    /// call this before Start.
    /// </summary>
    public UserTrainingPackData Own(int packId)
    {
        var pack = new UserTrainingPackData(packId);
        user.enhancement.owningPacks.Add(pack);
        return pack;
    }

    /// <summary>
    /// The scene is built on the first call only; a later call runs StartWith again on the same
    /// view, which is how a test opens the screen several times. The single step lets the first
    /// frame's work run before cells are read.
    /// </summary>
    public TrainingPackView Start()
    {
        if (view == null)
        {
            TrainingScenes.BuildTrainingPackView(default);
            view = EngineObject.FindFirstObjectByType<TrainingPackView>();
        }
        view.StartWith(null);
        save.host.Step(1);
        return view;
    }

    /// <summary>Opens the screen on one pack of a kind whose hour is over, at a burned total; its cell opens it.</summary>
    public void OpenTrainedPack(int packId, int burnedCalorie)
    {
        // Order matters: the user data must be complete before Start, which builds the cells from
        // it. With the start set one hour back the countdown is already at zero, so the one cell
        // update opens the pack.
        WithoutInitialKind();
        user.enhancement.burnedCalorie = burnedCalorie;
        Own(packId).startedAt = save.now.AddHours(-1);
        Start();
        SingleCell().UpdateDeltaTime(0.2f);
    }

    /// <summary>
    /// Throws unless exactly one in-training cell is loaded, so it also checks that the list has
    /// switched to a running pack.
    /// </summary>
    public InTrainingPackCell SingleCell() => view.table.GetAllLoadedCells<InTrainingPackCell>().Single();

    /// <summary>
    /// Static hooks are restored first, since they would otherwise carry this fixture's recorders
    /// into the next test.
    /// </summary>
    public void Dispose()
    {
        TrainingPackView.openRewards = defaultOpenRewards;
        TrainingPackView.openEffects = _openEffects;
        TrainingPackTableView.openDetail = _openDetail;
        save.Dispose();
    }
}

public class TrainingScreenTests
{
    [Fact]
    public void Every_opening_adds_one_pack_of_each_initial_kind_and_saves_nothing()
    {
        using var f = new TrainingFixture();
        // Beside the countable initial kind 9999, an uncountable one: owned at most once.
        f.save.master.trainingPack.Get(4).initial = true;
        // Stores the user while it owns no pack. The Load further down can then tell whether the
        // openings wrote anything: an empty list there means they did not.
        Assert.True(f.user.Save());
        // The list may hold null entries, so they are filtered before the id is read.
        int Owned(int id) => f.user.enhancement.owningPacks.Count(p => p != null && p.packId == id);

        f.Start();
        f.Start();
        // Two openings give two packs of 9999, but a single pack of 4, because the second opening
        // finds that one still owned.
        Assert.Equal((2, 1), (Owned(9999), Owned(4)));
        Assert.Empty(UserData.Load().enhancement.owningPacks);
        // Makes the fixture's user the current one again after the separate Load, so the third
        // opening changes the same list that Owned counts.
        UserDataEnvironment.userData = f.user;

        // The uncountable kind used up comes back at the next opening.
        f.user.enhancement.owningPacks.RemoveAll(p => p != null && p.packId == 4);
        f.Start();
        Assert.Equal((3, 1), (Owned(9999), Owned(4)));
    }

    [Fact]
    public void The_list_groups_owned_kinds_shortest_first_with_their_counts()
    {
        using var f = new TrainingFixture();
        f.WithoutInitialKind();
        f.Own(4);
        f.Own(2);
        // A null entry in the middle of the list must neither break the grouping nor be counted:
        // kind 2 still comes to three.
        f.user.enhancement.owningPacks.Add(null);
        f.Own(2);
        f.Own(2);
        var view = f.Start();
        Assert.Null(view.table.inTrainingPack);
        // Kind 4 was added first, yet 2 leads, so the order follows the training time and not the
        // order of ownership.
        Assert.Equal(new[] { 2, 4 }, view.table.packIds);
        Assert.Equal(3, view.table.CountOf(2));
        var cells = view.table.GetAllLoadedCells<TrainablePackCell>();
        Assert.Equal("x3", cells.Single(c => c.pack.packId == 2).quantity);
        Assert.Equal("", cells.Single(c => c.pack.packId == 4).quantity);
        // The header is hidden while no pack is in training; the counting-pack test below sees it
        // at 1.
        Assert.Equal(0f, view.table.headerAlpha);
    }

    [Theory]
    [InlineData(59, "1")]
    [InlineData(61, "2")]
    public void A_counting_pack_shows_its_skip_price_by_the_minute(int secondsLeft, string price)
    {
        using var f = new TrainingFixture();
        // Marks the free skip as used; otherwise the cell would show a price of 0.
        f.user.enhancement.freeSkipped = true;
        f.WithoutInitialKind();
        var pack = f.Own(1);
        // Kind 1 trains for 3600 seconds, so 59 seconds left means a start 3541 seconds ago. The
        // price rounds up to whole minutes: 59 seconds cost 1 gem, 61 cost 2.
        pack.startedAt = f.save.now.AddSeconds(secondsLeft - 3600);
        // One diamond pays for the first case and not for the second, which turns the price red
        // and disables the button.
        f.user.GetResource(ResourceType.Diamond).amount = 1;
        f.Start();
        var cell = f.SingleCell();
        cell.UpdateDeltaTime(0.2f);
        Assert.EndsWith(price == "1" ? "<sprite name=gem> 1" : "<color=red>2</color>", cell.skipTitle);
        Assert.Equal(price == "1", cell.skipInteractable);
        Assert.Equal(1f, f.view.table.headerAlpha);
    }

    [Fact]
    public void Starting_a_pack_switches_the_list_to_it_and_a_paid_skip_charges_the_price_shown()
    {
        using var f = new TrainingFixture();
        f.WithoutInitialKind();
        f.user.enhancement.freeSkipped = true;
        var pack = f.Own(1);
        f.Own(2);
        var view = f.Start();
        Assert.Null(view.table.inTrainingPack);
        // Sets the start time to the current clock and switches the table to the running pack in
        // the same call, without a host step.
        view.OnTrainingStart(pack);
        Assert.Same(pack, view.table.inTrainingPack);
        Assert.Equal(f.save.now, pack.startedAt);
        Assert.True(f.user.enhancement.trainedAtLeastOnce);

        // Half of the hour has gone by, so 30 minutes remain and the skip costs 30. The balance
        // then drops from 100 to 70.
        f.save.now = f.save.now.AddMinutes(30);
        f.user.GetResource(ResourceType.Diamond).amount = 100;
        var cell = f.SingleCell();
        // The titles are rewritten by the cell's own update, so moving the clock alone would leave
        // the old price on show.
        cell.UpdateDeltaTime(0.2f);
        Assert.EndsWith("<sprite name=gem> 30", cell.skipTitle);
        cell.TryOpenTrainingPack();
        Assert.Equal(70, f.user.GetResourceAmount(ResourceType.Diamond));
        Assert.DoesNotContain(pack, f.user.enhancement.owningPacks);
    }

    [Fact]
    public void The_free_skip_costs_nothing_and_shows_the_hand_even_without_diamonds()
    {
        using var f = new TrainingFixture();
        f.WithoutInitialKind();
        // The free skip is left unused here. With 55 minutes to go a paid skip would cost 55, but
        // the cell shows 0 and stays clickable.
        var pack = f.Own(1);
        pack.startedAt = f.save.now.AddMinutes(-5);
        f.Start();
        var cell = f.SingleCell();
        cell.UpdateDeltaTime(0.2f);
        Assert.EndsWith("<sprite name=gem> 0", cell.skipTitle);
        Assert.True(cell.skipInteractable);
        Assert.True(cell.fingerShown);
    }

    [Fact]
    public void A_pack_opens_by_itself_at_zero_and_the_list_returns_to_the_owned_packs()
    {
        using var f = new TrainingFixture();
        f.WithoutInitialKind();
        f.Own(2);
        var pack = f.Own(1);
        // Leaves ten seconds of the hour, so the first update must keep the pack and the second,
        // after the clock moves by ten, must open it.
        pack.startedAt = f.save.now.AddSeconds(-3590);
        f.Start();
        var cell = f.SingleCell();
        cell.UpdateDeltaTime(0.2f);
        Assert.Same(pack, cell.pack);
        f.save.now = f.save.now.AddSeconds(10);
        cell.UpdateDeltaTime(0.2f);
        // The cell lets go of its pack within the update itself, whereas the table returns to the
        // owned list only once the view's chain has ended; hence the wait before the next checks.
        Assert.Null(cell.pack);
        Assert.DoesNotContain(pack, f.user.enhancement.owningPacks);
        f.save.host.StepUntil(() => !f.view.chainRunning);
        Assert.Null(f.view.table.inTrainingPack);
        Assert.Equal(new[] { 2 }, f.view.table.packIds);
        Assert.Equal(40, f.user.enhancement.burnedCalorie);
    }

    [Fact]
    public void The_sixth_ad_of_the_day_disables_the_ad_button_and_the_title_counts_down()
    {
        using var f = new TrainingFixture();
        f.WithoutInitialKind();
        var pack = f.Own(1);
        pack.startedAt = f.save.now;
        f.Start();
        var cell = f.SingleCell();
        // The title is read before each ad, so it runs from 6/6 down to 1/6 while the button stays
        // enabled.
        for (int i = 0; i < 6; i++)
        {
            cell.UpdateDeltaTime(0.2f);
            Assert.True(cell.rewardedButton.interactable);
            Assert.EndsWith($"{6 - i}/6", cell.rewardedTitle);
            f.view.OnTrainingSawRewardedAds(pack);
        }
        cell.UpdateDeltaTime(0.2f);
        Assert.False(cell.rewardedButton.interactable);
        // Each ad takes 600 seconds off the pack's duration and leaves its start alone: six of
        // them bring 3600 to 0.
        Assert.Equal(3600 - 60 * 60, pack.durationSeconds);
        // Six ads of ten minutes finish the hour: the next refresh opens the pack.
        cell.UpdateDeltaTime(0.2f);
        Assert.DoesNotContain(pack, f.user.enhancement.owningPacks);
    }

    [Fact]
    public void Calorie_rewards_of_an_opening_go_to_the_reward_popup_and_effects_to_their_cards()
    {
        // The pack burns 40, taking the total from 80 to 120. That crosses the rows at 90 and 100
        // but not the one at 130, so a coin and an effect are paid and the ability is not.
        using var f = new TrainingFixture(new()
        {
            ["CalorieRewardMasterData"] = "Calorie,ResourceType,ResourceID,ResourceAmount\n90,Coin,0,1\n100,CalorieEffect,1,1\n130,Ability,2,3\n",
        });
        f.OpenTrainedPack(2, 80);
        f.save.host.StepUntil(() => !f.view.chainRunning);
        var popup = f.rewardPopups.Single();
        // The effect must be missing from this list, as it goes to the cards instead; a mixed list
        // would show it twice.
        Assert.Equal(new[] { ResourceType.Coin }, popup.rewards.Select(r => r.resourceType));
        Assert.True(string.IsNullOrEmpty(popup.atlasId) && string.IsNullOrEmpty(popup.assetId) && string.IsNullOrEmpty(popup.description));
        Assert.Equal(1, f.effectPopups.Single().effects.Single().id);
        Assert.Equal(120, f.user.enhancement.burnedCalorie);
    }

    [Fact]
    public void Calorie_rewards_are_revealed_in_the_gacha_result_view_and_the_chain_waits_for_its_close()
    {
        using var f = new TrainingFixture(new()
        {
            ["CalorieRewardMasterData"] = "Calorie,ResourceType,ResourceID,ResourceAmount\n90,Coin,0,40\n100,CalorieEffect,1,1\n",
        });
        // The real reward popup needs the registered modules, an event system and a view
        // controller with a root view, so all of them must exist before the pack opens.
        GameModules.RegisterAll(typeof(GameInfo).Assembly);
        var root = new GameObject("Root");
        root.AddComponent<Engine.UI.EventSystem>();
        root.AddComponent<Quibel.ZendrelUI.UIViewController>().SetRootView(typeof(OutgameFixture.FixtureRoot));
        // Swaps the recorder for the real hook. It has to happen before OpenTrainedPack, which
        // starts the chain that calls it.
        TrainingPackView.openRewards = f.defaultOpenRewards;
        f.OpenTrainedPack(2, 80);

        Game.Screens.Rewards.GachaRewardView gacha = null;
        // The condition also stores the view it finds, so gacha is set in the step in which the
        // popup appears.
        Assert.True(f.save.host.StepUntil(() => (gacha = EngineObject.FindFirstObjectByType<Game.Screens.Rewards.GachaRewardView>()) != null));
        f.save.host.Step(2);
        Assert.Equal(new[] { (ResourceType.Coin, 40L) }, gacha.rewardTableView.cellParams.Select(c => (c.rewardData.resourceType, c.rewardData.amount)));
        // No chest: the grid shows at once.
        Assert.False(gacha.chestImage.gameObject.activeSelf);
        Assert.True(gacha.rewardTableView.gameObject.activeSelf);
        // Half a second of frames with the popup open shows that the effect cards wait for its
        // close and not for a timer.
        f.save.host.Step(30);
        Assert.Empty(f.effectPopups);

        gacha.Close();
        Assert.True(f.save.host.StepUntil(() => f.effectPopups.Count == 1));
    }
}

public class TrainedMessageTests
{
    [Fact]
    public void Hp_and_power_rewards_count_for_both_lines_and_a_line_without_gain_is_left_out()
    {
        // The combined reward adds its 5 to both sums, the power reward adds 2 to the second, and
        // the coin is ignored: hp 5, power 5 + 2 = 7.
        var gains = TrainedAnimation.Gains(new[]
        {
            new RewardData { resourceType = ResourceType.Ability, rewardId = (int)AbilityType.HpAndPower, amount = 5 },
            new RewardData { resourceType = ResourceType.Ability, rewardId = (int)AbilityType.Power, amount = 2 },
            new RewardData { resourceType = ResourceType.Coin, amount = 100 },
        });
        Assert.Equal((5L, 7L), gains);
        // Arguments come in pairs of gain and new total. The old value is the difference, so 25
        // with a gain of 5 reads +20 to +25, and 17 with a gain of 7 reads +10 to +17.
        string both = TrainedAnimation.AbilityMessage(5, 25, 7, 17);
        Assert.Equal(2, both.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("+20 <sprite name=arrow_right> <color=green>+25</color>", both);
        Assert.Contains("+10 <sprite name=arrow_right> <color=green>+17</color>", both);
        Assert.EndsWith("\n", both);
        string powerOnly = TrainedAnimation.AbilityMessage(0, 25, 3, 9);
        Assert.StartsWith("<sprite name=power>", powerOnly);
        Assert.DoesNotContain("<sprite name=hp>", powerOnly);
        // A negative gain is treated like zero and leaves its line out; with neither line the
        // message is empty, without a newline.
        Assert.Equal("", TrainedAnimation.AbilityMessage(-1, 0, 0, 0));
    }
}

public class CalorieGaugeTests
{
    static CalorieRewardData Row(int start, int end) => new() { startCalorie = start, endCalorie = end };

    [Fact]
    public void The_gauge_spans_its_reward_and_two_thirds_of_the_next()
    {
        // The expected 16 fits the first row's end of 10 plus two thirds of the next row's width
        // of 10, cut to the whole number 6.
        Assert.Equal((0f, 16f), CalorieGuage.Span(Row(0, 10), Row(11, 21)));
    }

    [Theory]
    [InlineData(130, 131, 131)]
    [InlineData(500, 500, 500)]
    public void The_last_row_and_a_one_calorie_row_still_leave_the_badge_a_span(int start, int end, int afterEnd)
    {
        // An afterEnd equal to end stands for having no next row, so Span gets null. The second
        // case also has start equal to end, where the row itself gives no width.
        var (min, max) = CalorieGuage.Span(Row(start, end), afterEnd == end ? null : Row(end + 1, afterEnd));
        Assert.True(max > min);
        // The badge position divides by the span, so a span of zero would give NaN or infinity and
        // put the badge nowhere.
        float x = (end - min) / (max - min);
        Assert.True(float.IsFinite(x));
        Assert.True(float.IsFinite(CalorieRewardCell.Share(end, end, Row(end, end))));
    }

    [Fact]
    public void The_count_up_walks_one_calorie_a_step_and_moves_the_badge_at_each_threshold()
    {
        using var f = new TrainingFixture();
        var gauge = TrainingScenes.BuildGauge(new GameObject("root", typeof(Engine.UI.RectTransform)).transform, default);
        f.user.enhancement.burnedCalorie = 85;
        // SetUp takes the total of 85 as the shown value. The later change to 102 is picked up by
        // UpdateDataWithAnimation, which counts the 17 calories in between, one for each update
        // below.
        gauge.SetUp();
        Assert.Equal(ResourceType.Coin, gauge.reward.data.resourceType);
        Assert.False(gauge.reward.checkShown);
        f.user.enhancement.burnedCalorie = 102;
        gauge.UpdateDataWithAnimation();
        var seen = new List<ResourceType> { gauge.reward.data.resourceType };
        for (int i = 0; i < 17; i++)
        {
            gauge.UpdateDeltaTime(0.1f);
            // Adds a kind only when it differs from the last one, so the list holds the badge's
            // moves and not its state at each step.
            if (gauge.reward.data.resourceType != seen[^1]) seen.Add(gauge.reward.data.resourceType);
        }
        Assert.Equal("102", gauge.burned.text);
        Assert.False(gauge.countingUp);
        // 90 pays one coin, 100 two diamonds, 130 a gem: the badge moved twice.
        Assert.Equal(new[] { ResourceType.Coin, ResourceType.Diamond, ResourceType.Gem }, seen);
        Assert.Equal(102f, gauge.slider.value);
    }

    [Fact]
    public void Beyond_the_last_reward_the_badge_hides_and_the_handle_sits_mid_range()
    {
        using var f = new TrainingFixture();
        var gauge = TrainingScenes.BuildGauge(new GameObject("root", typeof(Engine.UI.RectTransform)).transform, default);
        // 400 lies past the last row of the table, so there is no reward to aim at and the slider
        // is placed at half its range.
        f.user.enhancement.burnedCalorie = 400;
        gauge.SetUp();
        Assert.False(gauge.reward.gameObject.activeSelf);
        Assert.Equal(0.5f, gauge.slider.normalizedValue, 3);
    }
}

public class CalorieEffectCardsTests
{
    [Fact]
    public void Cards_show_one_after_another_and_an_empty_list_closes_at_once()
    {
        using var f = new TrainingFixture();
        int closed = 0, removed = 0;
        var remove = ReceiveCalorieEffectView.remove;
        // Counts removals in place of the real hook. The hook is static and not covered by the
        // fixture, so the finally block restores it even when an assertion throws.
        ReceiveCalorieEffectView.remove = () => removed++;
        try
        {
            ReceiveCalorieEffectView.Build(default);
            var view = EngineObject.FindFirstObjectByType<ReceiveCalorieEffectView>();
            view.StartWith(new ReceiveCalorieEffectView.Params { effects = new(), onClosed = () => closed++ });
            f.save.host.Step(2);
            // With no cards the view still has to call onClosed and remove itself, or a caller
            // waiting for the close would hang.
            Assert.Equal((1, 1), (closed, removed));

            var effects = f.save.master.calorieEffect.GetAll().Take(2).ToList();
            view.StartWith(new ReceiveCalorieEffectView.Params { effects = effects, onClosed = () => closed++ });
            f.save.host.Step(2);
            Assert.Equal(effects[0].name, view.shownName);
            // The first skip moves on to the second card, and closed stays at 1 from the empty
            // run. The skip on the last card brings it to 2.
            view.OnClickedSkip();
            f.save.host.StepUntil(() => view.shownName == effects[1].name);
            Assert.Equal(1, closed);
            view.OnClickedSkip();
            f.save.host.StepUntil(() => closed == 2);
        }
        finally
        {
            ReceiveCalorieEffectView.remove = remove;
        }
    }
}
