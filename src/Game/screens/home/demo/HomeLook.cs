/*
 * Shows the home screen in one fixed state per registered scene. Each small subclass only names
 * its Shot, and the shared CoRun does the work: it brings up the app root, waits for AppService,
 * opens HomeView and branches on the shot. Order matters there: tutorial steps are set before the
 * home opens, and gems are added before the gem tab does. Register ties each subclass to a scene
 * named after its type.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Tutorial;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Home.Demo;

/// <summary>
/// Look-at scenes of the home screen (--scene HomeLook...): they start the game's root on the data folder's
/// save, open the home screen and put it in one state to look at, with no input.
/// </summary>
public abstract class HomeLook : UIView
{
    /// <summary>
    /// A new state needs a value here, a subclass returning it, a line in Register and, unless the
    /// plain battle tab will do, a branch in CoRun. CarouselOpen has no branch: it keeps the
    /// carousel where the battle tab opens it.
    /// </summary>
    protected enum Shot { Gems, GemsPaged, GemsMerge, Gym, GymPass, Shop, Training, Town, CarouselOpen, CarouselCleared, CarouselLocked, EnemyList, Event, Tutorial0, Tutorial1, Tutorial2 }

    /// <summary>
    /// Compared again and again across frames in CoRun, so it must return the same value
    /// throughout.
    /// </summary>
    protected abstract Shot shot { get; }

    protected override void Start()
    {
        // The tour outlives its own scene, which the first screen change unloads.
        DontDestroyOnLoad(gameObject);
        StartCoroutine(CoRun());
    }

    IEnumerator CoRun()
    {
        // A root that is already running is reused, so no second one is created.
        if (!AppService.instanceExists) Templates.Instantiate(LaunchScene.RootTemplateName);
        var vc = AppService.viewController;
        // GetType() gives the concrete class, such as HomeLookGym, so the scene's own view becomes
        // the root when no view is current.
        if (vc.GetCurrentViewType() == null) vc.SetRootView(GetType(), null, false);
        while (!AppService.initialized) yield return null;
        var tutorial = AppService.tutorialController;
        if (shot is Shot.Tutorial0 or Shot.Tutorial1 or Shot.Tutorial2)
        {
            LaunchScene.TryRegisterTutorial();
            // Tutorial0 keeps the steps as registered, Tutorial1 clears this one, and Tutorial2
            // also clears the training button step. The frame between the two clears gives the
            // second step time to start.
            if (shot != Shot.Tutorial0) tutorial.ClearProcessing(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
            yield return null;
            if (shot == Shot.Tutorial2) tutorial.ClearProcessing(TutorialStepType.ClickHomeTrainingButton);
            yield return null;
        }
        vc.ChangeView(typeof(HomeView), null);
        HomeView home = null;
        while ((home = FindFirstObjectByType<HomeView>()) == null || !home.started) yield return null;
        yield return null;
        // These shots show the home as it opens, so they stop before any tab is chosen.
        if (shot is Shot.Town or Shot.Tutorial0 or Shot.Tutorial1 or Shot.Tutorial2) yield break;

        // Plain Gems is left out on purpose of this list: it shows just what the save owns.
        if (shot is Shot.GemsPaged or Shot.GemsMerge) OwnEveryGem();
        if (shot is Shot.Gems or Shot.GemsPaged or Shot.GemsMerge or Shot.Gym or Shot.GymPass or Shot.Shop or Shot.Training)
        {
            // The default arm can only be Training, because the surrounding test lets in no other
            // shot that lacks an arm.
            home.ChangeSubView(shot switch
            {
                Shot.Gems or Shot.GemsPaged or Shot.GemsMerge => HomeView.SubViewType.Equip,
                Shot.Gym or Shot.GymPass => HomeView.SubViewType.Gym,
                Shot.Shop => HomeView.SubViewType.Shop,
                _ => HomeView.SubViewType.Enhancement,
            }, true);
            yield return null;
            var gems = home._equipView as Game.Screens.Gems.EquipView;
            switch (shot)
            {
                case Shot.GemsPaged:
                    // Takes the last owned gem, so the list must not be empty.
                    gems.SelectUpgrade(AppService.userData.ownedGems[^1]);
                    break;
                case Shot.GemsMerge:
                    // Merge mode is entered first; the preview is then asked for the first owned
                    // gem.
                    gems.OnClickMerge();
                    gems.MergePreview(AppService.userData.ownedGems[0]);
                    break;
                case Shot.GymPass:
                    (home._gymView as Game.Screens.Gym.GymView)?.OnClickShowRewardPass();
                    break;
            }
            yield break;
        }
        home.ChangeSubView(HomeView.SubViewType.Battle, true);
        yield return null;
        if (shot == Shot.Event)
        {
            // No tab opens the event list: it stands in the battle tab's place, as a tab would hold it.
            var tabs = (RectTransform)home.battleView.transform.parent;
            // The battle view is hidden, not destroyed, and its parent then holds the event view.
            home.battleView.gameObject.SetActive(false);
            home._battleBg?.SetActive(false);
            EventView.Build(tabs).StartWith();
            yield break;
        }
        var table = home.battleView.stageSelectTable;
        int n = table.NumberOfCellsInTableView(table);
        int cleared = table.callbacks.LevelSelectClearedMaxLevelNumber();
        switch (shot)
        {
            case Shot.CarouselCleared:
                // Cell indexes run against stage numbers: stage s sits at n - s. With 50 cells and
                // 10 cleared this scrolls to 40, stage 10. With none cleared, the floor of 1 gives
                // the last cell, 49, instead of an index past the end.
                table.OnScrollToStage(n - Math.Max(1, cleared));
                break;
            case Shot.CarouselLocked:
                // Two stages past the last cleared one, as the next is already open: with 50 cells
                // and 10 cleared, 38 is stage 12. Near the end the result would go negative (49
                // cleared gives -1), so it stops at 0.
                table.OnScrollToStage(Math.Max(0, n - cleared - 2));
                break;
            case Shot.EnemyList:
                home.battleView.OpenSpawnEnemies(Math.Max(1, cleared));
                // Gives the enemy grid time to load its cells; if none has loaded by then, the
                // list is shown without a detail.
                yield return new WaitForSeconds(0.1f);
                var grid = home.battleView.spawnEnemyView.tableView;
                var first = grid.GetAllLoadedCells<Game.Screens.StageSelect.SpawnEnemyCell>().FirstOrDefault();
                // Pairs the first loaded cell with the first entry of cellParams, so both must
                // stand for the same enemy.
                if (first != null) grid.ShowDetail(first, grid.cellParams[0].enemyId, grid.cellParams[0].isBoss);
                break;
        }
    }

    /// <summary>Three of every gem kind, a few equipped: two pages of owned gems, all of them mergeable.</summary>
    static void OwnEveryGem()
    {
        var user = AppService.userData;
        // A save with even one gem is left untouched, so the paged and merge shots then show that
        // save's gems.
        if (user.ownedGems.Count > 0) return;
        // Several upgrade rows may share an id; Distinct keeps one record per gem kind.
        var ids = AppService.masterData.weaponUpgrade.GetAll()
            .Where(u => u.weaponUpgradeType == WeaponUpgradeMasterData.WeaponUpgradeType.Gem)
            .Select(u => u.id).Distinct().ToList();
        foreach (int id in ids) user.ownedGems.Add(new UserGemRecordData(id, 3, false));
        // Appends the first five ids, or all of them when there are fewer.
        user.equippedGemIds.AddRange(ids.Take(5));
    }

    internal static void Register()
    {
        Add<HomeLookTown>();
        Add<HomeLookGems>();
        Add<HomeLookGemsPaged>();
        Add<HomeLookGemsMerge>();
        Add<HomeLookGym>();
        Add<HomeLookGymPass>();
        Add<HomeLookShop>();
        Add<HomeLookTraining>();
        Add<HomeLookCarouselOpen>();
        Add<HomeLookCarouselCleared>();
        Add<HomeLookCarouselLocked>();
        Add<HomeLookEnemyList>();
        Add<HomeLookEvent>();
        Add<HomeLookTutorial0>();
        Add<HomeLookTutorial1>();
        Add<HomeLookTutorial2>();
    }

    /// <summary>
    /// The type name doubles as the scene name, so renaming a subclass changes what --scene must be
    /// given. The object is built by the factory, not at registration.
    /// </summary>
    static void Add<T>() where T : HomeLook
        => SceneManager.Register(typeof(T).Name, _ => new GameObject(typeof(T).Name).AddComponent<T>());
}

public sealed class HomeLookGems : HomeLook { protected override Shot shot => Shot.Gems; }
public sealed class HomeLookGemsPaged : HomeLook { protected override Shot shot => Shot.GemsPaged; }
public sealed class HomeLookGemsMerge : HomeLook { protected override Shot shot => Shot.GemsMerge; }
public sealed class HomeLookGym : HomeLook { protected override Shot shot => Shot.Gym; }
public sealed class HomeLookGymPass : HomeLook { protected override Shot shot => Shot.GymPass; }
public sealed class HomeLookShop : HomeLook { protected override Shot shot => Shot.Shop; }
public sealed class HomeLookTraining : HomeLook { protected override Shot shot => Shot.Training; }
public sealed class HomeLookTown : HomeLook { protected override Shot shot => Shot.Town; }
public sealed class HomeLookCarouselOpen : HomeLook { protected override Shot shot => Shot.CarouselOpen; }
public sealed class HomeLookCarouselCleared : HomeLook { protected override Shot shot => Shot.CarouselCleared; }
public sealed class HomeLookCarouselLocked : HomeLook { protected override Shot shot => Shot.CarouselLocked; }
public sealed class HomeLookEnemyList : HomeLook { protected override Shot shot => Shot.EnemyList; }
public sealed class HomeLookEvent : HomeLook { protected override Shot shot => Shot.Event; }
public sealed class HomeLookTutorial0 : HomeLook { protected override Shot shot => Shot.Tutorial0; }
public sealed class HomeLookTutorial1 : HomeLook { protected override Shot shot => Shot.Tutorial1; }
public sealed class HomeLookTutorial2 : HomeLook { protected override Shot shot => Shot.Tutorial2; }
