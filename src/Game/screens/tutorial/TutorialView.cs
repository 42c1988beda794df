/*
 * Runs the tutorial as a first-in, first-out queue of TutorialStep objects, of which just the head
 * is active. Callers add steps through the TryRegister methods, and UpdateDeltaTime moves the head
 * from ready to started to cleared, passes each change on to the TutorialObject list and writes
 * the cleared step to the user data. Clearing takes two parts: ClearProcessing or ClearAllSteps
 * marks the head, and the next tick tidies up and dequeues it. Until then the step still counts as
 * registered, which is what the gate properties test.
 */
using Engine;
using Game.AppRoot;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Tutorial;

public enum TutorialStepTrigger { Manual = 0, ClickFocus = 1, ClickScreen = 2 }
public enum TutorialBlockType { Nothing = 0, Screen = 1, ExceptFocus = 2 }
public enum TutorialFocusType { Nothing = 0, Finger = 1, Spotlight = 2, FingerAndSpotlight = 3 }

/// <summary>Something a tutorial step points at (the home screen's enhancement button).</summary>
public interface ITutorialFocusable
{
    System.Numerics.Vector2 focusSize { get; }
    System.Numerics.Vector2 focusScreenPositionForSpotlight { get; }
    System.Numerics.Vector2 focusScreenPositionForFinger { get; }
}

/// <summary>A visual object of the tutorial overlay, started, ticked, hidden and cleared with the head step.</summary>
public abstract class TutorialObject : MonoBehaviour, Game.Battle.IUpdatable
{
    /// <summary>
    /// The view calls this at the head's first tick, before OnTutorialStarted; an object made from
    /// the step's template gets it too, as it joins the list first.
    /// </summary>
    public abstract void ApplyStart(TutorialStep step);
    public abstract void ApplyClear();
    public abstract void SetHidden(bool isHidden);
    /// <summary>
    /// Read right after ApplyClear: true makes the view destroy the object and drop it from its
    /// list, false keeps it for later steps.
    /// </summary>
    public abstract bool destroyOnClear { get; }
    public virtual void UpdateDeltaTime(float deltaTime) { }
}

/// <summary>One queued step of the tutorial.</summary>
public sealed class TutorialStep
{
    public enum Status { Ready = 0, Started = 1, Cleared = 2 }

    public readonly TutorialStepType stepType;
    public readonly TutorialFocusType focusType;
    public readonly TutorialStepTrigger stepTrigger;
    public readonly TutorialBlockType blockType;
    public readonly bool hasFocus;
    public readonly bool hasMessage;
    public readonly string message;
    public readonly Func<TutorialObject> getShowOnStepStart;
    readonly Func<ITutorialFocusable> _getFocusable;
    /// <summary>
    /// ApplyStart accepts only Ready, while ApplyClear sets Cleared from any state, so a step can
    /// be cleared without having started.
    /// </summary>
    Status _status = Status.Ready;

    public bool isReady => _status == Status.Ready;
    public bool isStarted => _status == Status.Started;
    public bool isCleared => _status == Status.Cleared;
    /// <summary>Asked anew at every read: the target may come and go with its screen.</summary>
    public ITutorialFocusable gotFocusable => _getFocusable?.Invoke();

    public TutorialStep(TutorialStepType stepType, TutorialStepTrigger stepTrigger, TutorialBlockType blockType, TutorialFocusType focusType,
        string message, Func<ITutorialFocusable> getFocusable, Func<TutorialObject> getShowOnStepStart)
    {
        this.stepType = stepType;
        this.stepTrigger = stepTrigger;
        this.blockType = blockType;
        this.message = message ?? "";
        hasMessage = !string.IsNullOrEmpty(message);
        hasFocus = getFocusable != null;
        _getFocusable = getFocusable;
        this.getShowOnStepStart = getShowOnStepStart;
        // A finger or spotlight needs something to point at, so without a target function the
        // parameter is lowered to Nothing before the readonly field takes it. A function that
        // returns null later is a different case: hasFocus stays true and gotFocusable reads null.
        if (focusType != TutorialFocusType.Nothing && getFocusable == null)
        {
            Log.Error(string.Format("Forcibly changed focus type from {0} to {1}, because tutorial {2} has no focus target.", focusType, TutorialFocusType.Nothing, stepType));
            focusType = TutorialFocusType.Nothing;
        }
        this.focusType = focusType;
    }

    public void ApplyStart()
    {
        if (_status != Status.Ready) { Log.Error(string.Format("Tutorial step {0} is already started.", stepType)); return; }
        _status = Status.Started;
    }

