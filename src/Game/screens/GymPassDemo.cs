/*
 * Shows one outgame screen in one chosen state, for looking at. Register adds a scene per step
 * name, and each scene creates a GymPassDemo object carrying that name. Its coroutine starts the
 * app root if needed, waits for the user data, fills in a prepared player, and then sets up the
 * state and opens the view the step asks for. Data is mostly changed before the view opens, so the
 * view starts from it; ready turns true at the very end. A new step needs both an entry in a step
 * list and a case in CoStart.
 */
using System.Collections;
using Engine;
using Game.AppRoot;
using Game.Screens.Gym;
using Quibel.Vantrel.MasterData;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens;

/// <summary>
/// Look-at scenes of the outgame screens: each starts the root, fills the save document with a prepared
/// player and opens one screen in one state ("--scene GymPassDemo", "--scene GymPassDemo.Detail", ...).
/// </summary>
public sealed class GymPassDemo : UIView
{
    public const string SceneName = nameof(GymPassDemo);

    /// <summary>The states a look-at scene can show, by the scene-name suffix.</summary>
    public static readonly string[] Steps = { "", "Detail", "Mail", "MailDetail", "MailClaimed", "Pass", "PassConfirm", "PassRows",
        "Training", "TrainingDetail", "TrainingCountdown", "TrainingTrained", "TrainingTrainedText", "TrainingCalorieReward", "CalorieLadder",
        "Legacy", "LegacyDetail", "LegacyCountdown", "LegacyTrained", "LegacyRewards" };

    /// <summary>More states: the weapon detail with its upgrade unlocked, a new player's first countable pack with
    /// the hint hand, a claimable slot of the older training.</summary>
    public static readonly string[] MoreSteps = { "DetailUnlocked", "TrainingHint", "LegacyReady" };

    /// <summary>
    /// Set by the scene builder straight after AddComponent and read in CoStart. A value without a
    /// case there opens no screen, yet ready still becomes true.
    /// </summary>
    public string step = "";
    /// <summary>
    /// Turns true after the requested state is on screen, including the timed waits, so it marks
    /// the moment a picture can be taken.
    /// </summary>
    public bool ready { get; private set; }

    internal static void Register()
    {
        foreach (var s in Steps.Concat(MoreSteps))
        {
            string step = s;
            // The empty step registers the plain scene name; "Detail" registers
            // "GymPassDemo.Detail".
            SceneManager.Register(step.Length == 0 ? SceneName : SceneName + "." + step, _ =>
            {
                var go = new GameObject(SceneName);
                go.AddComponent<GymPassDemo>().step = step;
            });
        }
    }

    protected override void Start()
    {
        // The demo outlives the scene it came in: the screens it opens replace that scene.
        DontDestroyOnLoad(gameObject);
        StartCoroutine(CoStart());
    }

