/*
 * Drives a whole battle by hand through GameViewFixture and checks the view, its HUD panels and
 * the save document after each step. A test writes its own wave table, sets fields of the run
 * directly to reach a situation, then steps time. UpdateStage moves only the stage clock, Frame
 * steps the battle and the engine together, and host.Step moves the engine alone, which suits
 * tweens and ads. Several settings used here are static (time scale, sprite cache, random state,
 * ad and network hooks), so the starting state matters as much as the steps.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Battle;
using Game.BattleScreen;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>The battle view: waves and heals, kills, the clear and the failure, the grants and the result panel.</summary>
public sealed class GameViewTests
{
    /// <summary>
    /// Rows below follow this order: "1,2,1,1,2,0,..." is stage 1, wave index 2, at 1 second, enemy
    /// 1, two of them, no boss.
    /// </summary>
    const string Header = "Stage,WaveIndex,Time,EnemyID,Quantity,Boss,Level,HpRate,PowerRate,SpeedRate,WeaponPowerRate\n";

    /// <summary>
    /// Takes any number of rows and ends the last one with a newline too, so the text has the shape
    /// of a table file.
    /// </summary>
    static string Waves(params string[] rows) => Header + string.Join("\n", rows) + "\n";

    [Fact]
    public void Waves_spawn_in_their_time_windows_and_each_rise_of_the_index_heals_once()
    {
        using var f = new GameViewFixture(Waves(
            "1,1,0,1,5,0,1,1,1,1,1",   // time 0: never
            "1,2,1,1,2,0,1,1,1,1,1",
            "1,3,1,1,1,0,1,1,1,1,1",   // same frame as the one above
            "1,2,2,1,1,0,1,1,1,1,1"));  // index not above the current one
        f.run.healOnWave = 5;
        // The clock goes from 0 to 0.5. A row at exactly the start of the window is not taken,
        // which is why the row at time 0 never spawns.
        f.view.UpdateStage(0.5f);
        Assert.Empty(f.view.workingEnemies);
        f.view.UpdateStage(0.6f);
        // At 1.1 seconds both rows at time 1 are due, giving 2 + 1 enemies. The index climbs to 3
        // in one update, and that single update heals 5 once, not once per row.
        Assert.Equal(3, f.view.workingEnemies.Count);
        Assert.Equal(3, f.run.waveIndex);
        Assert.Equal(new[] { 5 }, f.heals);
        f.view.UpdateStage(1f);
        // At 2.1 seconds the last row adds its one enemy, but its index 2 is below the current 3,
        // so the heal list stays as it was.
        Assert.Equal(4, f.view.workingEnemies.Count);
        Assert.Equal(new[] { 5 }, f.heals);
    }

    [Fact]
    public void The_pictures_of_every_enemy_kind_in_the_stage_are_ready_before_its_first_wave()
    {
        // The sprite cache is static. Emptied before the fixture is built, it can hold only
        // pictures made while this battle was set up.
        Game.Art.GameSprites.ResetCache();
        using var f = new GameViewFixture(Waves("1,1,1,2,2,0,1,1,1,1,1", "1,2,5,3,1,0,1,1,1,1,1"));
        foreach (var asset in new[] { "goblin", "bat" })
            foreach (var pose in Game.Art.GameSprites.EnemyPoses)
                Assert.True(Game.Art.GameSprites.IsMade($"enemy_{asset}_{pose}"), $"enemy_{asset}_{pose}");
        Assert.True(Game.Art.GameSprites.IsMade("fx_hit"));
        int made = Game.Art.GameSprites.madeCount;
        // The clock reaches 1.1 and then 5.1 seconds, so both rows spawn, 2 + 1 enemies, and the
        // count of made pictures must not move meanwhile.
        f.view.UpdateStage(1.1f);
        f.view.UpdateStage(4f);
        Assert.Equal(3, f.view.workingEnemies.Count);
        Assert.Equal(made, Game.Art.GameSprites.madeCount);
    }

    [Fact]
    public void Every_weapon_a_level_up_can_bring_and_the_heal_card_draw_no_picture_mid_battle()
    {
        Game.Art.GameSprites.ResetCache();
        using var f = new GameViewFixture(Waves("1,1,1,2,2,0,1,1,1,1,1"));
        // Taken after the battle is built, so only pictures drawn from here on count against the
        // test.
        int made = Game.Art.GameSprites.madeCount;
        // Every weapon of the table joins at once, as unlocks, added balls and child weapons would one by one.
        foreach (var w in f.master.weapon.GetAll())
            if (!f.run.currentWeaponIds.Contains(w.id)) f.run.currentWeaponIds.Add(w.id);
        f.view.player.UpdateWeapons();
        Assert.True(f.view.player.weapons.Count > 5, $"only {f.view.player.weapons.Count} weapons built");
        // Reading the sprite would draw it if it were missing, so it has to come before the counts
        // are compared.
        Assert.NotNull(f.master.currency.Get(CurrencyMasterData.Type.Hp).sprite);
        Assert.Equal(made, Game.Art.GameSprites.madeCount);
    }

    [Fact]
    public void A_wave_of_pooled_enemies_spawns_without_garbage_and_a_new_one_shares_its_kinds_clips()
    {
        using var f = new GameViewFixture(Waves("1,1,1,2,3,0,1,1,1,1,1", "1,2,2,3,3,0,1,1,1,1,1"));
        var view = f.view;
        var rows = f.run.stage.waves.ToList();
        // Each call spawns 3 + 3 enemies straight from the rows, past the stage clock. The rows
        // were copied to a list beforehand so that walking them allocates nothing inside the
        // measured call.
        void Wave()
        {
            foreach (var w in rows)
                for (int q = 0; q < w.quantity; q++) view.ObtainEnemy(w.enemy.assetId).Restart(view, w.enemy, w, view.player, null, false);
        }
        // Relies on ReleaseEnemy taking the enemy out of workingEnemies; otherwise the loop would
        // not end.
        void ReleaseAll() { while (view.workingEnemies.Count > 0) view.ReleaseEnemy(view.workingEnemies[^1]); }
        Wave();
        ReleaseAll();
        // The first wave and its release have filled the pools and run the code once, so the
        // second wave measures reuse only. The counter covers this thread alone, which keeps work
        // on other threads out of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Wave();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(6, view.workingEnemies.Count);
        Assert.Equal(0, allocated);
        // One more of a kind than its pool holds: built anew, on the clips every enemy of that kind shares.
        var extra = view.ObtainEnemy(rows[0].enemy.assetId);
        var clip = extra._zombie.animator.states.First(s => s.name == Engine.Rendering.MonsterAnimation.Run).clip;
        Assert.Same(view.workingEnemies[0]._zombie.animator.states.First(s => s.name == Engine.Rendering.MonsterAnimation.Run).clip, clip);
    }

    [Fact]
    public void Every_sound_effect_is_built_before_the_first_wave()
    {
        // Clips stay loaded between tests, so they are dropped first; otherwise the check could
        // pass on what an earlier battle had built.
        foreach (var n in Game.Sound.GameSounds.names) Engine.Audio.AudioClips.Unload(Game.Sound.GameSounds.PathOf(n));
        using var f = new GameViewFixture(Waves("1,1,1,2,2,0,1,1,1,1,1"));
        // The two music tracks are left out of the check; only the effects have to be ready.
        var notBuilt = Game.Sound.GameSounds.names.Where(n => !Engine.Audio.AudioClips.IsLoaded(Game.Sound.GameSounds.PathOf(n)))
            .Where(n => n != Game.Sound.GameSounds.HomeMusic && n != Game.Sound.GameSounds.BattleMusic).ToList();
        Assert.Empty(notBuilt);
    }

    Enemy Spawned(GameViewFixture f)
    {
        // Passes the 1 second mark, so the caller's table needs a stage 1 row at time 1; with none
        // spawned the index below throws.
        f.view.UpdateStage(1.1f);
        return f.view.workingEnemies[0];
    }

    [Fact]
    public void A_kill_counts_drops_orbs_and_heals_by_the_killing_weapon()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,2,0,1,1,1,1,1"));
        var e = Spawned(f);
        f.run.healOnKill = 1;
        f.run.healOnKillByWeapon.Add((7, 3));
        f.run.healOnKillByWeapon.Add((9, 100));
        f.run.percentageHealOnKill = 0.1f;
        e.killedWeaponId = 7;
        f.view.OnEnemyDead(e, e.transform.position);
        Assert.Equal(1, f.run.killedEnemy);
        Assert.Equal(e.data.exp, f.view.workingExps.Count);
        // The flat heals add up to one call: 1 for any kill plus 3 for weapon 7, while the 100 of
        // weapon 9 does not apply. The percentage heal follows as a call of its own, rounded down,
        // so a maximum of 105 would give 10.
        Assert.Equal(new[] { 4, (int)MathF.Floor(0.1f * f.run.maxHp) }, f.heals);

        var mob = f.view.workingEnemies[1];
        // Marked as a mob before it dies. The kill count stays at 1, yet its flat and percentage
        // heals bring the list from two entries to four.
        mob.SetMob(true);
        f.view.OnEnemyDead(mob, mob.transform.position);
        Assert.Equal(1, f.run.killedEnemy); // mobs count for nothing but heals
        Assert.Equal(4, f.heals.Count);
    }

    [Fact]
    public void The_last_kill_in_the_frame_of_the_avatars_death_clears_the_stage()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        // Both end conditions are set before a single frame, so that frame has to choose, and the
        // clear must win over the empty HP.
        f.run.killedEnemy = f.run.stage.totalEnemyCount;
        f.run.hp = 0f;
        f.Frame();
        Assert.True(f.run.cleared);
        Assert.False(f.run.failed);
        Assert.True(f.log.Has(LogType.Info, GameView.ClearLog));
        Assert.False(f.log.Has(LogType.Info, GameView.FailLog));
        Assert.True(f.hud.IsResultUiOn());
    }

    [Fact]
    public void Giving_up_fails_the_stage_on_the_next_frame()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        // Only raises a flag; the run counts as failed once the next frame has read it, even with
        // HP left.
        f.run.giveUp = true;
        f.Frame();
        Assert.True(f.run.failed);
        Assert.True(f.log.Has(LogType.Info, GameView.FailLog));
        Assert.True(f.result.failedTitle.activeSelf);
        Assert.True(f.result.reviveRewardButton.gameObject.activeSelf);
    }

    [Fact]
    public void Killing_every_boss_clears_with_enemies_left_and_the_wave_index_past_the_last()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,3,0,1,1,1,1,1", "1,4,2,2,1,1,1,1,1,1,1", "1,6,50,1,9,0,1,1,1,1,1"));
        // The table holds one boss, so a single counted boss kill is all of them, though the boss
        // itself has not spawned after one short frame.
        f.run.OnKillBoss();
        f.Frame();
        Assert.True(f.run.cleared);
        // The last index in the table is 6, so the clear leaves the run at 6 + 1.
        Assert.Equal(7, f.run.waveIndex);
    }

    [Fact]
    public void A_first_clear_grants_every_group_and_a_repeat_grants_none()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        var level = f.run.level;
        long coins = f.user.GetResourceAmount(ResourceType.Coin);
        var granted = new List<List<RewardData>>();
        // One group is passed, so one list is added, and its coins are credited to the user within
        // the call itself.
        f.view.GrantClearRewards(level.clearRewardGroup, granted);
        Assert.Single(granted);
        Assert.Contains(granted[0], r => r.resourceType == ResourceType.Coin);
        Assert.True(f.user.GetResourceAmount(ResourceType.Coin) > coins);

        // The second half goes through the real clear: with full HP and no revive, one frame must
        // set all three flags.
        f.run.killedEnemy = f.run.stage.totalEnemyCount;
        f.Frame();
        var record = f.user.GetStageRecordDate(1);
        Assert.True(record.rewardReceived && record.reward50Received && record.reward100Received);
        Assert.Equal(1, f.user.clearedMaxStageNumber);
    }

    /// <summary>
    /// The flag names do not tell their conditions. By these cases the first needs HP above zero,
    /// reward50Received needs a battle without a revive, and reward100Received fails at 0.4 of the
    /// HP but passes at full.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, true, false, true)]     // after a revive: the no-revive group waits
    [InlineData(0, 0.4f, true, true, false)]   // under half HP: the third group waits
    [InlineData(0, 0f, false, true, false)]    // cleared at 0 HP: no first group
    public void A_clear_sets_only_the_flags_of_the_groups_it_earned(int revives, float hpShare, bool first, bool second, bool third)
    {
        // Revives and HP have to be in place before the frame, since the clear judges them at the
        // moment it happens.
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.run.reviveCount = revives;
        f.run.hp = f.run.maxHp * hpShare;
        f.run.killedEnemy = f.run.stage.totalEnemyCount;
        f.Frame();
        var record = f.user.GetStageRecordDate(1);
        Assert.Equal((first, second, third), (record.rewardReceived, record.reward50Received, record.reward100Received));
    }

    [Fact]
    public void A_level_row_naming_a_missing_reward_group_logs_and_the_battle_still_ends()
    {
        // Rewrites the group id in the text of the shipped table. If the shipped row ever stops
        // starting like this, nothing is replaced and the log assertion below fails, which points
        // here and not at the view.
        var levels = File.ReadAllText(Path.Combine(App.assetsPath, "masterdata", "LevelMasterData.csv")).Replace("1,1,0,1,2,", "1,1,0,1,999,");
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"), levels);
        f.run.killedEnemy = f.run.stage.totalEnemyCount;
        f.Frame();
        Assert.True(f.run.cleared);
        Assert.True(f.log.Has(LogType.Error, "group 999"));
        Assert.True(f.hud.IsResultUiOn());
    }

    /// <summary>
    /// Clears the stage and steps until the result accepts a close. Popups are closed as soon as
    /// they allow it, and 600 frames, ten seconds of battle time, bound the wait so that a stuck
    /// result fails the assertion and does not hang.
    /// </summary>
    void ToReadyResult(GameViewFixture f)
    {
        f.run.killedEnemy = f.run.stage.totalEnemyCount;
        f.Frame();
        for (int i = 0; i < 600 && !f.result.readyToClose; i++)
        {
            if (f.result.unlockPopup.gameObject.activeSelf && f.result.unlockPopup.canClose) f.result.unlockPopup.OnClosed();
            f.Frame();
        }
        Assert.True(f.result.readyToClose);
    }

    /// <summary>
    /// Each case sets the share of HP and the number of revives, and expects gold exactly where the
    /// group was received at the clear.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, true, true, true)]      // perfect clear: three gold stars
    [InlineData(1, 1f, true, false, true)]     // after a revive the no-revive star stays to be received
    [InlineData(0, 0.4f, true, true, false)]
    public void The_stars_of_the_groups_received_show_gold_once_the_result_is_ready(int revives, float hpShare, bool first, bool second, bool third)
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.run.reviveCount = revives;
        f.run.hp = f.run.maxHp * hpShare;
        ToReadyResult(f);
        var gold = Game.Art.GameSprites.Get("ui_star_on");
        var empty = Game.Art.GameSprites.Get("ui_star_off");
        Assert.Equal(new[] { first, second, third }, f.result.stars.Select(s => s.image.sprite == gold).ToArray());
        // The comparison above only tells gold from not gold; this makes sure that a star without
        // gold shows the empty picture and not some third one.
        Assert.All(f.result.stars, s => Assert.True(s.image.sprite == gold || s.image.sprite == empty));
    }

    static RewardData Coins(long n) => new() { resourceType = ResourceType.Coin, amount = n };

    /// <summary>Steps a completed result to its buttons; per frame, which stars are on and what the clear grid shows.</summary>
    static List<(bool[] on, long[] shown)> PlayCompletion(GameViewFixture f)
    {
        var seen = new List<(bool[] on, long[] shown)>();
        for (int i = 0; i < 600 && !f.result.readyToClose; i++)
        {
            if (f.result.unlockPopup.gameObject.activeSelf && f.result.unlockPopup.canClose) f.result.unlockPopup.OnClosed();
            f.Frame();
            // A star's isOn means its group is still to be handed out: it starts true and turns
            // false when the star flashes. It is not the same as the gold picture.
            var now = (f.result.stars.Select(s => s.isOn).ToArray(), f.result.clearRewardTable.cellParams.Select(c => c.rewardData.amount).ToArray());
            // Arrays compare by reference, hence SequenceEqual. Only changes are stored, so the
            // list reads as the steps of the animation, whatever number of frames each one lasts.
            if (seen.Count == 0 || !seen[^1].on.SequenceEqual(now.Item1) || !seen[^1].shown.SequenceEqual(now.Item2)) seen.Add(now);
        }
        Assert.True(f.result.readyToClose);
        return seen;
    }

    [Fact]
    public void A_perfect_first_clear_flashes_the_stars_in_order_and_the_first_brings_the_last_group()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.user.unlockPlayedStageNumber = 99;
        // No battle has ended here, so the HUD and the result are switched on by hand before
        // SetCompleted is called directly.
        f.hud.gameObject.SetActive(true);
        f.result.gameObject.SetActive(true);
        // The groups' grants in their order: group 1 (1 coin), group 2 (2), group 3 (3).
        var granted = new List<List<RewardData>> { new() { Coins(1) }, new() { Coins(2) }, new() { Coins(3) } };
        f.result.SetCompleted(granted, new List<RewardData> { Coins(40) }, false, false, false, 1f, 0);
        var seen = PlayCompletion(f);
        // Traced: all three stars wait over an empty grid, the first star then brings 3, the
        // second 2 and the third 1. The amounts name the groups, which shows the order is last
        // group first. Both sides are joined to strings because arrays inside tuples would compare
        // by reference.
        Assert.Equal(new[]
        {
            (new[] { true, true, true }, new long[0]),
            (new[] { false, true, true }, new long[] { 3 }),
            (new[] { false, false, true }, new long[] { 3, 2 }),
            (new[] { false, false, false }, new long[] { 3, 2, 1 }),
        }.Select(x => (string.Join(",", x.Item1), string.Join(",", x.Item2))), seen.Select(x => (string.Join(",", x.on), string.Join(",", x.shown))));
        Assert.Equal(new long[] { 40 }, f.result.battleRewardTable.cellParams.Select(c => c.rewardData.amount));
        Assert.True(f.result.clearRewardTitle.activeSelf && f.result.battleRewardTitle.activeSelf);
    }

    [Fact]
    public void A_repeat_clear_of_a_stage_whose_groups_were_all_received_grants_and_flashes_nothing()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.user.unlockPlayedStageNumber = 99;
        var record = f.user.GetStageRecordDate(1);
        // Must be set before the clear, as the grant looks at these flags in the frame that ends
        // the battle.
        record.rewardReceived = record.reward50Received = record.reward100Received = true;
        long coins = f.user.GetResourceAmount(ResourceType.Coin);
        f.run.killedEnemy = f.run.stage.totalEnemyCount;
        f.Frame();
        Assert.Equal(coins, f.user.GetResourceAmount(ResourceType.Coin)); // nothing granted at the clear
        var seen = PlayCompletion(f);
        Assert.All(seen, x => Assert.Equal(new[] { false, false, false }, x.on));
        Assert.Empty(f.result.clearRewardTable.cellParams);
        Assert.False(f.result.clearRewardTitle.activeSelf); // no heading over an empty group
    }

    [Theory]
    [InlineData(false, false)] // a real loss on a stage never cleared
    [InlineData(true, true)]   // a give-up on a stage whose three groups were received before
    public void A_lost_battle_shows_no_star_as_earned_and_no_heading_over_an_empty_group(bool giveUp, bool receivedBefore)
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        var record = f.user.GetStageRecordDate(1);
        record.rewardReceived = record.reward50Received = record.reward100Received = receivedBefore;
        // The two ways to lose: the flag leaves HP untouched, the other empties it. Both must lead
        // to the same result screen.
        if (giveUp) f.run.giveUp = true;
        else f.run.hp = 0f;
        f.Frames(2);
        Assert.True(f.run.failed && f.result.failedTitle.activeSelf);
        var empty = Game.Art.GameSprites.Get("ui_star_off");
        // Checks the picture and not isOn, because what matters is how the star reads to the
        // player, also when its group was received in an earlier battle.
        Assert.All(f.result.stars, s => Assert.True(s.image.sprite == empty, s.name + " reads as earned"));
        Assert.Empty(f.result.clearRewardTable.cellParams);
        Assert.False(f.result.clearRewardTitle.activeInHierarchy);
        Assert.False(f.result.battleRewardTitle.activeInHierarchy); // nothing dropped in the first wave
        // The same heading comes up as soon as there is one drop, so it was hidden for want of
        // content and not through a parent that is off.
        f.result.UpdateView(new List<RewardData> { Coins(10) });
        Assert.True(f.result.battleRewardTitle.activeInHierarchy);
    }

    static RewardData Piece(long n) => new() { resourceType = ResourceType.WeaponPiece, rewardId = 1, amount = n };

    [Theory]
    [InlineData(new[] { 2, 3, 2 })] // the grid takes its second row while the fifth square still flies in
    [InlineData(new[] { 4, 3, 3 })] // ten squares, the last star's brought by the first group
    public void Every_clear_reward_lands_in_its_own_square_and_the_second_row_leaves_the_drops_heading_clear(int[] groupSizes)
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.user.unlockPlayedStageNumber = 99;
        f.hud.gameObject.SetActive(true);
        f.result.gameObject.SetActive(true);
        long n = 0;
        // Numbers the rewards 1, 2, 3 and so on across the groups, odd ones coins and even ones
        // pieces, so that each amount is unique. Sizes 2, 3, 2 give {1,2}, {3,4,5}, {6,7}. The
        // inner ToList is needed: a lazy query would count n up again on each pass.
        var granted = groupSizes.Select(size => Enumerable.Range(0, size).Select(_ => ++n % 2 == 0 ? Piece(n) : Coins(n)).ToList()).ToList();
        // The groups are reversed but the order inside each is kept, so sizes 2, 3, 2 are expected
        // as 6, 7, 3, 4, 5, 1, 2.
        var shown = granted.AsEnumerable().Reverse().SelectMany(g => g).Select(r => r.amount).ToList();
        f.result.SetCompleted(granted, new List<RewardData> { Coins(40) }, false, false, false, 1f, 0);
        PlayCompletion(f);
        // The result may be ready to close while the last square is still moving, so one more
        // second lets it land before positions are compared.
        f.Frames(60);

        var table = f.result.clearRewardTable;
        var cells = table.GetAllLoadedCells<Game.Screens.Rewards.RewardCell>().OrderBy(c => c.index).ToList();
        Assert.Equal(shown, cells.Select(c => c.rewardData.amount));
        foreach (var cell in cells)
        {
            // A landed square hangs under its own cell again, at the cell's place and at full
            // size; one left under another parent would not scroll or be recycled with its cell.
            Assert.Same(cell.transform, cell.root.parent);
            Assert.Equal(cell.transform.position.X, cell.root.position.X, 1);
            Assert.Equal(cell.transform.position.Y, cell.root.position.Y, 1);
            Assert.Equal(1f, cell.root.localScale.X, 3);
        }
        // Nothing of a recycled square stays behind in the grid.
        Assert.All(table.GetComponentsInChildren<Game.Screens.Rewards.RewardCell>(true).Where(c => !c.gameObject.activeInHierarchy),
            c => Assert.False(c.root.gameObject.activeInHierarchy));
        // World y grows upward, so the lowest bottom edge of all squares has to lie above the top
        // edge of the heading.
        float lowest = cells.Min(c => c.root.worldRect.yMin);
        Assert.True(lowest > ((RectTransform)f.result.battleRewardTitle.transform).worldRect.yMax, $"the squares reach down to {lowest}, over the drops heading");
    }

    [Fact]
    public void A_boss_that_comes_into_view_raises_the_banner_once_and_the_last_bosss_death_plays_the_kill_camera()
    {
        // Two bosses of enemy 1 at once.
        using var f = new GameViewFixture(Waves("1,1,1,1,2,1,1,1,1,1,1"));
        var banner = f.view._bossAppearAnimation;
        Assert.False(banner.activeSelf);
        // The bosses need time to spawn and walk into view, so the wait is bounded by frames and
        // not tied to an exact moment.
        for (int i = 0; i < 600 && !banner.activeSelf; i++) f.Frame();
        Assert.True(banner.activeSelf);
        Assert.All(f.view.workingEnemies.Where(e => e.visible), e => Assert.True(e.bossAppeared));
        for (int i = 0; i < 400 && banner.activeSelf; i++) f.Frame();
        Assert.False(banner.activeSelf); // gone after its clip, and not raised again for the same bosses
        f.Frames(30);
        Assert.False(banner.activeSelf);

        var bosses = f.view.workingEnemies.Where(e => e.isBoss).ToList();
        Assert.Equal(2, bosses.Count);
        f.view.OnEnemyDying(bosses[0]); // another boss still lives: no kill camera
        // The order matters: the first boss is reported dying while two still live, and only then
        // is one counted dead. That leaves the second as the last one, which is what starts the
        // slow motion.
        f.run.OnKillBoss();
        Assert.Equal(1f, Time.timeScale);
        var camera = Camera.main;
        float size = camera.orthographicSize;
        f.view.OnEnemyDying(bosses[1]);
        Assert.Equal(0.1f, Time.timeScale);
        var target = bosses[1].transform.position;
        // Steps the engine only. The battle stands still, so the boss keeps the position stored in
        // target while the camera effect plays out.
        for (int i = 0; i < 120 && Time.timeScale != 1f; i++) f.host.Step(1);
        Assert.Equal(1f, Time.timeScale);
        f.host.Step(60);
        Assert.Equal(target.X, camera.transform.position.X, 1);
        Assert.Equal(target.Y, camera.transform.position.Y, 1);
        Assert.Equal(600f, camera.orthographicSize, 1);
        // The size before the effect was a different one, which shows that the camera really
        // zoomed to 600 and had not been there all along.
        Assert.NotEqual(600f, size);
    }

    [Fact]
    public void The_result_closes_once_and_applies_its_drops_once()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        ToReadyResult(f);
        f.result.UpdateView(new List<RewardData> { new() { resourceType = ResourceType.Coin, amount = 40 } });
        // Read after the clear has granted its own coins, so the difference measured below is the
        // drops alone.
        long coins = f.user.GetResourceAmount(ResourceType.Coin);
        f.result.OnClickedClose();
        f.result.OnClickedClose();
        Assert.Equal(coins + 40, f.user.GetResourceAmount(ResourceType.Coin));
        Assert.Single(f.changedTo); // the comic's next chapter for this new player, then home
        Assert.Equal(typeof(Game.AppRoot.ComicView), f.changedTo[0]);
    }

    /// <summary>
    /// Reads the save file again from disk, so it sees what was really written and not what only
    /// the user object in memory holds. A file that does not load fails the test at once.
    /// </summary>
    static long SavedCoins()
    {
        Assert.True(Quibel.Vantrel.LocalSaveDataUtility.TryLoad(UserData.FileName, System.Text.Encoding.UTF8.GetBytes(Quibel.Vantrel.FoundationSettings.SaveFileKey), out UserData saved));
        return saved.GetResourceAmount(ResourceType.Coin);
    }

    [Fact]
    public void Quitting_while_the_result_shows_applies_and_saves_its_drops_once()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        ToReadyResult(f);
        f.result.UpdateView(new List<RewardData> { new() { resourceType = ResourceType.Coin, amount = 40 } });
        long coins = f.user.GetResourceAmount(ResourceType.Coin);
        // Before quitting, memory and file agree and neither holds the 40 coins: drops are
        // credited when the result closes, not when they are shown.
        Assert.Equal(coins, SavedCoins());

        App.RaiseQuitting(); // what closing the window or a terminate signal runs
        Assert.Equal(coins + 40, f.user.GetResourceAmount(ResourceType.Coin));
        Assert.Equal(coins + 40, SavedCoins());
        // Quitting leaves the result closed, the same state a tap on close leads to, so the tap
        // below finds nothing left to apply.
        Assert.True(f.result.isClosed);
        Assert.Single(f.log.Of(LogType.Info), m => m.StartsWith("[App] Quitting:", StringComparison.Ordinal));
        f.result.OnClickedClose(); // a late tap grants nothing more
        Assert.Equal(coins + 40, f.user.GetResourceAmount(ResourceType.Coin));
    }

    [Fact]
    public void A_close_during_the_doubling_ad_waits_and_the_paid_doubling_is_kept()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        // The ad is requested and marked as loaded before the result opens, so the service can
        // pick it up during the frames that ToReadyResult steps.
        f.system.LoadRewarded();
        f.ads.rewardedLoaded = true;
        ToReadyResult(f);
        f.result.UpdateView(new List<RewardData> { new() { resourceType = ResourceType.Coin, amount = 40 } });
        long coins = f.user.GetResourceAmount(ResourceType.Coin);
        f.result.OnClickX2Reward();
        Assert.True(f.result.isPlayingReward);
        f.result.OnClickedClose(); // ignored while the ad plays
        Assert.False(f.result.isClosed);
        f.ads.Close(rewarded: true);
        // The reward is not relied on within the Close call; two frames let it reach the result.
        f.Frames(2);
        Assert.True(f.result.isPlayedX2Reward);
        f.result.OnClickedClose();
        // The 40 coins are paid twice over, 80 in all, and only at the close that came after the
        // ad.
        Assert.Equal(coins + 80, f.user.GetResourceAmount(ResourceType.Coin));
        // Whoever has watched the rewarded ad is not shown another one on the way out.
        Assert.DoesNotContain(f.ads.calls, c => c.StartsWith("show interstitial"));
    }

    [Fact]
    public void Doubling_on_a_new_day_counts_from_the_daily_reset()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.system.LoadRewarded();
        f.ads.rewardedLoaded = true;
        ToReadyResult(f);
        // Two doublings are already on the count for the first day, set before the clock moves on.
        f.user.dailyX2RewardCount = 2;
        f.result.UpdateView(new List<RewardData> { new() { resourceType = ResourceType.Coin, amount = 40 } });
        f.now = GameViewFixture.Day1.AddDays(1);
        f.result.OnClickX2Reward();
        f.ads.Close(rewarded: true);
        f.Frames(2);
        // The new day clears the 2 before this doubling is added, so the count is 1; without the
        // reset it would be 3.
        Assert.Equal(1, f.user.dailyX2RewardCount);
    }

    [Fact]
    public void A_revive_refills_hp_resumes_the_battle_and_stops_at_the_limit()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.run.hp = 0f;
        // Both reasons to fail are set, so the revive has to clear the flag as well as refill HP;
        // either one left over would fail the run again on the next frame.
        f.run.giveUp = true;
        f.Frame();
        Assert.True(f.run.failed);
        f.result.Revive();
        Assert.Equal(f.run.maxHp, f.run.hp);
        Assert.Equal(1, f.run.reviveCount);
        Assert.False(f.run.failed || f.run.giveUp);
        Assert.False(f.hud.IsResultUiOn());
        // HP is full from the revive, so the flag alone causes the second loss.
        f.run.giveUp = true;
        f.Frame();
        f.result.Revive(); // limit 1 reached
        Assert.Equal(1, f.run.reviveCount);
        Assert.True(f.run.failed);
    }

    /// <summary>
    /// Goes through real pointer input, so whatever covers the control also takes the tap. Without
    /// an event system no tap would arrive, hence one is made if the scene has none. The centre of
    /// the world rectangle is used as the screen point, which holds as long as the canvas is laid
    /// out in screen pixels.
    /// </summary>
    static void Tap(GameViewFixture f, Component c)
    {
        if (EventSystem.current == null) new GameObject("events").AddComponent<EventSystem>();
        var p = ((RectTransform)c.transform).worldRect.center;
        f.host.Pointer.Tap(p.X, p.Y);
        f.Frames(2);
    }

    [Fact]
    public void A_revive_resumes_at_the_speed_the_player_chose_and_the_icon_agrees()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.user.clearedMaxStageNumber = 1; // a cleared stage may be sped up
        f.system.LoadRewarded();
        f.ads.rewardedLoaded = true;
        // Only the engine runs here: the HUD settles and the ad loads while the battle itself does
        // not advance.
        f.host.Step(150);
        Tap(f, f.hud.accelerateButton);
        float fast = f.master.gameSettings.accelerationTimeScale;
        // The chosen speed is kept in the save document and applied to the engine. The first
        // survives the loss below, which is how the revive knows what to go back to.
        Assert.Equal(fast, f.user.stageTimeScale);
        Assert.Equal(fast, Time.timeScale);
        var fastIcon = f.hud.accelerateIcon.sprite;

        f.run.hp = 0f;
        f.Frames(2);
        Assert.True(f.run.failed);
        // The result screen runs at normal speed whatever the player had chosen.
        Assert.Equal(1f, Time.timeScale);
        Tap(f, f.result.reviveRewardButton);
        f.ads.Close(rewarded: true);
        f.Frames(3);
        Assert.False(f.run.failed);
        Assert.Equal(fast, Time.timeScale);
        Assert.Same(fastIcon, f.hud.accelerateIcon.sprite);
    }

    /// <summary>The mark on an ad button: shown, saying its text, opaque, and clear of the button's caption or showing it itself.</summary>
    static AdWaitMark ShownMark(GameObject loading, Button button)
    {
        Assert.True(loading.activeInHierarchy);
        var mark = loading.GetComponentInChildren<AdWaitMark>();
        // Exact full opacity, since a translucent mark would let the button beneath show through
        // its text.
        Assert.All(loading.GetComponentsInChildren<Image>(), i => Assert.Equal(1f, i.color.a));
        var area = ((RectTransform)loading.transform).worldRect;
        var caption = button.transform.Find("Caption")?.GetComponent<Label>();
        // A mark clear of the caption needs nothing more. One that lies over it must repeat the
        // caption's text in a label of its own, or the player could not tell what the button does.
        // Buttons without a caption skip the check.
        if (caption != null && area.Overlaps(caption.rectTransform.worldRect))
            Assert.True(loading.GetComponentsInChildren<Label>().Any(l => l.text.Contains(caption.text)), "the mark covers the caption");
        return mark;
    }

    [Fact]
    public void Without_an_ad_the_result_buttons_read_as_whole_disabled_buttons_with_their_caption()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        // A static hook that the marks ask; answering true here shows the unavailable state
        // without any network or ad service involved.
        AdWaitMark.rewardedUnavailable = () => true;
        ToReadyResult(f);
        f.Frames(2);
        var button = f.result.x2RewardButton;
        var loading = f.result._x2RewardLoading;
        Assert.Equal("No ad available", ShownMark(loading, button).label.text);
        // Nothing of the ad look peeks out from under the mark: the whole button is the disabled one.
        var area = ((RectTransform)loading.transform).worldRect;
        Assert.Equal(((RectTransform)button.transform).worldRect, area);
        var count = f.result._x2RewardCountText;
        foreach (var (part, r) in new[] { ((Component)f.result._x2RewardAdIcon, f.result._x2RewardAdIcon.rectTransform.worldRect), (count, Game.Tests.Ui.CoveredAndClippedTests.TextBox(count)) })
        {
            Assert.True(r.xMin >= area.xMin && r.xMax <= area.xMax && r.yMin >= area.yMin && r.yMax <= area.yMax, $"{part.name} shows beside the mark");
        }
        Assert.Contains(loading.GetComponentsInChildren<Label>(), l => l.text == "x2");
    }

    [Fact]
    public void Offline_the_result_ad_buttons_say_no_ad_is_available_answer_with_the_failure_toast_and_come_back_with_an_ad()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        AdWaitMark.rewardedUnavailable = () => f.system.RewardedUnavailable;
        App.reachabilityProbe = () => NetworkReachability.NotReachable;
        // The request goes out while the network is down, and the ten steps give it time to fail
        // before the result opens.
        f.system.LoadRewarded();
        f.host.Step(10);
        f.run.hp = 0f;
        f.Frames(2);
        Assert.True(f.run.failed);
        var revive = f.result.reviveRewardButton;
        var mark = ShownMark(f.result._reviveRewardLoading, revive);
        Assert.True(mark.showsUnavailable);
        Assert.Equal("No ad available", mark.label.text);

        Tap(f, revive);
        Assert.True(f.system.adService.adFailedCanvasGroup.gameObject.activeSelf); // the failure toast
        // A tap that got no ad must not use up the one revive.
        Assert.Equal(0, f.run.reviveCount);

        // Back online, an ad loads: the mark goes and the button plays the ad.
        App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        f.ads.rewardedLoaded = true;
        // Four seconds of engine steps at 60 a second. No second LoadRewarded is called here, so
        // the service has to try again by itself in that time.
        f.host.Step(60 * 4);
        Assert.False(f.result._reviveRewardLoading.activeSelf);
        Tap(f, revive);
        Assert.True(f.system.adService.Playing);
        f.ads.Close(rewarded: true);
        f.Frames(2);
        Assert.Equal(1, f.run.reviveCount);
    }

    [Fact]
    public void Offline_the_level_up_reroll_and_an_ad_card_say_no_ad_is_available_and_the_reroll_answers_with_the_toast()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        AdWaitMark.rewardedUnavailable = () => f.system.RewardedUnavailable;
        App.reachabilityProbe = () => NetworkReachability.NotReachable;
        f.system.LoadRewarded();
        f.panel.Open(1, 2);
        f.host.Step(30); // past the open animation
        var reroll = f.panel.rerollButton;
        var mark = ShownMark(f.panel._rerollLoading, reroll);
        Assert.Equal("Reroll\nNo ad available", mark.label.text); // the button's caption, then its state

        Tap(f, reroll);
        Assert.True(f.system.adService.adFailedCanvasGroup.gameObject.activeSelf);
        Assert.True(reroll.interactable);
        // The failed tap neither counts as a reroll nor leaves the button locked, so it can be
        // used once an ad is there.
        Assert.Equal(0, f.run.reloadCount);

        var card = f.panel.upgradeButtons[0];
        // Epic together with noAds false makes this an ad card, whatever the panel had drawn for
        // the slot; the empty callback keeps a choice from changing the run.
        card.Initialize(f.master.weapon.Get(1), RarityType.Epic, () => { }, noAds: false);
        f.host.Step(2);
        var cardMark = ShownMark(card.adLoading, card._button);
        Assert.Equal("No ad available", cardMark.label.text);

        App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        f.ads.rewardedLoaded = true;
        f.host.Step(60 * 4);
        Assert.False(f.panel._rerollLoading.activeSelf);
        Assert.False(card.adLoading.activeSelf);
    }

    [Fact]
    public void The_scripted_player_watching_ads_passes_over_a_card_that_needs_the_screen_held()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        f.panel.Open(1, 2);
        f.host.Step(30);
        var cards = f.panel.upgradeButtons;
        // The panel may have opened with fewer cards, so the first three are switched on before
        // they get known contents.
        for (int i = 0; i < 3; i++) cards[i].gameObject.SetActive(true);
        var hold = f.master.weaponUpgrade.Get(119);
        // Pins down that row 119 of the shipped table is the effect steered by holding the screen;
        // if the table changed, the indexes below would prove nothing.
        Assert.Equal((int)PendulumUniqueEffect.ActionLengthControl, hold.uniqueID);
        cards[0].Initialize(hold, RarityType.Epic, () => { }, noAds: false);
        cards[1].Initialize(f.master.weaponUpgrade.Get(101), RarityType.Normal, () => { }, noAds: false);
        cards[2].Initialize(f.master.weaponUpgrade.Get(114), RarityType.Epic, () => { }, noAds: false);
        // Unfiltered, the first ad card wins, which is the hold card at 0. With the filter it is
        // passed over, card 1 is free, and card 2 is the answer.
        Assert.Equal(0, f.panel.FirstChoiceWithAd());
        Assert.Equal(2, f.panel.FirstChoiceWithAd(ScriptedPlayer.UsableWithoutHands));

        // With the hold card the only ad card, it takes the first free one instead.
        cards[2].Initialize(f.master.weaponUpgrade.Get(102), RarityType.Normal, () => { }, noAds: false);
        // Now card 2 is free as well, so no usable ad card is left and the search returns -1; the
        // free search then stops at index 1.
        Assert.Equal(-1, f.panel.FirstChoiceWithAd(ScriptedPlayer.UsableWithoutHands));
        Assert.Equal(1, f.panel.FirstChoiceWithoutAd());
    }

    [Fact]
    public void While_a_first_load_is_out_the_mark_says_it_is_loading()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"));
        AdWaitMark.rewardedUnavailable = () => f.system.RewardedUnavailable;
        f.system.LoadRewarded();
        f.host.Step(10); // out, no answer yet
        ToReadyResult(f);
        var mark = ShownMark(f.result._x2RewardLoading, f.result.x2RewardButton);
        // No answer is different from a failed one: while the first request is still open, the
        // service must not report ads as unavailable.
        Assert.False(mark.showsUnavailable);
        Assert.Equal("Loading ad...", mark.label.text);
    }

    [Fact]
    public void An_orb_yields_one_point_however_often_it_is_collected_and_none_once_released()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,2,0,1,1,1,1,1"));
        var e = Spawned(f);
        f.view.OnEnemyDead(e, e.transform.position);
        var orb = f.view.workingExps[0];
        int exp = f.run.exp;
        f.view.CollectByTouch(orb);
        // Ten frames leave the orb on its way to the avatar, so the second touch meets it in mid
        // flight.
        f.Frames(10);
        f.view.CollectByTouch(orb); // restarts the move
        f.Frames(60);
        Assert.Equal(exp + 1, f.run.exp);
        Assert.True(f.user.expTutorialPlayed);

        var e2 = f.view.workingEnemies[1];
        f.view.OnEnemyDead(e2, e2.transform.position);
        var other = f.view.workingExps[^1];
        // Collected and released in the same moment: the move has started, but the orb is back in
        // the pool before it ends. The 60 frames give a leftover routine the time to pay its
        // point, and none may come.
        other.Gain();
        f.view.ReleaseExp(other);
        f.Frames(60);
        Assert.Equal(exp + 1, f.run.exp);
    }

    [Fact]
    public void The_orb_hint_ends_at_the_first_orb_tapped_with_the_pointer_however_short_the_tap()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,3,0,1,1,1,1,1"));
        if (EventSystem.current == null) new GameObject("events").AddComponent<EventSystem>();
        // Static, so the choice counts for whatever reads it from here on; it decides that the
        // lesson is shown as the wipe.
        AbTest.expTutorialType = AbTest.ExpTutorialType.Wipe;
        var e = Spawned(f);
        // On open slope: where a spawn lands at random, a HUD button may stand over the orb and take the tap.
        KillBelowTheAvatar(f, e);
        var wipe = f.hud.gameExpTutorialWipe.gameObject;
        Assert.True(wipe.activeSelf);
        var orb = f.view.workingExps[0];
        var p = Camera.main.WorldToScreenPoint(orb.transform.position);
        f.host.Pointer.Tap(p.X, p.Y); // a quick tap: press and release within one frame
        f.Frames(2);
        Assert.Equal(GameExp.Status.Gain, orb.status);
        Assert.True(f.user.expTutorialPlayed);
        Assert.False(wipe.activeSelf);
        // Three enemies spawned and one died, so normally one of the rest is taken; the other
        // branch covers a battle that has none left.
        var e2 = f.view.workingEnemies.Count > 0 ? f.view.workingEnemies[0] : Spawned(f);
        f.view.OnEnemyDead(e2, e2.transform.position);
        Assert.False(wipe.activeSelf); // not shown again once the player has collected by touch
    }

    /// <summary>Kills an enemy on the slope under the avatar, so its orbs fly and rest in view.</summary>
    static void KillBelowTheAvatar(GameViewFixture f, Enemy e)
    {
        // Reseeds before the kill, so the scatter of the orbs does not depend on how many random
        // numbers were drawn earlier.
        SharedRandom.InitState(5);
        var at = f.view.player.transform.position + new Vector3(150f, -400f, 0f);
        e.transform.position = at;
        f.view.OnEnemyDead(e, at);
    }

    static Vector2 ScreenOf(GameExp orb)
    {
        // Depth is dropped, so distances between the results are plain pixels on the screen.
        var p = Camera.main.WorldToScreenPoint(orb.transform.position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_orb_lessons_hand_points_at_an_orb_and_a_tap_on_the_hand_collects_that_orb_and_ends_the_lesson()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,3,0,1,1,1,1,1"));
        if (EventSystem.current == null) new GameObject("events").AddComponent<EventSystem>();
        AbTest.expTutorialType = AbTest.ExpTutorialType.Wipe;
        var e = Spawned(f);
        KillBelowTheAvatar(f, e);
        f.Frames(90); // the orb flies out and comes to rest
        var wipe = f.hud.gameExpTutorialWipe.gameObject;
        var hand = (RectTransform)wipe.transform.Find("Finger");
        Assert.True(wipe.activeSelf && hand.gameObject.activeInHierarchy);
        // The fingertip is the middle of the picture's top edge, not its centre.
        var tip = new Vector2(hand.worldRect.center.X, hand.worldRect.yMax);
        var orb = f.view.workingExps.OrderBy(o => Vector2.Distance(ScreenOf(o), tip)).First();
        // Turns the touch radius from world units into pixels: an orthographic camera shows twice
        // its size over the screen's height. With size 600 on a screen 1200 high, one unit is one
        // pixel.
        float reach = GameExp.TouchRadius * Screen.height / (2f * Camera.main.orthographicSize);
        Assert.True(Vector2.Distance(ScreenOf(orb), tip) < reach, $"the hand's tip {tip} is {Vector2.Distance(ScreenOf(orb), tip):F0} px from the nearest orb");

        // New orbs flying out do not draw the hand away from the one it shows.
        var at = hand.worldRect;
        KillBelowTheAvatar(f, f.view.workingEnemies[0]); // one of the two left: the stage goes on
        f.Frames(20);
        // Exact equality: the hand stays on the orb it chose first, though nearer or newer ones
        // have appeared.
        Assert.Equal(at, hand.worldRect);

        var c = hand.worldRect.center;
        // The tap lands in the middle of the hand, away from the tip, and must still count for the
        // orb the tip points at.
        f.host.Pointer.Tap(c.X, c.Y);
        f.Frames(2);
        Assert.Equal(GameExp.Status.Gain, orb.status);
        Assert.True(f.user.expTutorialPlayed);
        Assert.False(wipe.activeSelf);
    }

    [Fact]
    public void A_tap_where_a_drifting_orb_was_just_drawn_collects_it_and_one_where_it_was_long_ago_does_not()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,3,0,1,1,1,1,1"));
        if (EventSystem.current == null) new GameObject("events").AddComponent<EventSystem>();
        Spawned(f);
        foreach (var e in f.view.workingEnemies.Take(2).ToList()) KillBelowTheAvatar(f, e);
        f.Frame();
        var orbs = f.view.workingExps.ToList();
        Assert.True(orbs.Count >= 2);
        var (late, early) = (orbs[0], orbs[1]);
        // Both places are noted in the same frame, so the two taps below differ only in how old
        // their place has become.
        var seenLate = ScreenOf(late);
        var seenEarly = ScreenOf(early);
        float reach = GameExp.TouchRadius * Screen.height / (2f * Camera.main.orthographicSize);
        // A sixth of a second on: the orb has flown on by more than its touch reach.
        f.Frames(10);
        Assert.Equal(GameExp.Status.Flying, late.status);
        Assert.True(Vector2.Distance(ScreenOf(late), seenLate) > reach, "the orb did not drift far enough");
        // This place is ten frames old and further from the orb than the touch reach, so only a
        // memory of where the orb was just drawn can make the tap hit.
        f.host.Pointer.Tap(seenLate.X, seenLate.Y);
        f.Frames(2);
        Assert.Equal(GameExp.Status.Gain, late.status);

        // Half a second after it was there, a tap at that place is just a tap.
        f.Frames(30);
        Assert.NotEqual(GameExp.Status.Gain, early.status);
        // By now 10 + 2 + 30 frames, 0.7 seconds, have passed since the place was noted, too long
        // for the tap to count.
        f.host.Pointer.Tap(seenEarly.X, seenEarly.Y);
        f.Frames(2);
        Assert.NotEqual(GameExp.Status.Gain, early.status);
    }

    [Fact]
    public void Orbs_left_lying_are_collected_one_at_a_time_after_the_wait()
    {
        using var f = new GameViewFixture(Waves("1,1,1,1,3,0,1,1,1,1,1"));
        // Only the stage clock moves, so the wait for the orbs starts with the frames below.
        f.view.UpdateStage(1.1f);
        foreach (var e in f.view.workingEnemies.ToList()) f.view.OnEnemyDead(e, e.transform.position);
        int orbs = f.view.workingExps.Count;
        Assert.True(orbs >= 2);
        float wait = f.master.gameSettings.expAutoCollectTime;
        // Stops just short of the wait, and the next frame goes just past it: with a wait of 3
        // seconds, 2.99 and then 3.01.
        f.Frame(wait - 0.01f);
        Assert.False(f.view.expCollecting);
        f.Frame(0.02f);
        Assert.True(f.view.expCollecting);
        Assert.Equal(orbs, f.view.collectingExps.Count);
        // One interval takes a single orb out of the queue; the rest wait for later intervals.
        f.Frame(f.master.gameSettings.expAutoCollectInterval);
        Assert.Equal(orbs - 1, f.view.collectingExps.Count);
    }

    /// <summary>
    /// The cards are drawn at random, and a choice shows up as a new weapon, a logged upgrade or a
    /// heal. The sum of the three rises by one per choice, provided nothing else heals, which is
    /// why the caller's only wave comes at 50 seconds.
    /// </summary>
    static int Applied(GameViewFixture f, int weaponsBefore)
        => f.run.currentWeaponIds.Count - weaponsBefore + f.log.Of(LogType.Info).Count(m => m.StartsWith("ApplyUpgrade:")) + f.heals.Count;

    [Fact]
    public void A_level_gained_while_the_panel_shrinks_away_reopens_it_and_two_taps_apply_once()
    {
        using var f = new GameViewFixture(Waves("1,1,50,1,1,0,1,1,1,1,1"));
        int weapons = f.run.currentWeaponIds.Count;
        f.hub.OnPlayerLevelUpped(1, 2);
        f.Frames(30);
        Assert.True(f.panel.opened && f.view.gamePaused);
        f.panel.Choose(0);
        f.panel.Choose(0); // a second tap in the same moment
        Assert.Equal(1, Applied(f, weapons));
        // Three frames into the closing animation, so the panel is still on screen when the next
        // level arrives.
        f.Frames(3);
        f.hub.OnPlayerLevelUpped(2, 3); // an orb lands during the close animation
        // Long enough for the first closing animation to have ended: its last step must not hide
        // the panel that has been opened again or let the battle run on.
        f.Frames(60);
        Assert.True(f.panel.opened);
        Assert.True(f.panel.gameObject.activeSelf);
        Assert.True(f.view.gamePaused);
        f.panel.Choose(0);
        f.Frames(60);
        Assert.Equal(2, Applied(f, weapons));
        Assert.False(f.panel.gameObject.activeSelf);
        Assert.False(f.view.gamePaused);
    }

    [Fact]
    public void A_reroll_tap_while_another_ad_of_the_panel_plays_leaves_the_reroll_usable()
    {
        using var f = new GameViewFixture(Waves("1,1,50,1,1,0,1,1,1,1,1"));
        f.system.LoadRewarded();
        f.ads.rewardedLoaded = true;
        f.Frames(150);
        f.hub.OnPlayerLevelUpped(1, 2);
        f.Frames(30);
        var results = new List<bool>();
        f.panel.OnRewardButtonClicked(results.Add); // an ad of the panel is under way
        Assert.True(f.panel.rewardPlaying);
        f.panel.rerollButton.onClick.Invoke();
        // The tap came to nothing because another ad was playing, so the button must not stay
        // locked as if its own ad had started.
        Assert.True(f.panel.rerollButton.interactable);
        f.ads.Close(rewarded: false);
        f.Frames(2);
        Assert.Equal(new[] { false }, results);
        // The first ad has been shown, so the scripted SDK has to offer another before the reroll
        // can play one.
        f.ads.rewardedLoaded = true;
        f.Frames(150);
        // A copy, because the reroll fills the panel's list anew and the old cards are needed for
        // the comparison.
        var before = f.panel.listed.ToList();
        f.panel.rerollButton.onClick.Invoke();
        f.ads.Close(rewarded: true);
        f.Frames(2);
        Assert.Equal(1, f.run.reloadCount);
        Assert.False(f.panel.rerollButton.gameObject.activeSelf);
        // No card of the old draw may come back. The heal card is exempt, since it can be offered
        // in both draws.
        Assert.Empty(f.panel.listed.Where(c => c.kind != LevelUpPanel.BonusType.Heal).Intersect(before));
    }

    [Fact]
    public void Under_a_fixed_seed_a_retried_stage_is_a_battle_of_its_own_and_the_same_on_every_run()
    {
        // Static, so it is put back in the finally block, even when an assertion fails, to keep
        // later battles off this seed.
        int? before = GameModules.fixedSeed;
        GameModules.fixedSeed = 7;
        try
        {
            // The random state right after the battle's start tells the battles apart.
            SharedRandom.State Started(GameViewFixture f)
            {
                // The fixture has already started this battle once. Starting it again seeds the
                // random state anew, so the state returned depends on the seed alone and not on
                // what was drawn in between.
                f.view.StartWith(null);
                return SharedRandom.state;
            }
            SharedRandom.State first, retry, again;
            int secondStageStarts;
            using (var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1", "2,1,1,1,1,0,1,1,1,1,1")))
            {
                first = Started(f);
                f.user.SetCurrentLevel(1); // the stage again, as after a loss
                retry = Started(f);
                f.user.SetCurrentLevel(2);
                secondStageStarts = f.run.StartsOf(2);
                // StartWith has run three times by now but SetCurrentLevel(1) only twice, so it is
                // choosing the stage that counts a start. A restart of the view alone leaves the
                // seed as it was.
                Assert.Equal(2, f.run.StartsOf(1));
            }
            using (var f = new GameViewFixture(Waves("1,1,1,1,1,0,1,1,1,1,1"))) again = Started(f);
            Assert.NotEqual(first, retry);
            Assert.Equal(first, again); // a new run of the game starts over
            // Every stage's first battle starts from the seed itself; later ones from seeds of their own.
            Assert.Equal(1, secondStageStarts);
            Assert.Equal(7, GameView.BattleSeed(7, 2, 1));
            // The arguments are the seed, the stage and the number of the start. Four later starts
            // plus the two plain seeds 7 and 8 must make six different values, so neither another
            // stage, another start nor another seed repeats a battle.
            var seeds = new[] { GameView.BattleSeed(7, 1, 2), GameView.BattleSeed(7, 1, 3), GameView.BattleSeed(7, 2, 2), GameView.BattleSeed(8, 1, 2) };
            Assert.Equal(6, seeds.Append(7).Append(8).Distinct().Count());
        }
        finally { GameModules.fixedSeed = before; }
    }

    [Fact]
    public void The_start_up_window_speeds_the_battle_up_then_closes_for_good()
    {
        // Keeps the window length from the shipped settings, which the fixture otherwise sets to
        // zero.
        using var f = new GameViewFixture(Waves("1,1,50,1,1,0,1,1,1,1,1"), startUpAcceleration: true);
        var s = f.master.gameSettings;
        Assert.Equal(f.user.stageTimeScale * s.startUpAccelerationTimeScale, Time.timeScale, 3);
        // Two frames of 0.6 of the window: the first ends inside it, the second at 1.2 is past its
        // end.
        f.Frame(s.startUpAccelerationTime * 0.6f);
        Assert.Equal(f.user.stageTimeScale * s.startUpAccelerationTimeScale, Time.timeScale, 3);
        f.Frame(s.startUpAccelerationTime * 0.6f);
        Assert.Equal(f.user.stageTimeScale, Time.timeScale, 3);
        // A later recalculation must not bring the acceleration back once the window has passed.
        f.view.RecaluclateTimeScale();
        Assert.Equal(f.user.stageTimeScale, Time.timeScale, 3);
    }

    /// <summary>
    /// The fill is the share of the cool time already over: 0.5 of 2 seconds left gives 1 - 0.25 =
    /// 0.75. More left than the cool time stops at 0, and a zero cool time or a remaining time that
    /// is not a number counts as ready, so no division result leaks into the bar.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 1f)]
    [InlineData(1.0, 0.0, 1f)]
    [InlineData(0.5, 2.0, 0.75f)]
    [InlineData(double.NaN, 2.0, 1f)]
    [InlineData(3.0, 2.0, 0f)]
    public void The_cool_down_fill_is_full_without_a_cool_time(double remaining, double coolTime, float fill)
        => Assert.Equal(fill, WeaponBarCell.CoolDownFill(remaining, coolTime), 4);

    /// <summary>
    /// The gauge is killed over total, so 3 of 12 gives 0.25. A total of zero gives a full gauge in
    /// place of a division by zero, and a failed stage shows it full whatever the count.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 1f)]
    [InlineData(3, 12, false, 0.25f)]
    [InlineData(3, 12, true, 1f)]
    public void Kill_progress_is_full_without_enemies(int killed, int total, bool failed, float p)
        => Assert.Equal(p, StageProgressGauge.Progress(killed, total, failed), 4);
}
