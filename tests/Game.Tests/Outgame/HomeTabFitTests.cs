/*
 * Opens each tab the home hosts, brings it into a state with as much content as possible, and
 * measures whether its buttons and texts end above the tab bar. The theory builds a save rich in
 * gems, starts the home through the shared fixture, and lets Open switch the tab before a case
 * fills it in. Parts then collects what is drawn and usable, ViewportOf replaces scrolled content
 * by the window it shows through, and the bottoms are compared with the top of the bar in world
 * units. Offenders are gathered first and reported together by their hierarchy path.
 */
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Gems;
using Game.Screens.Gym;
using Game.Screens.Home;
using Game.Screens.Shop;
using Game.Screens.Training;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

/// <summary>
/// The screens the home hosts as tabs are drawn under its tab bar: whatever of them shows information or
/// takes a tap must lie above the bar, including what they fill in once open.
/// </summary>
public class HomeTabFitTests : IDisposable
{
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    public static TheoryData<string> Cases => new()
    {
        "GemsEquipTwoPagesAGemSelected",
        "GemsMergeWithAPreview",
        "ShopList",
        "GymWeapons",
        "GymRewardPass",
        "Training",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryButtonAndTextOfTheOpenTabLiesAboveTheTabBar(string state)
    {
        var save = Save(30, AllSteps);
        var master = new MasterData(MasterData.FolderSource(Game.Data.MasterDataCheck.MasterDataPath(App.assetsPath)));
        var gemIds = master.weaponUpgrade.GetAll()
            .Where(u => u.weaponUpgradeType == WeaponUpgradeMasterData.WeaponUpgradeType.Gem)
            .Select(u => u.id).Distinct().ToList();
        // The equipped gems take half the limit, and at least 25 further kinds must remain for the
        // grid. With a limit of 10, for example, 5 are equipped and the master data has to hold 30
        // gem kinds or the test stops here.
        int limit = master.gameSettings.gemEquippedLimit;
        // Enough gems past the equipped ones for a second page of the owned grid, three of each to merge.
        Assert.True(gemIds.Count >= limit / 2 + 25, $"only {gemIds.Count} gem kinds");
        save.ownedGems = gemIds.Select(id => new UserGemRecordData(id, 3, true)).ToList();
        save.equippedGemIds = gemIds.Take(limit / 2).ToList();
        var home = _f.StartHome(save);

        MonoBehaviour view;
        switch (state)
        {
            case "GemsEquipTwoPagesAGemSelected":
                view = Open(home, HomeView.SubViewType.Equip);
                var equip = (EquipView)view;
                Assert.True(equip.ownedGemTable.nextButton.IsInteractable(), "the owned grid should have a second page");
                // Selecting the last owned gem opens the details on top of the two-page grid, so
                // both are measured at once.
                equip.SelectUpgrade(user.ownedGems[^1]);
                break;
            case "GemsMergeWithAPreview":
                view = Open(home, HomeView.SubViewType.Equip);
                var merge = (EquipView)view;
                _f.Tap(merge._mergeToggleButton);
                Assert.True(merge.mergeMode);
                merge.MergePreview(user.ownedGems[0]);
                break;
            case "ShopList":
                view = Open(home, HomeView.SubViewType.Shop);
                Assert.True(((ShopView)view)._shopTableView.NumberOfCellsInTableView(((ShopView)view)._shopTableView) > 0);
                break;
            case "GymWeapons":
                view = Open(home, HomeView.SubViewType.Gym);
                break;
            case "GymRewardPass":
                view = Open(home, HomeView.SubViewType.Gym);
                _f.Tap(((GymView)view)._showRewardPassButton);
                Assert.True(((GymView)view).rewardPass.gameObject.activeInHierarchy);
                break;
            case "Training":
                view = Open(home, HomeView.SubViewType.Enhancement);
                Assert.IsType<EnhancementView>(view);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        // The frames let what the case just opened lay itself out before any rectangle is read.
        _f.Step(3);

        // Layout constants are in units of a 1920-high canvas, while rectangles are in world
        // units. A canvas 960 high in the world gives a scale of 0.5, so a bar of 200 units would
        // end at 100.
        float scale = home._canvasRect.worldRect.height / 1920f;
        var bar = (RectTransform)home._closeContentButton.transform.parent;
        float barTop = bar.worldRect.yMax;
        // Ties the drawn bar to the constant, to within half a unit. It holds only while the bar
        // starts at world height zero, which the comparison below relies on too when it prints
        // heights.
        Assert.Equal(HomeScene.TabBarHeight * scale, barTop, 0.5f);

        var checkedParts = new List<string>();
        var below = new List<string>();
        foreach (var part in Parts(view))
        {
            // What a scroll view holds shows only through its viewport.
            var shownThrough = ViewportOf(part) ?? (RectTransform)part.transform;
            // Judging the viewport keeps a long list from failing merely because some rows are
            // scrolled out beneath the bar; the window itself still has to end above it.
            var r = shownThrough.worldRect;
            checkedParts.Add(Path(part));
            if (r.yMin < barTop - 0.5f) below.Add($"{Path(part)} ({part.GetType().Name}, bottom {r.yMin / scale:0} < {HomeScene.TabBarHeight})");
        }
        // Without this guard a tab that came up empty would pass, since no part could then lie too
        // low.
        Assert.True(checkedParts.Count > 5, "too few parts found: " + string.Join(", ", checkedParts));
        Assert.True(below.Count == 0, "under the tab bar: " + string.Join("; ", below.Distinct()));
    }

    MonoBehaviour Open(HomeView home, HomeView.SubViewType type)
    {
        home.ChangeSubView(type);
        // Waits out the fade, because Drawn skips whatever a canvas group still holds at zero
        // alpha.
        _f.StepSeconds(HomeView.FadeTime);
        Assert.Equal(type, home.currentSubViewType);
        // The last arm takes every other type as the training view, so a new tab needs an arm of
        // its own here.
        var view = type switch
        {
            HomeView.SubViewType.Equip => home._equipView,
            HomeView.SubViewType.Shop => home._shopView,
            HomeView.SubViewType.Gym => home._gymView,
            _ => home._enhancementView,
        };
        Assert.True(view.gameObject.activeInHierarchy);
        return view;
    }

    /// <summary>The open tab's controls that take a tap and its texts that show something.</summary>
    static IEnumerable<Component> Parts(MonoBehaviour view)
    {
        foreach (var s in view.GetComponentsInChildren<Selectable>(false))
            if (s.IsInteractable() && Drawn(s)) yield return s;
        foreach (var l in view.GetComponentsInChildren<Label>(false))
            if (l.isActiveAndEnabled && !string.IsNullOrWhiteSpace(l.text) && l.color.a > 0f && Drawn(l)) yield return l;
    }

    /// <summary>Not faded out by a canvas group and not shrunk to nothing.</summary>
    static bool Drawn(Component c)
    {
        // An empty rectangle is rejected first; then the walk goes up to the root, since a group
        // at zero alpha on any ancestor hides the part even when its own alpha is 1.
        var r = ((RectTransform)c.transform).worldRect;
        if (r.width <= 0f || r.height <= 0f) return false;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var group = t.GetComponent<CanvasGroup>();
            if (group != null && group.enabled && group.alpha <= 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the outermost viewport that contains the part, because the walk overwrites its
    /// result on the way up, or null outside any scroll view. Starting at the parent and testing
    /// IsChildOf leaves scrollbars beside a viewport to be measured by their own rectangle.
    /// </summary>
    static RectTransform ViewportOf(Component c)
    {
        RectTransform viewport = null;
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            var scroll = t.GetComponent<ScrollRect>();
            if (scroll != null && scroll.viewport != null && c.transform.IsChildOf(scroll.viewport)) viewport = scroll.viewport;
        }
        return viewport;
    }

    /// <summary>
    /// Names are collected from the part upwards and reversed, giving a root-first path such as
    /// Screen/Panel/Go.
    /// </summary>
    static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null; t = t.parent) names.Add(t.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