    IEnumerator CoStart()
    {
        // Runs only when no locale is loaded yet, so a table the app has already set up is left
        // alone. If the resource is missing the step is skipped.
        if (Localization.LocalizationUtil.availableLocales.Count == 0 && Resources.Load<TextAsset>("localization/StringTable") is { } csv)
            Localization.LocalizationUtil.Initialize(Localization.StringTable.Parse(csv.text));
        // A root that already exists is reused, so opening the scene from a running app does not
        // create a second one.
        if (!AppService.instanceExists) Templates.Instantiate(LaunchScene.RootTemplateName);
        // The look-at scenes never wait for the network: the device clock stands in for it.
        while (!AppService.initialized && (!AppService.instanceExists || AppService.userData == null)) yield return null;
        // The wait above also ends once user data exists, even before the service is initialized,
        // so the clock may not be ready yet. The timed states below read UserDataEnvironment.Now.
        if (!Quibel.Vantrel.NetworkTime.Ready) Quibel.Vantrel.NetworkTime.UseDeviceTimeBeforeInitialized();
        var user = AppService.userData;
        Log.Info("GymPassDemo: preparing the player.");
        // Changes the player before any screen opens, so no view has to be refreshed for it.
        Prepare(user);
        var vc = AppService.viewController;
        switch (step)
        {
            case "":
            case "Detail":
                yield return Open<GymView>(vc, null);
                var gym = FindFirstObjectByType<GymView>();
                if (step == "Detail")
                {
                    // The weaponData check skips records without master data. First throws when no
                    // pendulum weapon with pieces is owned, and the coroutine then ends before
                    // ready is set.
                    var record = user.ownedWeapons.First(w => w.weaponData?.type == WeaponMasterData.WeaponType.Pendulum && w.weaponData.HasWeaponPiece());
                    gym.OnClickTrainingCell(record);
                }
                break;
            case "DetailUnlocked":
            {
                yield return Open<GymView>(vc, null);
                var record = user.ownedWeapons.First(w => w.weaponData?.type == WeaponMasterData.WeaponType.Pendulum && w.weaponData.HasWeaponPiece());
                // Raises the level just to what the unlock requires and does not lower a higher
                // one. It comes before the click so that the detail opens on the new level.
                if (TrainingDetail.FindUnlockUpgrade(record.weaponId) is { } unlock) record.weaponLevel = Math.Max(record.weaponLevel, unlock.requiredWeaponLevel);
                FindFirstObjectByType<GymView>().OnClickTrainingCell(record);
                break;
            }
            case "TrainingHint":
            {
                // The generation must be chosen before packs are added, because it replaces the
                // master data that the pack query below reads.
                UseTrainingGeneration(true);
                // Passing "Training" leaves openedAtLeastOnce and trainedAtLeastOnce false, as for
                // a new player.
                PrepareTraining(user, "Training");
                // The shortest kind, countable, comes first: the cell with the hand shows its count.
                user.enhancement.AddTrainingPack(UserDataEnvironment.master.trainingPack.GetAll().OrderBy(k => k.durationSeconds).First(k => !k.uncountable).id, 1);
                yield return Open<Training.TrainingPackView>(vc, null);
                break;
            }
            case "LegacyReady":
            {
                UseTrainingGeneration(false);
                var t = user.enhancement;
                t.owningPacks.Clear();
                t.openedAtLeastOnce = true;
                foreach (int id in new[] { 1, 2, 3 }) t.AddTrainingPack(id, 1);
                // A start three hours in the past stands for training time that has already run,
                // so nobody has to wait for it.
                t.owningPacks[0].startedAt = UserDataEnvironment.Now.AddHours(-3);
                yield return Open<Training.EnhancementView>(vc, null);
                break;
            }
            case "Pass":
            case "PassConfirm":
            case "PassRows":
                AppService.purchasingService.ForceEnable(true);
                // The stage number is read again on each turn, so progress made by one call
                // carries into the next.
                for (int c = 0; c < 5; c++) user.ApplyLevelCleared(user.clearedMaxStageNumber, 1f, 0);
                // The rows further down: the free steps received, the season's marker, the steps ahead.
                if (step == "PassRows") user.GetRewardPassRecord(RewardPassType.StageClear).OnReceived(RewardPassRank.Free);
                yield return Open<GymView>(vc, null);
                var pass = FindFirstObjectByType<GymView>();
                pass.OnClickShowRewardPass();
                // Scrolling has to wait until the pass is open, whereas the free rewards were
                // marked as received before the view was built.
                if (step == "PassRows") pass.rewardPass.table.ReloadData(3);
                if (step == "PassConfirm")
                {
                    var gold = UserDataEnvironment.master.rewardPassGroup.GetByRewardPassType(RewardPassType.StageClear).First(g => g.rewardPassRank == RewardPassRank.Gold);
                    // Calls the view's own purchase button handler with the gold pass, to bring up
                    // the confirmation.
                    pass.rewardPass.OnPurchaseButtonClicked(gold);
                }
                break;
            case "Training":
            case "TrainingDetail":
            case "TrainingCountdown":
            case "TrainingTrained":
            case "TrainingTrainedText":
            case "TrainingCalorieReward":
            case "CalorieLadder":
            {
                // The same order as for the hint: generation, then player, then view.
                UseTrainingGeneration(true);
                PrepareTraining(user, step);
                yield return Open<Training.TrainingPackView>(vc, null);
                var training = FindFirstObjectByType<Training.TrainingPackView>();
                if (step == "TrainingDetail")
                {
                    // The list can hold empty entries, hence the null check. The pack is looked up
                    // by id, so its position does not matter.
                    var pack = user.enhancement.owningPacks.First(p => p != null && p.packId == 1);
                    vc.AddSubView<Training.TrainingPackDetailView>(new Training.TrainingPackDetailView.Param(pack, training.table));
                }
                if (step == "CalorieLadder") vc.AddSubView<Training.CalorieRewardDetailView>();
                // This wait has no time limit: it depends on PrepareTraining choosing a calorie
                // total from which the opened pack reaches a reward.
                if (step == "TrainingCalorieReward")
                {
                    // The opened pack's calories pass a reward: the chain reveals it in the gacha result view.
                    while (FindFirstObjectByType<Rewards.GachaRewardView>() == null) yield return null;
                    yield return new WaitForSeconds(0.3f);
                }
                // The prefix matches both TrainingTrained and TrainingTrainedText; they differ
                // only in the moment at which the picture stops.
                if (step.StartsWith("TrainingTrained"))
                {
                    // The trained pack opens by itself; the picture stops in the burst, or while the message rises.
                    while (!training.chainRunning) yield return null;
                    yield return new WaitForSeconds(step == "TrainingTrained" ? 0.55f : 1.9f);
                    // Freezes the animation after the wait, not before it. Nothing later in this
                    // coroutine raises the time scale again, so the picture stays still.
                    Time.timeScale = 0f;
                }
                break;
            }
            case "Legacy":
            case "LegacyDetail":
            case "LegacyCountdown":
            case "LegacyTrained":
            case "LegacyRewards":
            {
                UseTrainingGeneration(false);
                var t = user.enhancement;
                t.owningPacks.Clear();
                // Only the plain Legacy step shows the screen as it looks before a first pack was
                // opened.
                t.openedAtLeastOnce = step != "Legacy";
                // Cleared first so that the 60 and 42 earned next are the totals, not additions to
                // what the save already held.
                t.enhancedAbilities.Clear();
                t.EarnAbilities(AbilityType.Hp, 60);
                t.EarnAbilities(AbilityType.Power, 42);
                foreach (int id in new[] { 1, 2, 3 }) t.AddTrainingPack(id, 1);
                var now = UserDataEnvironment.Now;
                // Twelve minutes puts the second pack partway through its training, for the
                // countdown and the detail.
                if (step is "LegacyCountdown" or "LegacyDetail") t.owningPacks[1].startedAt = now.AddMinutes(-12);
                if (step == "LegacyTrained") t.owningPacks[0].startedAt = now.AddHours(-2);
                yield return Open<Training.EnhancementView>(vc, null);
                var legacy = FindFirstObjectByType<Training.EnhancementView>();
                // LegacyRewards passes through here as well, so its reward view opens on top of
                // the detail view.
                if (step is "LegacyDetail" or "LegacyRewards")
                    vc.AddSubView<Training.TrainingPackDetailView_LEGACY>(new Training.TrainingPackDetailView_LEGACY.Param(t.GetStatus(t.owningPacks[1]), t.owningPacks[1], legacy.slots));
                if (step == "LegacyRewards")
                    vc.AddSubView<Training.TrainingPackRewardDetailView_LEGACY>(new Training.TrainingPackRewardDetailView_LEGACY.Param(t.owningPacks[1].trainingPack));
                if (step == "LegacyTrained")
                {
                    yield return new WaitForSeconds(0.3f);
                    // Hands the slots the Trained status directly together with the first pack, as
                    // a click on that cell would, then freezes 0.45 seconds into what follows.
                    legacy.slots.OnClickedCell(UserTrainingPackStatus.Trained, t.owningPacks[0], 0);
                    yield return new WaitForSeconds(0.45f);
                    Time.timeScale = 0f;
                }
                break;
            }
            case "Mail":
            case "MailDetail":
            case "MailClaimed":
                // One list is built and returned on every request, so the mails used here are the
                // same objects the mailbox shows.
                var mails = DemoMails(UserDataEnvironment.Now);
                // Two unread mails list; with one unread the mailbox opens straight into it.
                user.mail.readMailIds.Add(mails[2].id);
                // With mail 903 read, 901 and 902 are unread and the list appears. Marking 902 as
                // well leaves only 901, so the mailbox opens on the gift.
                if (step == "MailDetail") user.mail.readMailIds.Add(mails[1].id);
                // Replaces the mail source before the mailbox opens, as it would otherwise list
                // other mails.
                UserDataEnvironment.mails = () => mails;
                yield return Open<GymView>(vc, null);
                vc.AddSubView<Mail.MailView>();
                if (step == "MailClaimed")
                {
                    Mail.MailView box = null;
                    while ((box = FindFirstObjectByType<Mail.MailView>()) == null) yield return null;
                    // Gives the new mailbox one more frame before its cells are used.
                    yield return null;
                    box.OnCellClicked(0, mails[0]);
                    box.detail.OnClaimButtonClicked();
                    yield return new WaitForSeconds(0.5f);
                    // Clicks the same mail again after the claim, so the picture shows it in its
                    // claimed state.
                    box.OnCellClicked(0, mails[0]);
                }
                break;
        }
        ready = true;
        Log.Info($"GymPassDemo: showing {vc.GetCurrentViewType()?.Name} ({step}).");
    }

