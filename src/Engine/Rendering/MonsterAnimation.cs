namespace Engine.Rendering;

/// <summary>
/// The looks of a monster: one picture (the head renderer) in a sorting group, animated through an
/// <see cref="Animator"/> with the states Run, Death (also the short hurt pose), Attack (raises the event
/// "Attack" when the blow lands, then runs again), Charge (held for a given time) and Action (the casting
/// pose, shown while the action flag is set).
/// </summary>
public sealed class MonsterAnimation : Behaviour
{
    public const string Run = "Run", Death = "Death", Attack = "Attack", Charge = "Charge", Action = "Action";
    public const string AttackEvent = "Attack";

    public SpriteRenderer headRenderer;
    public SortingGroup sortingGroup;
    public Animator animator;

    float _chargeLeft;
    bool _actionFlag;

    /// <summary>Named events of the animations ("Attack").</summary>
    public event Action<string> onEvent;

    /// <summary>
    /// Builds the monster's states on an animator. attackHit is the share (0..1) of the attack clip at which
    /// the "Attack" event fires.
    /// </summary>
    public void Setup(Sprite[] run, Sprite[] death, Sprite[] attack, Sprite[] charge, Sprite[] action,
                      float runFps = 6f, float attackFps = 8f, float attackHit = 0.6f)
        => Setup(new Clips(run, death, attack, charge, action, runFps, attackFps, attackHit));

    /// <summary>Builds the monster's states on an animator from clips made once for its kind.</summary>
    public void Setup(Clips clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        animator ??= GetComponent<Animator>() ?? AddComponent<Animator>();
        animator.target = headRenderer;
        animator.EnsureStateCapacity(5);
        animator.AddState(Run, clips.run);
        animator.AddState(Death, clips.death);
        animator.AddState(Attack, clips.attack).Then(Run);
        animator.AddState(Charge, clips.charge);
        animator.AddState(Action, clips.action);
        animator.AddAnyStateTransition(Attack, Attack);
        animator.defaultState = Run;
        animator.updateMode = _manual ? AnimatorUpdateMode.Manual : AnimatorUpdateMode.Normal;
        Hook();
    }

    /// <summary>
    /// The five clips of a monster kind. Clips hold no play state, so every monster of a kind can share one
    /// set instead of making its own at each spawn.
    /// </summary>
    public sealed class Clips
    {
        public readonly SpriteAnimationClip run, death, attack, charge, action;

        public Clips(Sprite[] run, Sprite[] death, Sprite[] attack, Sprite[] charge, Sprite[] action,
                     float runFps = 6f, float attackFps = 8f, float attackHit = 0.6f)
        {
            this.run = new SpriteAnimationClip(Run, run, runFps, loop: true);
            this.death = new SpriteAnimationClip(Death, death, 4f, loop: false);
            float length = new SpriteAnimationClip(Attack, attack, attackFps, loop: false).length;
            this.attack = new SpriteAnimationClip(Attack, attack, attackFps, false, 0f, new AnimationEvent(length * attackHit, AttackEvent));
            this.charge = new SpriteAnimationClip(Charge, charge, 8f, loop: true);
            this.action = new SpriteAnimationClip(Action, action, 6f, loop: true);
        }
    }

    bool _hooked;

    void Hook()
    {
        if (_hooked || animator == null) return;
        animator.onEvent += e => onEvent?.Invoke(e);
        _hooked = true;
    }

    protected override void Awake() => Hook();

    /// <summary>
    /// When set, the engine does not advance the monster: its owner calls <see cref="Step"/> with its own
    /// frame time (so a paused battle also pauses its monsters).
    /// </summary>
    public bool manualUpdate
    {
        get => _manual;
        set
        {
            _manual = value;
            SetUpdateTicked(!value);
            if (animator != null) animator.updateMode = value ? AnimatorUpdateMode.Manual : AnimatorUpdateMode.Normal;
        }
    }
    bool _manual;

    protected override void Update() { if (!_manual) Tick(Time.deltaTime); }

    /// <summary>Advances the charge timer and the animations by dt (manual mode).</summary>
    public void Step(float dt)
    {
        Tick(dt);
        animator?.Step(dt);
    }

    void Tick(float dt)
    {
        if (_chargeLeft <= 0f) return;
        _chargeLeft -= dt;
        if (_chargeLeft <= 0f && animator.currentStateName == Charge) animator.Play(RunOrAction);
    }

    string RunOrAction => _actionFlag && animator.HasState(Action) ? Action : Run;

    public void PlayRun()
    {
        _chargeLeft = 0f;
        animator.ResetTrigger(Attack);
        animator.Play(RunOrAction);
    }

    /// <summary>The death pose; held until another state is asked for.</summary>
    public void PlayDeath()
    {
        _chargeLeft = 0f;
        animator.ResetTrigger(Attack);
        animator.Play(Death);
    }

    public bool isDeath => animator != null && animator.currentStateName == Death;
    public bool isRun => animator != null && (animator.currentStateName == Run || animator.currentStateName == Action);

    /// <summary>Starts the attack on the next animator step (a trigger).</summary>
    public void PlayAttack()
    {
        _chargeLeft = 0f;
        animator.SetTrigger(Attack);
    }

    /// <summary>True once no attack is waiting or playing.</summary>
    public bool IsAttackFinished()
    {
        if (animator == null) return true;
        if (animator.IsTriggerSet(Attack)) return false;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        return !info.IsName(Attack) || info.normalizedTime >= 1f;
    }

    /// <summary>Shows the charge pose for seconds, then runs again.</summary>
    public void PlayCharge(float seconds)
    {
        if (seconds <= 0f) return;
        _chargeLeft = seconds;
        animator.Play(Charge);
    }

    public bool actionFlag => _actionFlag;

    /// <summary>While set, running shows the casting pose.</summary>
    public void SetActionFlag(bool on)
    {
        _actionFlag = on;
        string s = animator.currentStateName;
        if (s == Run || s == Action) animator.Play(RunOrAction);
    }
}
