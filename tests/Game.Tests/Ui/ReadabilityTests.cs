/*
 * Brings game screens into a chosen state, lets them settle, and hands the frame to
 * ReadabilityProbe. The home and outgame tests run on a HomeFixture kept in _home, the battle
 * tests on their own GameViewFixture, and the launch test on a bare headless host. All but the
 * launch test end in AssertReadable, which also looks for text cut off by its box. Settling
 * matters because the probe excuses labels that are faded, so a screen caught in the middle of a
 * fade could pass unchecked.
 */
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Gems;
using Game.Screens.Gym;
using Game.Screens.Home;
using Game.Tests.Battle;
using Game.Tests.Outgame;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Ui;

/// <summary>
/// Every text of the screens a player meets reads at 4.5:1 against what is painted behind it, and no text
/// lands on another: the UI is painted on the CPU and each glyph is checked against its ground.
/// </summary>
public sealed class ReadabilityTests : IDisposable
{
    /// <summary>
    /// Stays null in the tests that build another fixture, hence the null check in Dispose.
    /// </summary>
    HomeFixture _home;
    public void Dispose() => _home?.Dispose();

    // Sprites drawn afresh: where earlier tests left each picture on the shared pages shifts which texels
    // a glyph's ground samples, enough to tip a text near the ratio either way.
    public ReadabilityTests() => Game.Art.GameSprites.ResetCache();

    static void AssertReadable(string state)
    {
        // The probe is as large as the screen, so label boxes and painted pixels share one scale.
        var probe = new ReadabilityProbe(Screen.width, Screen.height);
        probe.Capture();
        // Without glyphs there would be nothing to find fault with and the test would pass on an
        // empty screen.
        Assert.True(probe.glyphs.Count > 10, $"{state}: too few glyphs painted ({probe.glyphs.Count})");
        var labels = EngineObject.FindObjectsByType<Label>();
        var bad = probe.Unreadable(labels);
        // The message names at most twelve offenders, while the count covers them all.
        Assert.True(bad.Count == 0, $"{state}: {bad.Count} glyphs unreadable: " + string.Join("; ", bad.Take(12)));
        // Nothing cut off: a text that does not fit its box (after any shrinking it does) loses characters.
        var cut = labels.Where(l => l.isActiveAndEnabled && !string.IsNullOrWhiteSpace(l.text) && Shown(l) && l.isTruncated)
            .Select(l => $"{l.name} \"{l.text}\"").ToList();
        Assert.True(cut.Count == 0, $"{state}: cut off: " + string.Join("; ", cut));
    }

    /// <summary>On screen: inside the canvas, not faded out, not shrunk to nothing.</summary>
    static bool Shown(Label l)
    {
        var r = l.rectTransform.worldRect;
        // A label partly on screen still counts. On a 1080 wide screen one starting at x = 1081 is
        // out, one ending at x = 5 is in.
        if (r.width <= 0f || r.height <= 0f || r.xMax < 0 || r.yMax < 0 || r.xMin > Screen.width || r.yMin > Screen.height) return false;
        // A group at half opacity does not hide its labels here, so they are still checked for
        // truncation although the contrast check skips them.
        for (var t = l.transform; t != null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { enabled: true, alpha: <= 0f }) return false;
        return l.color.a > 0f;
    }

    /// <summary>
    /// These names are the cases of the switch in the test below. A name added here without a case
    /// there ends in the exception.
    /// </summary>
    public static TheoryData<string> HomeStates => new() { "Town", "Battle", "Gems", "Merge", "Shop", "Gym", "GymPass", "Training" };