    /// <summary>
    /// Changes to view T and returns when it can be looked up. If no view is current, this class is
    /// set as the root first, so ChangeView has something to start from. The callback sets done,
    /// and one further frame passes before the caller continues; without the callback the wait
    /// would not end.
    /// </summary>
    static IEnumerator Open<T>(UIViewController vc, object param) where T : UIView
    {
        bool done = false;
        if (vc.GetCurrentViewType() == null) vc.SetRootView<GymPassDemo>();
        vc.ChangeView<T>(param, false, _ => done = true);
        while (!done) yield return null;
        yield return null;
    }

    /// <summary>Reads the tables of one training generation (the A/B group picks it at start-up).</summary>
    public static void UseTrainingGeneration(bool v2)
    {
        // Nothing is reloaded when the wanted generation is already active, which also avoids a
        // needless locale subscription.
        if (AbTest.isTrainingV2 == v2) return;
        AbTest.isTrainingV2 = v2;
        var names = new MasterDataFileNames { isTrainingV2 = v2 };
        var master = new MasterData(MasterData.FolderSource(Game.Data.MasterDataCheck.MasterDataPath(App.assetsPath)), names);
        // These tables' names follow a language change as the root's do.
        Localization.LocalizationUtil.localeChanged += master.ChangeLocale;
        // From here on code that reads the environment's master data gets the new tables, so
        // objects taken from the old ones should not be kept across this call.
        UserDataEnvironment.masterData = master;
    }

