/*
 * Plays the gym tab through _hand: weapons are levelled up first, then the reward pass is opened,
 * emptied if it offers something, and closed. Both steps call OpenGym, which returns at once when
 * the tab is already showing. Progress is judged from the weapon record and the visible views, and
 * a set _hand.failed ends the routine before the next press.
 */
using System.Collections;
using Engine;
using Game.Screens.Gym;

namespace Game.Screens.Home;

public sealed partial class OutgameRoad
{
    static GymView gym => Find<GymView>();

    IEnumerator OpenGym(string action)
    {
        if (OnTab(HomeView.SubViewType.Gym) && gym != null) yield break;
        yield return _hand.PressFor(action, home._gymButton, () => OnTab(HomeView.SubViewType.Gym) && gym != null, "the gym tab opens");
    }

    IEnumerator Gym()
    {
        if (!home._gymButton.gameObject.activeInHierarchy)
        {
            _hand.Skip("gym.level_up", "the tutorial keeps the gym closed");
            _hand.Skip("pass.claim", "the tutorial keeps the gym closed");
            yield break;
        }
        yield return LevelUpWeapons();
        if (_hand.failed) yield break;
        yield return ClaimPass();
    }

    /// <summary>Every weapon whose next level the player can pay, one level each, through its detail's button.</summary>
    IEnumerator LevelUpWeapons()
    {
        const string action = "gym.level_up";
        yield return OpenGym(action);
        if (_hand.failed) yield break;
        int raised = 0;
        // Each pass searches from the start, so one weapon can be raised repeatedly: if the first
        // can pay for two levels, it takes two passes before the second weapon is reached. At most
        // 20 levels are bought.
        for (int guard = 0; guard < 20; guard++)
        {
            var table = gym.table;
            var record = AppService_user.ownedWeapons.FirstOrDefault(w => w.weaponData is { unlocked: true } && w.CanLevelUp());
            if (record == null) break;
            yield return ScrollTo(action, table.scrollRect, () => table.GetAllLoadedCells<TrainingCell>().FirstOrDefault(c => c.record == record)?._button, $"weapon {record.weaponId}");
            if (_hand.failed) yield break;
            // First would throw if the cell were not loaded; the successful scroll just before is
            // what makes it present.
            var cell = table.GetAllLoadedCells<TrainingCell>().First(c => c.record == record);
            var detail = gym.detail;
            // Visibility alone is not enough: the detail must also hold this record, or the
            // purchase below could go to another weapon.
            yield return _hand.PressFor(action, cell._button, () => detail.gameObject.activeInHierarchy && detail.record == record, $"the detail of weapon {record.weaponId}");
            if (_hand.failed) yield break;
            // Read before the press, because the record itself changes: from level 3 the wait ends
            // only at exactly 4.
            int level = record.weaponLevel;
            yield return _hand.PressFor(action, detail._purchaseButton, () => record.weaponLevel == level + 1, $"weapon {record.weaponId} reaches level {level + 1}");
            if (_hand.failed) yield break;
            // The level-up flourish plays on the detail; then its close button takes the player back.
            yield return RoadHand.Wait(1.2f);
            // Waiting for busy to clear as well keeps the next pass from pressing a cell too
            // early.
            yield return _hand.PressFor(action, detail._closeButton, () => !detail.gameObject.activeInHierarchy && !gym.busy, "the detail closes");
            if (_hand.failed) yield break;
            raised++;
            _hand.Ok(action);
        }
        if (raised == 0) _hand.Skip(action, "no weapon level the player can pay");
    }

    /// <summary>The reward pass: what it holds for the player is received, and the pass is closed again.</summary>
    IEnumerator ClaimPass()
    {
        const string action = "pass.claim";
        yield return OpenGym(action);
        if (_hand.failed) yield break;
        var g = gym;
        var pass = g.rewardPass;
        // Either button counts as open, since the pass may have something to receive or only offer
        // its close button.
        yield return _hand.PressFor(action, g._showRewardPassButton, () => pass.gameObject.activeInHierarchy
            && (pass._receiveButton.gameObject.activeInHierarchy || pass._closeRewardPassButton.gameObject.activeInHierarchy), "the reward pass opens");
        if (_hand.failed) yield break;
        bool claimed = false;
        if (pass._receiveButton.gameObject.activeInHierarchy)
        {
            // A plain press with no condition of its own; CloseRewardView then waits for the
            // popup, which confirms the claim.
            yield return _hand.Press(action, pass._receiveButton);
            if (_hand.failed) yield break;
            yield return CloseRewardView(action);
            if (_hand.failed) yield break;
            claimed = true;
        }
        yield return _hand.PressFor(action, pass._closeRewardPassButton, () => !pass.gameObject.activeInHierarchy && g.table.gameObject.activeInHierarchy, "the reward pass closes");
        if (_hand.failed) yield break;
        if (claimed) _hand.Ok(action);
        else _hand.Skip(action, "the pass holds nothing to receive");
    }
}
