/*
 * Plays the gem tab by pressing its buttons through _hand: first free slots are filled, then gems
 * are merged, then GoToBattleTab leaves the tab. Gems runs both halves in that order, and each
 * half opens the tab itself through OpenGems, which does nothing when it is already open. Every
 * press waits for a condition on the view or the user data. Failure travels in _hand.failed, so
 * each yield that can fail is followed by a check before the next step.
 */
using System.Collections;
using Engine;
using Game.AppRoot;
using Game.Screens.Gems;

namespace Game.Screens.Home;

public sealed partial class OutgameRoad
{
    static EquipView equip => Find<EquipView>();

    IEnumerator OpenGems(string action)
    {
        if (OnTab(HomeView.SubViewType.Equip) && equip != null) yield break;
        yield return _hand.PressFor(action, home._equipButton, () => OnTab(HomeView.SubViewType.Equip) && equip != null, "the gem tab opens");
    }

    IEnumerator Gems()
    {
        // Neither method below runs in this case, so both action names are reported as skipped
        // here.
        if (!home._equipButton.gameObject.activeInHierarchy)
        {
            _hand.Skip("gems.equip", "the tutorial keeps the gem tab closed");
            _hand.Skip("gems.merge", "the tutorial keeps the gem tab closed");
            yield break;
        }
        yield return EquipGems();
        if (_hand.failed) yield break;
        yield return MergeGems();
        if (_hand.failed) yield break;
        yield return GoToBattleTab("gems.merge");
    }

    /// <summary>Owned gems not yet equipped go into free slots: the gem is pressed, then the Equip button.</summary>
    IEnumerator EquipGems()
    {
        const string action = "gems.equip";
        yield return OpenGems(action);
        if (_hand.failed) yield break;
        var user = AppService_user;
        var settings = AppService.masterData.gameSettings;
        int equipped = 0;
        var tried = new HashSet<int>();
        // The equipped list is read live, so every success brings the loop nearer to the limit:
        // with 3 of 4 slots taken, one success ends it. The guard caps the passes at 12 in any
        // case.
        for (int guard = 0; guard < 12 && user.equippedGemIds.Count < settings.gemEquippedLimit; guard++)
        {
            var view = equip;
            var grid = view.ownedGemTable;
            var cell = grid.GetAllLoadedCells<OwnedGemCell>().FirstOrDefault(c => c.gameObject.activeInHierarchy && c.data != null
                && !c.lockedShown && !user.equippedGemIds.Contains(c.data.weaponUpgradeId) && !tried.Contains(c.data.weaponUpgradeId));
            if (cell == null) break;
            int id = cell.data.weaponUpgradeId;
            // Marked before the press, so a gem that cannot be equipped is not picked again on the
            // next pass.
            tried.Add(id);
            yield return _hand.PressFor(action, cell.button, () => view.selectedUpgradeId == id, $"gem {id} is selected");
            if (_hand.failed) yield break;
            yield return RoadHand.Wait(0.2f);
            // The panel offers Equip only when the rules let this gem in; otherwise it explains why not.
            if (!view.equipButton.gameObject.activeInHierarchy) continue;
            yield return _hand.PressFor(action, view.equipButton, () => user.equippedGemIds.Contains(id) || view.equipLockedDescriptionRoot.gameObject.activeInHierarchy, $"gem {id} is equipped");
            if (_hand.failed) yield break;
            // The press above also ends when the locked description appears, so only the equipped
            // list tells success from refusal. A refused gem is passed over without failing the
            // run.
            if (!user.equippedGemIds.Contains(id)) continue;
            equipped++;
            _hand.Ok(action);
        }
        if (equipped == 0) _hand.Skip(action, user.equippedGemIds.Count >= settings.gemEquippedLimit ? "every gem slot is taken" : "no owned gem can be equipped");
    }

    /// <summary>The merge mode's "merge all" when enough equal gems are owned; the result's popup is closed.</summary>
    IEnumerator MergeGems()
    {
        const string action = "gems.merge";
        yield return OpenGems(action);
        if (_hand.failed) yield break;
        var view = equip;
        if (!view.mergeMode)
        {
            yield return _hand.PressFor(action, view._mergeToggleButton, () => view.mergeMode, "the merge mode opens");
            if (_hand.failed) yield break;
        }
        bool merged = false;
        // The button must be both shown and interactable; otherwise merged stays false and the
        // action ends as a skip.
        if (view.mergeAllButton.gameObject.activeInHierarchy && view.mergeAllButton.IsInteractable())
        {
            yield return _hand.PressFor(action, view.mergeAllButton, () => Find<MergeView>() != null, "the merge result opens");
            if (_hand.failed) yield break;
            var result = Find<MergeView>();
            yield return _hand.Until(action, () => result.closeButton.activeInHierarchy, "the merge finishes");
            if (_hand.failed) yield break;
            yield return _hand.PressFor(action, result.closeButton.GetComponent<Engine.UI.Button>(), () => Find<MergeView>() == null, "the merge result closes");
            if (_hand.failed) yield break;
            merged = true;
        }
        // Runs with or without a merge, so the tab is left in equip mode. The result is reported
        // only after this switch succeeds.
        yield return _hand.PressFor(action, view._equipToggleButton, () => !view.mergeMode, "the equip mode again");
        if (_hand.failed) yield break;
        if (merged) _hand.Ok(action);
        else _hand.Skip(action, "no gems enough of one kind to merge");
    }
}