    /// <summary>Packs, calories and abilities of a player who trained a while; a started pack for the timed states.</summary>
    public static void PrepareTraining(UserData user, string step)
    {
        // The lists are emptied first, so the lookups by pack id below find the packs added here
        // and not ones from the save.
        var t = user.enhancement;
        t.owningPacks.Clear();
        t.burnedCalorie = 180;
        // Just the plain Training step counts as a player who has not yet opened or trained a
        // pack.
        t.openedAtLeastOnce = step != "Training";
        t.trainedAtLeastOnce = step != "Training";
        t.enhancedAbilities.Clear();
        t.EarnAbilities(AbilityType.Hp, 120);
        t.EarnAbilities(AbilityType.Power, 85);
        // Adds six packs in all, three of them of kind 1, so one of that kind can be started while
        // others stay waiting.
        foreach (int id in new[] { 1, 1, 1, 2, 3, 4 }) t.AddTrainingPack(id, 1);
        var now = UserDataEnvironment.Now;
        if (step == "TrainingCountdown") t.owningPacks.First(p => p.packId == 3).startedAt = now.AddMinutes(-25);
        if (step.StartsWith("TrainingTrained") || step == "TrainingCalorieReward")
        {
            // TrainingCalorieReward starts from 200 because CoStart then waits for a reward view.
            // With a total from which the pack passes no reward, that wait would not finish.
            t.burnedCalorie = step == "TrainingCalorieReward" ? 200 : 260;
            // Starts just the first pack of kind 1, two hours back, so that it counts as trained
            // when the view opens.
            t.owningPacks.First(p => p.packId == 1).startedAt = now.AddHours(-2);
        }
    }