    public void ApplyClear() => _status = Status.Cleared;
}

/// <summary>
/// The tutorial overlay: a queue of steps that outlives every screen, ticked by the root, and the
/// feature gates other screens read while steps are queued.
/// </summary>
public sealed class TutorialView : UIView
{
    public Engine.UI.RectTransform _root;
    readonly Queue<TutorialStep> _steps = new();
    readonly List<TutorialObject> _objects = new();
    /// <summary>Where cleared steps are recorded and saved (the root's save document).</summary>
    public Func<UserData> userData = () => UserDataEnvironment.userData;

    public event Action<TutorialStepType> OnTutorialStarted;
    public event Action<TutorialStepType> OnTutorialCleared;
    /// <summary>Raised whenever the queue changes what the gates answer, so screens that show a gate redraw at once.</summary>
    public event Action gatesChanged;

    protected override void Start()
    {
        // The argument true takes in inactive children as well, so objects that are switched off
        // at this point are still started and ticked.
        _objects.AddRange(GetComponentsInChildren<TutorialObject>(true));
        SetHidden(true);
    }

    public bool anyRegistering => _steps.Count > 0;
    public bool IsRegistering(TutorialStepType t) => _steps.Any(s => s.stepType == t);
    public bool IsRegistering(TutorialStepType[] types) => types.Any(IsRegistering);
    /// <summary>
    /// True for the head alone and only until it is cleared. IsRegistering is wider: it also finds
    /// waiting steps and a cleared head.
    /// </summary>
    public bool IsProcessing(TutorialStepType t) => _steps.Count > 0 && _steps.Peek().stepType == t && !_steps.Peek().isCleared;

    public void TryRegisterManual(TutorialStepType t)
        => TryRegister(t, TutorialStepTrigger.Manual, TutorialBlockType.Nothing, TutorialFocusType.Nothing, "", null, null);

    public void TryRegisterClickFocus(TutorialStepType t, TutorialFocusType focusType, Func<ITutorialFocusable> getFocusable, Func<TutorialObject> getShowOnStepStart)
        => TryRegister(t, TutorialStepTrigger.ClickFocus, TutorialBlockType.ExceptFocus, focusType, "", getFocusable, getShowOnStepStart);

    /// <summary>
    /// Skips a step already recorded as cleared; with no user data the test yields null, not true,
    /// and the step is registered. Register then drops a type that is already queued, so a type
    /// stands in the queue at most once.
    /// </summary>
    public void TryRegister(TutorialStepType t, TutorialStepTrigger trigger, TutorialBlockType block, TutorialFocusType focus, string message,
        Func<ITutorialFocusable> getFocusable, Func<TutorialObject> getShowOnStepStart)
    {
        if (IsProcessing(t)) return;
        if (userData()?.tutorial?.IsCleared(t) == true) return;
        Register(t, trigger, block, focus, message, getFocusable, getShowOnStepStart);
    }

    public void Register(TutorialStepType t, TutorialStepTrigger trigger, TutorialBlockType block, TutorialFocusType focus, string message,
        Func<ITutorialFocusable> getFocusable, Func<TutorialObject> getShowOnStepStart)
    {
        if (IsRegistering(t)) return;
        _steps.Enqueue(new TutorialStep(t, trigger, block, focus, message, getFocusable, getShowOnStepStart));
        gatesChanged?.Invoke();
    }

    /// <summary>
    /// Takes a step off without recording it as cleared, and only from the head; a type waiting
    /// further back stays queued.
    /// </summary>
    public void UnRegister(TutorialStepType t)
    {
        if (_steps.Count == 0 || _steps.Peek().stepType != t) return;
        _steps.Dequeue();
        SetHidden(true);
        gatesChanged?.Invoke();
    }

    public void ClearProcessing(TutorialStepType t)
    {
        if (IsProcessing(t)) _steps.Peek().ApplyClear();
    }

    public void OnNextStepTriggered()
    {
        if (_steps.Count > 0) ClearProcessing(_steps.Peek().stepType);
    }

    public void ClearAllSteps()
    {
        if (_steps.Count == 0) return;
        // The head goes back in as the sole step, marked cleared, so the next UpdateDeltaTime
        // still runs the ApplyClear calls and raises OnTutorialCleared for it. With three queued
        // steps, the last two vanish without that event.
        var head = _steps.Peek();
        ClearProcessing(head.stepType);
        _steps.Clear();
        _steps.Enqueue(head);
        var data = userData();
        if (data != null)
        {
            // Records every value of the enum, not just the queued ones, so TryRegister refuses
            // them all afterwards.
            foreach (var t in Enum.GetValues<TutorialStepType>()) data.tutorial.Clear(t);
            data.Save();
        }
        // Only the cleared head is left, so every gate reads open from now on.
        gatesChanged?.Invoke();
    }

