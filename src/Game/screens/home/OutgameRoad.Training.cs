/*
 * Plays the training part of a home visit: it starts an owned pack when none trains, then opens
 * one that is training or trained. Training enters the screen, hands over to TrainV2 or
 * TrainLegacy by AbTest.isTrainingV2, then returns to the battle tab. The coroutines share their
 * outcome through _hand, so each nested step is followed by a check of _hand.failed before the
 * next one runs. A skip does not set that flag: it ends only the branch that reported it, and
 * Training still walks back.
 */
using System.Collections;
using Engine;
using Game.AppRoot;
using Game.Screens.Rewards;
using Game.Screens.Training;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Home;

public sealed partial class OutgameRoad
{
    static UserTrainingData training => AppService_user.enhancement;

    /// <summary>
    /// A pack that opens leaves owningPacks, so the presses below wait for this to turn false as
    /// their proof of opening.
    /// </summary>
    static bool Owned(UserTrainingPackData pack) => training.owningPacks.Contains(pack);

    /// <summary>
    /// A training pack of the player's generation: one is started when none trains, and one that trains is
    /// opened at once when its skip is free or can be paid in diamonds (or it has finished).
    /// </summary>
    IEnumerator Training()
    {
        // A hidden button is no obstacle when the training screen already shows, because
        // OpenTraining then returns without pressing anything.
        if (!home.enhancementButton.gameObject.activeInHierarchy && !TrainingShown())
        {
            _hand.Skip("training.start", "the home shows no training button yet");
            _hand.Skip("training.open", "the home shows no training button yet");
            yield break;
        }
        yield return OpenTraining("training.start");
        if (_hand.failed) yield break;
        if (AbTest.isTrainingV2) yield return TrainV2();
        else yield return TrainLegacy();
        if (_hand.failed) yield break;
        // The way back reports under training.open, so a navigation failure is logged as that
        // action. In the older generation training is a tab of the home, so LeaveTraining presses
        // nothing and GoToBattleTab does the leaving.
        yield return LeaveTraining("training.open");
        if (_hand.failed) yield break;
        yield return GoToBattleTab("training.open");
    }

    /// <summary>While the opened pack's chain runs, each popup it shows (granted calories, calorie effects) is closed.</summary>
    IEnumerator CloseTrainingChain(string action, Func<bool> running)
    {
        // Each pass adds one frame's time, even a pass that spent many frames inside PressFor, so
        // the 60 seconds mainly measure waiting with no popup on screen. When running() is false
        // on entry, the loop ends at once.
        for (float waited = 0f; running(); waited += Time.unscaledDeltaTime)
        {
            if (waited > 60f)
            {
                _hand.Fail(action, "the opened pack's rewards never finished");
                yield break;
            }
            if (Find<GachaRewardView>() is { } gacha)
            {
                yield return _hand.PressFor(action, gacha._closeButton, () => Find<GachaRewardView>() == null, "the calorie rewards close");
                if (_hand.failed) yield break;
                // Goes back to the running() test without a frame's pause, since the next popup
                // may already be up.
                continue;
            }
            if (Find<ReceiveCalorieEffectView>() is { } effects)
            {
                // The card and the shield around it both close the view; the card is what a player taps.
                yield return _hand.PressFor(action, ButtonNamed(effects, "Card") ?? ButtonNamed(effects, "Shield"), () => Find<ReceiveCalorieEffectView>() == null, "the calorie effects close");
                if (_hand.failed) yield break;
                continue;
            }
            yield return null;
        }
    }

    IEnumerator TrainV2()
    {
        var view = Find<TrainingPackView>();
        var table = view.table;
        if (table.inTrainingPack == null)
        {
            const string start = "training.start";
            TrainablePackCell cell = null;
            // The condition is also the search: each poll stores its result in cell. With only
            // empty slots the wait is left out, so a null cell reaches the skip below at once
            // instead of failing after the timeout.
            if (training.owningPacks.Any(p => !UserTrainingData.IsEmptySlot(p)))
                yield return _hand.Until(start, () => (cell = table.GetAllLoadedCells<TrainablePackCell>().FirstOrDefault(c => c.pack != null && c.gameObject.activeInHierarchy)) != null, "the list of owned packs");
            if (_hand.failed) yield break;
            if (cell == null)
            {
                _hand.Skip(start, "the player owns no training pack");
                yield break;
            }
            var pack = cell.pack;
            yield return _hand.PressFor(start, cell._button, () => Find<TrainingPackDetailView>() is { } d && d.gameObject.activeInHierarchy, "the pack's detail opens");
            if (_hand.failed) yield break;
            var detail = Find<TrainingPackDetailView>();
            // Waits for the detail to vanish as well as for the training state, because RoadHand
            // fails a press on a button that something covers.
            yield return _hand.PressFor(start, detail._button, () => pack.inTraining && Find<TrainingPackDetailView>() == null, "the pack starts training and the detail closes");
            if (_hand.failed) yield break;
            _hand.Ok(start);
        }
        const string open = "training.open";
        InTrainingPackCell single = null;
        // Ends on any of three states: a loaded cell, a reward chain already running, or no pack
        // in training any more. Only the first calls for a press, and it can hold together with
        // the second, hence the double test below.
        yield return _hand.Until(open, () => (single = table.GetAllLoadedCells<InTrainingPackCell>().FirstOrDefault(c => c.pack != null && c.gameObject.activeInHierarchy)) != null
            || view.chainRunning || table.inTrainingPack == null, "the training pack's cell");
        if (_hand.failed) yield break;
        if (single != null && !view.chainRunning)
        {
            var pack = single.pack;
            // Tested before pressing, because RoadHand would wait for an inert button until its
            // timeout and then fail the whole run; too few diamonds is only a skip.
            if (!single.skipInteractable)
            {
                _hand.Skip(open, "the skip needs more diamonds than the player has");
                yield break;
            }
            yield return _hand.PressFor(open, single._skipButton, () => !Owned(pack), "the pack opens");
            if (_hand.failed) yield break;
        }
        // Returns immediately when no chain runs, and the action still counts as done.
        yield return CloseTrainingChain(open, () => view.chainRunning);
        if (_hand.failed) yield break;
        _hand.Ok(open);
    }