    /// <summary>Three mails: a notice, a gift that expires in two days, and an update notice with the store link.</summary>
    public static List<Quibel.Zendrel.MailData> DemoMails(DateTime now)
    {
        // The invariant culture keeps the text independent of the device's language; seconds are
        // dropped.
        string D(DateTime t) => t.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        // CoStart addresses the mails by position: 0 is the gift, 1 the maintenance notice, 2 the
        // update. The times are relative to now, so the gift is current whenever the demo runs;
        // the other two have no end time.
        return new List<Quibel.Zendrel.MailData>
        {
            Quibel.Zendrel.MailData.FromJson($"{{\"id\":901,\"title\":\"Welcome gift\",\"body\":\"Thanks for playing! Here are some diamonds to start your training.\",\"startAt\":\"{D(now.AddDays(-1))}\",\"endAt\":\"{D(now.AddDays(2).AddHours(5))}\",\"resources\":[{{\"resourceType\":\"Diamond\",\"resourceId\":0,\"resourceAmount\":100}}]}}"),
            Quibel.Zendrel.MailData.FromJson($"{{\"id\":902,\"title\":\"Maintenance notice <b>soon</b>\",\"body\":\"The servers rest for an hour on Sunday. <color=red>Tags stay plain text.</color>\",\"startAt\":\"{D(now.AddDays(-3))}\"}}"),
            Quibel.Zendrel.MailData.FromJson($"{{\"id\":903,\"title\":\"A new version is out\",\"body\":\"Update from the store page to get the new stages.\",\"uri\":\"store_url\",\"startAt\":\"{D(now.AddDays(-5))}\"}}"),
        };
    }

    /// <summary>A player some stages in: currencies, pieces of several weapons, a few levels.</summary>
    public static void Prepare(UserData user)
    {
        // Progress is only raised, never lowered, while the coin and diamond amounts below are
        // overwritten.
        user.clearedMaxStageNumber = Math.Max(user.clearedMaxStageNumber, 6);
        user.GetResource(ResourceType.Coin).amount = 12500;
        user.GetResource(ResourceType.Diamond).amount = 340;
        int i = 0;
        foreach (var weapon in UserDataEnvironment.master.weapon.GetAll().Where(w => w.HasWeaponPiece()).OrderBy(w => w.requiredStageLevel))
        {
            var record = user.GetUserWeapon(weapon.id);
            // Levels cycle through 1, 2, 3, 4 in order of the stage a weapon requires, so
            // neighbouring cells differ.
            record.weaponLevel = 1 + i % 4;
            // Every third weapon gets 60 extra pieces, for a mix of small and large amounts: i 0
            // gives 60, i 1 gives 7, i 3 gives 21 + 60 = 81, and i 6 gives 2 + 60 = 62.
            record.weaponPieceAmount = (i * 7) % 40 + (i % 3 == 0 ? 60 : 0);
            i++;
        }
    }
}