    [Theory]
    [MemberData(nameof(HomeStates))]
    public void Every_text_of_the_home_screens_reads_against_its_ground(string state)
    {
        _home = new HomeFixture();
        var save = Save(30, AllSteps);
        var master = new MasterData(MasterData.FolderSource(Game.Data.MasterDataCheck.MasterDataPath(App.assetsPath)));
        // Several upgrade rows may share one id, so the ids are made distinct before one gem is
        // created for each.
        var gemIds = master.weaponUpgrade.GetAll()
            .Where(u => u.weaponUpgradeType == WeaponUpgradeMasterData.WeaponUpgradeType.Gem)
            .Select(u => u.id).Distinct().ToList();
        save.ownedGems = gemIds.Select(id => new UserGemRecordData(id, 3, false)).ToList();
        // Take copes with fewer than four ids and then equips what there is.
        save.equippedGemIds = gemIds.Take(4).ToList();
        var home = _home.StartHome(save);
        switch (state)
        {
            case "Town": break;
            case "Battle": Open(home, HomeView.SubViewType.Battle); break;
            case "Gems":
                ((EquipView)Open(home, HomeView.SubViewType.Equip)).SelectUpgrade(user.ownedGems[^1]);
                break;
            case "Merge":
                var merge = (EquipView)Open(home, HomeView.SubViewType.Equip);
                // The equip view is first switched to merging by its own button, and the preview
                // is asked for after that.
                _home.Tap(merge._mergeToggleButton);
                merge.MergePreview(user.ownedGems[0]);
                break;
            case "Shop": Open(home, HomeView.SubViewType.Shop); break;
            case "Gym": Open(home, HomeView.SubViewType.Gym); break;
            case "GymPass":
                _home.Tap(((GymView)Open(home, HomeView.SubViewType.Gym))._showRewardPassButton);
                break;
            case "Training": Open(home, HomeView.SubViewType.Enhancement); break;
            default: throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        // A few more frames let the last tap or selection show up in what is painted.
        _home.Step(3);
        AssertReadable(state);
    }

    /// <summary>
    /// Returns the view that belongs to the type so that callers can cast it. Types without an
    /// entry, such as Battle, give the home view itself.
    /// </summary>
    MonoBehaviour Open(HomeView home, HomeView.SubViewType type)
    {
        home.ChangeSubView(type);
        // Waits 0.2 s longer than the fade, so that no label is still half transparent and thereby
        // excused.
        _home.StepSeconds(HomeView.FadeTime + 0.2f);
        return type switch
        {
            HomeView.SubViewType.Equip => home._equipView,
            HomeView.SubViewType.Shop => home._shopView,
            HomeView.SubViewType.Gym => home._gymView,
            HomeView.SubViewType.Enhancement => home._enhancementView,
            _ => home,
        };
    }

    public static TheoryData<string> OutgameScenes => new()
    {
        "GymPassDemo", "GymPassDemo.Pass", "GymPassDemo.PassConfirm", "GymPassDemo.Mail", "GymPassDemo.MailDetail",
        "GymPassDemo.Training", "GymPassDemo.TrainingDetail", "GymPassDemo.TrainingCountdown", "GymPassDemo.CalorieLadder",
        "GymPassDemo.Legacy", "GymPassDemo.LegacyDetail",
        // The weapon detail and the training screens' later states (colours the game's rules fix carry a ring).
        "GymPassDemo.Detail", "GymPassDemo.TrainingTrained", "GymPassDemo.TrainingTrainedText", "GymPassDemo.TrainingCalorieReward",
        "GymPassDemo.LegacyCountdown", "GymPassDemo.LegacyTrained", "GymPassDemo.LegacyRewards",
        "GymPassDemo.DetailUnlocked", "GymPassDemo.TrainingHint", "GymPassDemo.LegacyReady",
        "GymPassDemo.PassRows",
    };

    [Theory]
    [MemberData(nameof(OutgameScenes))]
    public void Every_text_of_the_outgame_look_at_scenes_reads_against_its_ground(string scene)
    {
        _home = new HomeFixture();
        PresetGroups();
        SceneManager.LoadScene(scene);
        Game.Screens.GymPassDemo demo = null;
        // The demo is looked up again on each step until found, then kept, and the wait goes on
        // until it reports ready. After 900 steps the test fails with the scene's name.
        Assert.True(_home.host.StepUntil(() => (demo ??= EngineObject.FindFirstObjectByType<Game.Screens.GymPassDemo>()) != null && demo.ready, 900), scene + " never got ready");
        _home.StepSeconds(1.5f);
        AssertReadable(scene);
    }

    [Fact]
    public void The_launch_title_reads_against_the_sky()
    {
        using var host = new Engine.Backends.Headless.HeadlessHost();
        Game.Art.GameArtModule.Install();
        // The art module is installed before the scene is built.
        LaunchScene.Build(default);
        // The launch screen as built: its routine (which starts the whole root) is not wanted here.
        EngineObject.FindFirstObjectByType<LaunchScene>().enabled = false;
        host.Step(1);
        var probe = new ReadabilityProbe(Screen.width, Screen.height);
        probe.Capture();
        // Single demands that exactly one label carries the game's title.
        var title = EngineObject.FindObjectsByType<Label>().Single(l => l.text == GameInfo.Title);
        Assert.NotEmpty(probe.glyphs);
        // Passing one label does not limit the check to its glyphs: a poor glyph that lies in no
        // given label is reported as "?" and fails the test as well.
        Assert.Empty(probe.Unreadable(new[] { title }));
    }

    /// <summary>
    /// One case has full health and no revive, the other one revive and 30% health.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.3f)]
    public void The_battle_hud_and_the_result_panel_read_against_their_ground(int revives, float hpShare)
    {
        // The table describes one stage with one wave of a single enemy.
        using var f = new GameViewFixture("Stage,WaveIndex,Time,EnemyID,Quantity,Boss,Level,HpRate,PowerRate,SpeedRate,WeaponPowerRate\n1,1,1,1,1,0,1,1,1,1,1\n");
        f.Frames(5);
        AssertReadable("hud");
        f.run.reviveCount = revives;
        f.run.hp = f.run.maxHp * hpShare;
        // Setting the kills to the stage's total makes the run count as won without fighting it.
        f.run.killedEnemy = f.run.stage.totalEnemyCount;
        f.Frame();
        // An unlock popup can hold up the result, so it is closed as soon as it allows that. The
        // loop gives up after 600 frames and the assertion below then fails.
        for (int i = 0; i < 600 && !f.result.readyToClose; i++)
        {
            if (f.result.unlockPopup.gameObject.activeSelf && f.result.unlockPopup.canClose) f.result.unlockPopup.OnClosed();
            f.Frame();
        }
        Assert.True(f.result.readyToClose);
        f.Frames(30);
        AssertReadable("result");
    }

    [Fact]
    public void The_result_panel_after_a_loss_reads_against_its_ground()
    {
        using var f = new GameViewFixture("Stage,WaveIndex,Time,EnemyID,Quantity,Boss,Level,HpRate,PowerRate,SpeedRate,WeaponPowerRate\n1,1,1,1,1,0,1,1,1,1,1\n");
        f.Frames(5);
        // No health left makes the run fail within the next two frames.
        f.run.hp = 0f;
        f.Frames(2);
        Assert.True(f.run.failed);
        // The rewards are handed to the panel directly, so the lost result has a coin and a weapon
        // piece entry to draw.
        f.result.UpdateView(new List<RewardData> { new() { resourceType = ResourceType.Coin, amount = 10 }, new() { resourceType = ResourceType.WeaponPiece, rewardId = 1, amount = 2 } });
        f.Frames(30);
        AssertReadable("lost result");
    }
}