    IEnumerator TrainLegacy()
    {
        var view = Find<EnhancementView>();
        var slots = view.slots;
        // Queried afresh at each call, so later lines see the statuses of that moment and not
        // those from before a press.
        List<TrainingPackCell_LEGACY> Cells() => slots.GetAllLoadedCells<TrainingPackCell_LEGACY>().Where(c => c.gameObject.activeInHierarchy).ToList();
        // The slots show their packs' states on their first refresh.
        yield return _hand.Until("training.start", () => Cells().Count > 0 && Cells().All(c => c.shownStatus != UserTrainingPackStatus.Unknown), "the training slots");
        if (_hand.failed) yield break;
        const string start = "training.start";
        const string open = "training.open";
        var startable = Cells().FirstOrDefault(c => c.shownStatus == UserTrainingPackStatus.Trainable);
        // Three cases. A trainable pack with none in training is started. No trainable, training
        // or trained pack ends in a skip. Anything else falls through to opening: with one
        // trainable and one training slot, nothing is started and the training one is opened
        // below.
        if (startable != null && !Cells().Any(c => c.shownStatus == UserTrainingPackStatus.InTraining))
        {
            var pack = startable.pack;
            yield return _hand.PressFor(start, startable._button, () => Find<TrainingPackDetailView_LEGACY>() is { } d && d.gameObject.activeInHierarchy, "the pack's detail opens");
            if (_hand.failed) yield break;
            var detail = Find<TrainingPackDetailView_LEGACY>();
            yield return _hand.PressFor(start, detail._button, () => pack.inTraining && Find<TrainingPackDetailView_LEGACY>() == null, "the pack starts training and the detail closes");
            if (_hand.failed) yield break;
            _hand.Ok(start);
        }
        else if (startable == null && !Cells().Any(c => c.shownStatus is UserTrainingPackStatus.InTraining or UserTrainingPackStatus.Trained))
        {
            _hand.Skip(start, "the player owns no training pack");
            yield break;
        }
        // Leaves the slots a moment to show their new status before they are read again.
        yield return RoadHand.Wait(0.3f);
        // A trained pack goes before one still counting down, and opens straight from its slot
        // with no detail view between. With one trained and one trainable slot, the trainable one
        // was started above and the trained one opens here.
        var trained = Cells().FirstOrDefault(c => c.shownStatus == UserTrainingPackStatus.Trained);
        if (trained != null)
        {
            var pack = trained.pack;
            yield return _hand.PressFor(open, trained._button, () => !Owned(pack), "the trained pack opens");
            if (_hand.failed) yield break;
            _hand.Ok(open);
            yield break;
        }
        var counting = Cells().FirstOrDefault(c => c.shownStatus == UserTrainingPackStatus.InTraining);
        if (counting == null) yield break;
        // In this method the name training means this pack and hides the class property; Owned
        // still reads the property.
        var training = counting.pack;
        yield return _hand.PressFor(open, counting._button, () => Find<TrainingPackDetailView_LEGACY>() is { } d && d.gameObject.activeInHierarchy, "the training pack's detail opens");
        if (_hand.failed) yield break;
        var skip = Find<TrainingPackDetailView_LEGACY>();
        yield return RoadHand.Wait(0.3f);
        if (!skip._button.IsInteractable())
        {
            _hand.Skip(open, "the skip needs more diamonds than the player has");
            // The detail has to go even after a skip, or it could cover the battle tab's button
            // that Training presses next.
            yield return _hand.PressFor(open, ButtonNamed(skip, "Close"), () => Find<TrainingPackDetailView_LEGACY>() == null, "the detail closes");
            yield break;
        }
        yield return _hand.PressFor(open, skip._button, () => !Owned(training), "the pack opens");
        if (_hand.failed) yield break;
        // The pack leaves the owned list and the detail closes as two separate events; success is
        // reported only after both.
        yield return _hand.Until(open, () => Find<TrainingPackDetailView_LEGACY>() == null, "the detail closes");
        if (_hand.failed) yield break;
        _hand.Ok(open);
    }
}
