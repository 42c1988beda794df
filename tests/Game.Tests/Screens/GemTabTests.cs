using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens.Gems;
using Localization;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

/// <summary>The gem tab: the equip rules, taps and drops, paging, merging and the effect list.</summary>
public sealed class GemTabTests : IDisposable
{
    readonly OutgameFixture _f = new();

    public void Dispose() => _f.Dispose();

    UserData User => _f.user;

    EquipView OpenTab()
    {
        var view = _f.Open<EquipView>();
        return view;
    }

    static string Text(string key, int n) => string.Format(LocalizationUtil.Localize(key), n);

    public static IEnumerable<object[]> Refusals() => new[]
    {
        // equipped before, gem to equip, cleared stage, expected message (key, number), or null when accepted
        new object[] { new[] { 201, 202, 203 }, 231, 10, "EQUIP_GEM_LIMIT_REACHED", 3 },
        new object[] { new[] { 211, 212 }, 213, 10, "EQUIP_GEM_LOCKED_WEAPON_LIMIT_REACHED", 2 },
        new object[] { new[] { 211, 212 }, 201, 10, null, 0 },
        new object[] { Array.Empty<int>(), 221, 10, "EQUIP_GEM_LOCKED_DESCRIPTION", 11 },
        new object[] { Array.Empty<int>(), 221, 11, null, 0 },
        new object[] { Array.Empty<int>(), 222, 0, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Equip_refuses_by_the_limit_the_starter_slots_and_a_locked_weapon(int[] before, int gem, int cleared, string key, int number)
    {
        _f.save.master.gameSettings.gemEquippedLimit = 3;
        _f.save.master.gameSettings.weaponSlotCount = 3;
        User.clearedMaxStageNumber = cleared;
        foreach (int id in before.Append(gem)) _f.Own(id, 1);
        User.equippedGemIds.AddRange(before);
        var view = OpenTab();

        view.Equip(User.ownedGems.Find(g => g.weaponUpgradeId == gem));

        var saved = _f.Reload();
        if (key == null)
        {
            Assert.Equal(before.Append(gem), User.equippedGemIds);
            Assert.Equal(before.Append(gem), saved.equippedGemIds);
            Assert.Contains(_f.save.paramEvents, e => e.name == "EquippedGem" && e.parameters[0].value == gem);
            return;
        }
        Assert.Equal(before, User.equippedGemIds);
        Assert.Equal(Text(key, number), view.equipLockedDescription);
        Assert.True(view.equipLockedDescriptionRoot.gameObject.activeSelf);
        // Shown for 2 s in all, then gone.
        _f.StepSeconds(2.1);
        Assert.False(view.equipLockedDescriptionRoot.gameObject.activeSelf);
    }

    [Fact]
    public void Equipping_an_equipped_kind_again_adds_nothing()
    {
        var gem = _f.Own(201, 2);
        User.equippedGemIds.Add(201);
        var view = OpenTab();
        view.Equip(gem);
        Assert.Equal(new[] { 201 }, User.equippedGemIds);
    }

    [Fact]
    public void Selecting_shows_the_lock_for_a_locked_gem_and_unequip_for_an_equipped_one()
    {
        User.clearedMaxStageNumber = 10;
        _f.Own(221, 1);
        _f.Own(201, 1);
        User.equippedGemIds.Add(201);
        var view = OpenTab();

        view.SelectUpgrade(221);
        Assert.True(view.equipLockedButton.gameObject.activeSelf);
        Assert.False(view.equipButton.gameObject.activeSelf);
        Assert.Equal(Text("EQUIP_GEM_LOCKED_DESCRIPTION", 11), view.equipLockedDescription);
        Assert.False(view.equipLockedDescriptionRoot.gameObject.activeSelf);

        view.SelectUpgrade(201);
        Assert.True(view.equipButton.gameObject.activeSelf);
        Assert.True(view.equipButton.interactable);
        Assert.False(view.equipLockedButton.gameObject.activeSelf);
        Assert.Equal(LocalizationUtil.Localize("BUTTON_UNEQUIP"), view.equipButtonText.text);

        view.equipButton.onClick.Invoke();
        Assert.Empty(User.equippedGemIds);
        Assert.Equal(0, view.selectedUpgradeId);
        Assert.Empty(_f.Reload().equippedGemIds);
    }

    static Vector2 ScreenCentre(Component c)
    {
        var p = c.transform.position;
        return new Vector2(p.X, p.Y);
    }

    void Drag(Component from, Component to)
    {
        var a = ScreenCentre(from);
        var b = ScreenCentre(to);
        _f.host.Pointer.Down(a.X, a.Y);
        _f.Step();
        for (int i = 1; i <= 5; i++)
        {
            _f.host.Pointer.MoveTo(a.X + (b.X - a.X) * i / 5f, a.Y + (b.Y - a.Y) * i / 5f);
            _f.Step();
        }
        _f.host.Pointer.Up();
        _f.Step();
    }

    OwnedGemCell OwnedCell(EquipView view, int id)
        => view.ownedGemTable.GetAllLoadedCells<OwnedGemCell>().Single(c => c.gameObject.activeSelf && c.data.weaponUpgradeId == id);

    [Fact]
    public void Dragging_a_gem_between_the_grids_equips_and_unequips_it_and_a_drop_elsewhere_changes_only_its_badge()
    {
        var gem = _f.Own(201, 1, isNew: true);
        var view = OpenTab();

        Drag(OwnedCell(view, 201), view.ownedGemTable.prevButton);
        Assert.Empty(User.equippedGemIds);
        Assert.False(gem.isNew);

        Drag(OwnedCell(view, 201), view.equippedGemTable);
        Assert.Equal(new[] { 201 }, User.equippedGemIds);

        var equippedCell = view.equippedGemTable.GetAllLoadedCells<EquippedGemCell>().Single(c => c.gameObject.activeSelf);
        Drag(equippedCell, view.ownedGemTable);
        Assert.Empty(User.equippedGemIds);
        Assert.Empty(_f.Reload().equippedGemIds);
    }

    [Fact]
    public void A_drop_over_two_grids_is_taken_by_the_first_only()
    {
        _f.Own(201, 1);
        var view = OpenTab();
        // A second grid that takes owned gems, right over the equipped one.
        var copy = EngineObject.Instantiate(view.mergeGemTable.gameObject, view.equippedGemTable.transform.parent);
        copy.SetActive(true);
        copy.transform.position = view.equippedGemTable.transform.position;
        int drops = 0;
        var cell = OwnedCell(view, 201);
        cell.UpdateCell(_f.eventSystem, null, cell.data, true, null, null, _ => drops++, null);
        var p = ScreenCentre(view.equippedGemTable);
        cell.OnEndDrag(new PointerEventData { position = p });
        Assert.Equal(1, drops);
    }

    [Fact]
    public void Owned_gems_page_by_24_and_come_back_to_the_first_page_when_they_fit_it()
    {
        for (int i = 0; i < 24; i++) _f.Own(201, 1);
        _f.Own(203, 1);
        var view = OpenTab();
        var grid = view.ownedGemTable;
        Assert.False(grid.prevButton.interactable);
        Assert.True(grid.nextButton.interactable);
        // Unlocked first, then by rarity: the rare gem leads the first page.
        Assert.Equal(203, grid.cellParams[0].data.weaponUpgradeId);

        grid.nextButton.onClick.Invoke();
        _f.Step();
        Assert.Equal(2, grid.currentPage);
        var shown = grid.GetAllLoadedCells<OwnedGemCell>().Where(c => c.gameObject.activeSelf).ToList();
        Assert.Single(shown);
        Assert.Equal(23, grid.GetAllLoadedCells<OwnedGemCell>().Count(c => !c.gameObject.activeSelf));
        Assert.True(grid.prevButton.interactable);
        Assert.Equal(new Color(1, 1, 1, 1), grid.pageIndicators[1].color);

        view.Equip(shown[0].data);
        _f.Step();
        Assert.Equal(1, grid.currentPage);
        Assert.False(grid.prevButton.interactable);
        Assert.False(grid.nextButton.interactable);
    }

    [Fact]
    public void An_empty_owned_list_shows_one_white_indicator_and_no_cells()
    {
        var view = OpenTab();
        var grid = view.ownedGemTable;
        Assert.Equal(24, grid.GetAllLoadedCells<OwnedGemCell>().Count(c => !c.gameObject.activeSelf));
        Assert.Single(grid.pageIndicators, i => i.gameObject.activeSelf);
        Assert.Equal(new Color(1, 1, 1, 1), grid.pageIndicators[0].color);
        Assert.False(grid.prevButton.interactable || grid.nextButton.interactable);
    }

    [Fact]
    public void The_equipped_grid_shows_at_most_the_limit()
    {
        _f.save.master.gameSettings.gemEquippedLimit = 4;
        foreach (int id in new[] { 201, 202, 203, 211, 212 }) _f.Own(id, 1);
        User.equippedGemIds.AddRange(new[] { 201, 202, 203, 211, 212 });
        var view = OpenTab();
        Assert.Equal(4, view.equippedGemTable.numberOfCells);
    }

    // ---- merge ----

    [Fact]
    public void Merge_mode_sorts_by_amount_locks_short_kinds_and_previews_up_to_the_requirement()
    {
        var two = _f.Own(203 - 1, 2);   // 202, Good, 2 gems
        var five = _f.Own(201, 5);      // Normal, 5 gems
        _f.Own(231, 9);                 // no merge target: not listed
        var view = OpenTab();
        view.OnClickMerge();
        var grid = view.ownedGemTable;
        Assert.Equal(new[] { 201, 202 }, grid.cellParams.Select(p => p.data.weaponUpgradeId));
        Assert.Equal(new[] { true, false }, grid.cellParams.Select(p => p.unlocked));

        view.MergePreview(two);
        Assert.Equal(2, view.mergeGemTable.numberOfCells);
        Assert.False(view.mergeGemTable.mergeAfter.gameObject.activeSelf);
        view.SelectUpgrade(202);
        Assert.False(view.equipButton.interactable);

        view.MergePreview(five);
        Assert.Equal(new[] { 201 }, view.mergePreviewGems.Select(g => g.weaponUpgradeId));
        Assert.Equal(3, view.mergeGemTable.numberOfCells);
        Assert.Equal(202, view.mergeGemTable.mergeAfterWeaponUpgradeId);
        Assert.Equal(202, view.selectedUpgradeId);
        Assert.True(view.equipButton.interactable);
        Assert.Equal(LocalizationUtil.Localize("BUTTON_MERGE"), view.equipButtonText.text);
    }

    [Theory]
    [InlineData(7, 1, 2)]
    [InlineData(6, 0, 2)]
    public void Merging_a_kind_leaves_the_rest_and_adds_its_target(long amount, long left, long added)
    {
        _f.Own(201, amount);
        var view = OpenTab();
        view.ApplyMerge(User.ownedGems.Where(g => g.weaponUpgradeId == 201).ToList());
        var saved = _f.Reload();
        Assert.Equal(left, saved.ownedGems.Find(g => g.weaponUpgradeId == 201)?.amount ?? 0);
        if (left == 0) Assert.DoesNotContain(saved.ownedGems, g => g.weaponUpgradeId == 201);
        var target = saved.ownedGems.Single(g => g.weaponUpgradeId == 202);
        Assert.Equal(added, target.amount);
        Assert.True(target.isNew);
    }

    [Theory]
    [InlineData(false, new[] { 211, 202 })]
    [InlineData(true, new[] { 202, 211 })]
    public void A_merged_equipped_kind_is_replaced_by_its_target_once(bool targetEquipped, int[] expected)
    {
        _f.Own(201, 5);
        _f.Own(211, 1);
        if (targetEquipped) { _f.Own(202, 1); User.equippedGemIds.Add(202); }
        User.equippedGemIds.Insert(0, 201);
        User.equippedGemIds.Add(211);
        var view = OpenTab();
        view.ApplyMerge(User.ownedGems.Where(g => g.weaponUpgradeId == 201).ToList());
        Assert.Equal(expected, User.equippedGemIds);
        Assert.Equal(2, User.ownedGems.Find(g => g.weaponUpgradeId == 201).amount);
    }

    [Fact]
    public void Merge_all_runs_in_order_so_a_kind_merges_with_what_it_has_just_received()
    {
        _f.Own(201, 3);
        _f.Own(202, 3);
        _f.Own(203 - 2 + 10, 1); // 211: nothing to merge
        var view = OpenTab();
        view.OnClickMerge();
        view.MergeAll();
        var popup = PopupOf<MergeView>();
        Assert.Equal(new[] { 201, 202 }, popup.mergeTableView.cellParams.Select(p => p.before.weaponUpgradeId));

        // The close control works only after the animation: nothing is merged before.
        popup.Close();
        _f.Step(3);
        Assert.Equal(3, User.ownedGems.Find(g => g.weaponUpgradeId == 201).amount);
        _f.StepSeconds(1.6);
        Assert.True(popup.closeButton.activeSelf);
        popup.Close();
        _f.Step(3);

        Assert.DoesNotContain(User.ownedGems, g => g.weaponUpgradeId == 201);
        Assert.Equal(1, User.ownedGems.Find(g => g.weaponUpgradeId == 202).amount);
        Assert.Equal(1, User.ownedGems.Find(g => g.weaponUpgradeId == 203).amount);
        Assert.Equal(1, _f.Reload().ownedGems.Find(g => g.weaponUpgradeId == 203).amount);
        Assert.Empty(view.mergePreviewGems);
    }

    [Fact]
    public void The_merge_result_lists_every_merged_kind_even_past_the_equip_limit()
    {
        _f.save.master.gameSettings.gemEquippedLimit = 1;
        _f.Own(201, 3);
        _f.Own(202, 3);
        var view = OpenTab();
        view.MergeAll();
        var popup = PopupOf<MergeView>();
        Assert.Equal(2, popup.mergeTableView.numberOfCells);
        _f.StepSeconds(1.6);
        var cells = popup.mergeTableView.GetAllLoadedCells<MergeCell>();
        Assert.Equal(2, cells.Count);
        Assert.All(cells, c => Assert.True(c.after.gameObject.activeSelf && !c.before.gameObject.activeSelf));
    }

    T PopupOf<T>() where T : Quibel.ZendrelUI.UIView
    {
        Assert.True(_f.StepUntil(() => _f.Top<T>() != null));
        _f.Step();
        return _f.Top<T>();
    }

    // ---- effect list ----

    [Fact]
    public void The_effect_list_is_empty_text_without_equipped_gems()
    {
        var view = OpenTab();
        view.ShowEquipGemEffectView();
        var list = PopupOf<EquipGemEffectView>();
        Assert.True(list.noDataText.activeSelf);
        Assert.Equal(0, list.table.numberOfCells);
    }

    [Fact]
    public void Effect_rows_are_as_tall_as_their_text_plus_170_and_their_panel_150()
    {
        var master = _f.save.master.weaponUpgrade;
        master.Get(201).description = "one line";
        master.Get(202).description = "first line\nsecond line\nthird line";
        _f.Own(201, 1);
        _f.Own(202, 1);
        User.equippedGemIds.AddRange(new[] { 201, 202 });
        var view = OpenTab();
        view.ShowEquipGemEffectView();
        var list = PopupOf<EquipGemEffectView>();
        Assert.False(list.noDataText.activeSelf);
        var heights = list.table.cellParams.Select(p => p.height).ToArray();
        list.table.textSizeCalculation.text = "first line\nsecond line\nthird line";
        float three = list.table.textSizeCalculation.preferredHeight;
        Assert.Equal(three + 170f, heights[1], 2);
        Assert.True(heights[1] > heights[0]);
        var cell = list.table.GetLoadedCell<EquipGemEffectCell>(1);
        Assert.Equal(three + 150f, ((RectTransform)cell.detail.transform).sizeDelta.Y, 2);
        Assert.Equal(heights[1], cell.rectTransform.sizeDelta.Y, 2);
    }
}