    public void UpdateDeltaTime(float deltaTime)
    {
        if (_steps.Count == 0) return;
        var head = _steps.Peek();
        if (head.isReady)
        {
            head.ApplyStart();
            var template = head.getShowOnStepStart?.Invoke();
            // The extra object joins _objects before the loop below, so it receives ApplyStart
            // like the others. With no template or no root, the step runs without it.
            if (template != null && _root != null)
            {
                var made = Instantiate(template, _root, false);
                made.transform.localPosition = System.Numerics.Vector3.Zero;
                _objects.Add(made);
            }
            // Runs over a copy, because an object's ApplyStart may change the list.
            foreach (var o in _objects.ToArray()) o.ApplyStart(head);
            OnTutorialStarted?.Invoke(head.stepType);
        }
        // The status is read anew here and below, since a start handler or an object's update may
        // have cleared the head; it is then tidied up in this same call rather than a frame later.
        if (head.isStarted) UpdateObjects(deltaTime);
        if (head.isCleared)
        {
            // Backwards, so that RemoveAt does not shift the entries still to be visited.
            for (int i = _objects.Count - 1; i >= 0; i--)
            {
                var o = _objects[i];
                o.ApplyClear();
                if (o.destroyOnClear)
                {
                    Destroy(o.gameObject);
                    _objects.RemoveAt(i);
                }
            }
            // Dequeued and saved before the events go out, so a handler finds IsRegistering false
            // for this step and may queue a follow-up, which then keeps the overlay from being
            // hidden below.
            _steps.Dequeue();
            var data = userData();
            if (data != null)
            {
                data.tutorial.Clear(head.stepType);
                data.Save();
            }
            OnTutorialCleared?.Invoke(head.stepType);
            gatesChanged?.Invoke();
        }
        if (_steps.Count == 0) SetHidden(true);
    }

    // Walked on a copy, since an object may add or remove objects while it updates; the copy is kept, so a
    // running step makes no garbage each frame (a nested walk gets a copy of its own).
    readonly List<TutorialObject> _walk = new();
    /// <summary>
    /// Depth of the UpdateObjects calls now running; 0 means _walk is free to reuse.
    /// </summary>
    int _walking;

    void UpdateObjects(float deltaTime)
    {
        var walk = _walking++ == 0 ? _walk : new List<TutorialObject>(_objects.Count);
        walk.AddRange(_objects);
        try
        {
            foreach (var o in walk) o.UpdateDeltaTime(deltaTime);
        }
        finally
        {
            // In a finally, because a throwing object would otherwise leave old entries in _walk
            // and the depth above 0.
            walk.Clear();
            _walking--;
        }
    }

    public void SetHidden(bool hidden)
    {
        foreach (var o in _objects) o.SetHidden(hidden);
    }

    /// <summary>The skip button: asks first, then records every step.</summary>
    public void OnClickSkipAllStepsButton()
    {
        AppService.popupService.Open(new PopupView.Param
        {
            title = "Skip Tutorial",
            message = "The tutorial will be skipped.\nAre you sure?",
            okButtonTitle = "Skip",
            cancelButtonTitle = "Cancel",
            onOkClicked = ClearAllSteps,
        });
    }

    /// <summary>The head step, or null with an empty queue.</summary>
    public TutorialStep headStep => _steps.Count > 0 ? _steps.Peek() : null;
    public IReadOnlyList<TutorialObject> objects => _objects;

    // Gates: "queued" means anywhere in the queue until the frame step dequeues it.
    public bool canChangeStage => !IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
    public bool canReviveInBattle => !IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
    public bool shouldHideInterstitial => IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
    /// <summary>
    /// False whenever AbTest.isTrainingV2 is set, whatever the queue holds.
    /// </summary>
    public bool canGetTrainingPack => !AbTest.isTrainingV2 && !IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
    public bool isGymUnlocked => !IsRegistering(TutorialStepType.GoToBattleAfterTraining);
    public bool isEquipUnlocked => !IsRegistering(TutorialStepType.GoToBattleAfterTraining);
    public bool isShopUnlocked => !IsRegistering(TutorialStepType.GoToBattleAfterTraining);
}
