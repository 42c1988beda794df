/*
 * Runs the player's avatar in battle: HP changes, hit feedback, kicks, weapons, death and revival.
 * HP is kept in the current BattleRun, so death is worked out from it on each read instead of
 * being stored here. Restart binds the delegate and HP bar, then UpdateDeltaTime drives the
 * numbers, timers, picture and weapons, while LateUpdate steps the hit shake. Trigger contacts
 * with enemies go through KickDown to OnAttackLanded; shots, pendulum heads and status effects go
 * through TakeDamage. Both paths lower the HP, show a number and end in OnDead when it runs out,
 * and Revived undoes the death pose.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Tweening;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// The player's avatar on the mountain top. Its HP lives in the run state; it kicks back touching
/// enemies, shows its damage and heal texts, dies with a spin and can be revived.
/// </summary>
public sealed partial class Player : Character, ITriggerEnter2D, ITriggerStay2D
{
    public const double FRAME_TIME = 0.1;
    public const double IDLE_FRAME_TIME = 0.2;
    /// <summary>Half the opening of the sector below the avatar, in degrees.</summary>
    public const float SectorHalfAngle = 44f;
    public const float ReviveGuardTime = 1f;
    public const string KickSeName = "voice";
    const float HitTintTime = 0.2f;
    static readonly Vector3 NumberOffset = new(100f, 100f, 0f);
    static readonly Color White = new(1f, 1f, 1f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color DamageColor = new(0f, 0f, 0f, 1f);
    static readonly Color HealColor = new(0f, 1f, 0f, 1f);

    [SerializeField] internal UiHpBar _hpBar;
    [SerializeField] internal SpriteRenderer _avatarSprite;
    [SerializeField] internal Sprite[] _idleSprites = Array.Empty<Sprite>();
    [SerializeField] internal Sprite[] _kickSprites = Array.Empty<Sprite>();
    [SerializeField] internal Transform _head;
    [SerializeField] internal DamageNumber _flyingText;
    [SerializeField] internal ParticleSystem _powerUpEffect;
    /// <summary>The battle backdrop; set by the scene.</summary>
    [NonSerializedField] public IMountainBackdrop mountain;
    /// <summary>
    /// Index of the kick picture on show, or -1 when no kick plays; a value of 0 or more also holds
    /// back the idle cycle.
    /// </summary>
    int _kickFrame = -1;
    float _kickFrameTime;
    int _idleFrame = -1;
    float _idleFrameTime;
    public readonly List<Weapon> weapons = new();
    Transform _avatarTransform;
    Transform _rootTransform;
    /// <summary>
    /// Seconds of red tint left after a melee blow, counted down in UpdateDeltaTime. Other hits set
    /// it to 0 and leave the tint to StepPunch.
    /// </summary>
    float _spriteColorCoolTime;
    IPlayerDelegate _playerDelegate;
    Sprite _lockedAvatarSprite;
    bool _locked;
    Sprite _originalAvatarSprite;
    /// <summary>
    /// Non-null while the death animation plays, which is what isDying reports.
    /// </summary>
    Sequence _deadSequence;
    // The picture's shake when a shot, a head or an effect hurts it, stepped here on the frame's clock as a
    // tween would be: a volley of arrows would otherwise make and drop a tween on every hit.
    const float PunchDegrees = 30f, PunchTime = 0.2f;
    const int PunchSwings = 10;
    /// <summary>
    /// Seconds into the shake; infinity means none is running, because StepPunch returns at once
    /// for a time beyond PunchTime.
    /// </summary>
    float _punchTime = float.PositiveInfinity;
    Vector3 _punchStart;
    // Sized when made for a heavy wave's blows in flight at once, so it does not grow mid-battle.
    readonly List<DamageNumber> _workingDamageNumbers = new(64);
    float _reviveTimer;
    /// <summary>
    /// The picture's resting placement, taken by Initialize. Hits go back to this rotation and
    /// Revived restores all three values.
    /// </summary>
    public Vector3 originalLocalPosition;
    public Quaternion originalLocalRotation = Quaternion.Identity;
    public Vector3 originalLocalScale = Vector3.One;
    bool _initialized;
    /// <summary>
    /// The hub the handlers are attached to, kept because run.hub may already be another one when
    /// they have to be detached.
    /// </summary>
    UserBehaviorReceiver _subscribedHub;

    bool _firstFrameDone;
    /// <summary>
    /// Made once in Awake, so that handing the callback to each damage number creates no new
    /// delegate.
    /// </summary>
    Action<DamageNumber> _releaseNumber;
    Action<Enemy> _removePendulumHex;

    protected override void Awake()
    {
        _releaseNumber = ReleaseNumber;
        _removePendulumHex = RemovePendulumHex;
        Initialize();
    }

    /// <summary>
    /// Called from Awake, from Restart if Awake has not run, and again on the first update. The
    /// last call wins, so the placement and sprite the avatar has at that moment become the ones it
    /// returns to.
    /// </summary>
    void Initialize()
    {
        if (_avatarSprite != null)
        {
            _avatarTransform = _avatarSprite.transform;
            originalLocalPosition = _avatarTransform.localPosition;
            originalLocalRotation = _avatarTransform.localRotation;
            originalLocalScale = _avatarTransform.localScale;
            _originalAvatarSprite = _avatarSprite.sprite;
        }
        _rootTransform = transform;
        _initialized = true;
    }

    static IBattleRun run => BattleRun.current;

    // Character
    public override float hp => run.hp;
    public override float maxHp => run.maxHp;
    /// <summary>
    /// Zero HP does not count as dead in god mode, nor while the run has no maximum HP.
    /// </summary>
    public override bool isDead => !run.godMode && hp <= 0f && maxHp > 0f;
    public override Vector3 topPosition => (_head != null ? _head : transform).position;
    public override Color hpBarColor => new(0f, 1f, 0f, 1f);
    public override bool isEnemy => false;
    public override bool activeInStage => true;
    public override bool visible => true;
    protected override IGameEffectDelegate _gameEffectDelegate => _playerDelegate;
    public override SpriteRenderer GetAvatarSpriteRenderer() => _avatarSprite;
    public override Vector3 GetStartLocalPosition() => (_rootTransform ?? transform).localPosition;
    public override Player GetPlayer() => this;
    public override IReadOnlyList<Character> GetOpponents(bool ascending)
        => _playerDelegate != null ? _playerDelegate.GetOpponents(ascending) : Array.Empty<Character>();
    /// <summary>
    /// The avatar has no attack animation to wait for, so the callback runs at once.
    /// </summary>
    public override void PlayAttack(Action onAttacked) => onAttacked?.Invoke();
    public override void SetActionFlag(bool b) { }

    /// <summary>
    /// Drops killer, element, weight, velocity and condition effects: a hit by this route costs HP
    /// alone and is reported as DamageSource.Effect.
    /// </summary>
    public override void TakeDamage(IKiller killer, float damage, DamageElementType damageElementType, float hitWeight,
        Vector3 velocity, bool forceKnockback, List<(int conditionEffectId, float durationModifier)> conditionEffects)
        => TakeDamage(damage);

    /// <summary>
    /// Gives the caller control of the picture until ReleaseAvatarSprite; false means someone
    /// already holds it. A running kick is cancelled, or UpdatePicture would soon replace the
    /// caller's sprite.
    /// </summary>
    public override bool TryLockAvatarSprite()
    {
        if (_locked) return false;
        _locked = true;
        _lockedAvatarSprite = _originalAvatarSprite;
        if (_avatarSprite != null) _avatarSprite.sprite = _originalAvatarSprite;
        _kickFrame = -1;
        _kickFrameTime = 0f;
        return true;
    }

    public override void SetAvatarSprite(Sprite sprite)
    {
        if (_avatarSprite != null) _avatarSprite.sprite = sprite;
    }

    public override void ReleaseAvatarSprite()
    {
        // Without a lock there is no stored sprite, so a stray release still ends on the original
        // picture.
        if (_avatarSprite != null) _avatarSprite.sprite = _lockedAvatarSprite ?? _originalAvatarSprite;
        _lockedAvatarSprite = null;
        _locked = false;
    }

    public bool spriteLocked => _locked;
    public bool isDying => _deadSequence != null;
    public float reviveTimer => _reviveTimer;
    public int kickFrame => _kickFrame;
    public int idleFrame => _idleFrame;
    public float spriteColorCoolTime => _spriteColorCoolTime;
    public SpriteRenderer avatarSprite => _avatarSprite;
    public IReadOnlyList<DamageNumber> workingDamageNumbers => _workingDamageNumbers;
    public DamageNumber flyingText => _flyingText;
    public UiHpBar hpBar => _hpBar;
    public IPlayerDelegate playerDelegate => _playerDelegate;

    /// <summary>The start of a battle.</summary>
    public void Restart(IPlayerDelegate playerDelegate)
    {
        // Restart can come before Awake; the root transform and resting placement must exist
        // before they are used below.
        if (!_initialized) Initialize();
        _playerDelegate = playerDelegate;
        // The bar reads hp as it is bound, so BattleRun.current has to be in place by now.
        _hpBar?.Set(this);
        if (_avatarSprite != null) _avatarSprite.color = White;
        var root = _rootTransform ?? transform;
        // Without a delegate the avatar keeps the position it has.
        root.localPosition = playerDelegate != null ? playerDelegate.playerPosition : root.localPosition;
        root.localScale = Vector3.One;
        root.localRotation = Quaternion.Identity;
        if (_avatarSprite != null) _avatarSprite.enabled = true;
        if (mountain != null)
        {
            var (h, s, b) = run.backdropTint;
            mountain.Setup(h, s, b);
        }
    }

    void Subscribe()
    {
        var hub = run.hub;
        // Runs each frame, so it must cost nothing while the hub stays the same. When the run
        // brings a new hub, the old one is detached first, so that one event is not handled twice.
        if (hub == null || _subscribedHub == hub) return;
        Unsubscribe();
        hub.ReceivePlayerHpChanged += Recover;
        hub.ReceivePlayerRevived += Revived;
        hub.PendulumHit += OnPendulumHit;
        hub.PendulumCritical += OnPendulumCritical;
        hub.PendulumKill += OnPendulumKill;
        hub.PendulumComboIncrement += OnPendulumComboIncrement;
        hub.PendulumComboReset += OnPendulumComboReset;
        hub.AnyWeaponHit += OnAnyWeaponHit;
        hub.AnyWeaponCritical += OnAnyWeaponCritical;
        hub.AnyWeaponKill += OnAnyWeaponKill;
        _subscribedHub = hub;
    }

    /// <summary>
    /// Mirrors Subscribe line for line: a handler added there has to be removed here too, or the
    /// hub keeps calling, and holding on to, a destroyed avatar.
    /// </summary>
    void Unsubscribe()
    {
        var hub = _subscribedHub;
        if (hub == null) return;
        hub.ReceivePlayerHpChanged -= Recover;
        hub.ReceivePlayerRevived -= Revived;
        hub.PendulumHit -= OnPendulumHit;
        hub.PendulumCritical -= OnPendulumCritical;
        hub.PendulumKill -= OnPendulumKill;
        hub.PendulumComboIncrement -= OnPendulumComboIncrement;
        hub.PendulumComboReset -= OnPendulumComboReset;
        hub.AnyWeaponHit -= OnAnyWeaponHit;
        hub.AnyWeaponCritical -= OnAnyWeaponCritical;
        hub.AnyWeaponKill -= OnAnyWeaponKill;
        _subscribedHub = null;
    }

    protected override void OnDestroy()
    {
        // Goes straight to the delegate, since ReleaseNumber would remove entries from the list
        // while this loop walks it.
        if (_playerDelegate != null)
            foreach (var n in _workingDamageNumbers) _playerDelegate.ReleaseDamageNumber(n);
        _workingDamageNumbers.Clear();
        Unsubscribe();
        _deadSequence?.Kill();
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        // The first frame takes the picture's placement again (the battle may have moved it since it was
        // made) and hooks the avatar to the event hub.
        if (!_firstFrameDone)
        {
            Initialize();
            _firstFrameDone = true;
        }
        // Subscribe reads run.hub, so it waits until a run is set.
        if (BattleRun.isSet) Subscribe();

        // Backwards, because a number that finishes hands itself back through ReleaseNumber and
        // leaves the list during the loop.
        for (int i = _workingDamageNumbers.Count - 1; i >= 0; i--) _workingDamageNumbers[i].UpdateDeltaTime(deltaTime);

        if (_reviveTimer > 0f) _reviveTimer = MathF.Max(_reviveTimer - deltaTime, 0f);

        // The numbers and the revive guard above go on for a dead avatar; effects, picture, tint
        // timer and weapons below stand still.
        if (isDead) return;

        UpdateConditionEffects(deltaTime);
        RemoveEndedConditionEffects();

        _flyingText?.UpdateDeltaTime(deltaTime);

        // Draw order follows height, so what stands lower is drawn in front. At Y = 12.3, b is 13:
        // the avatar gets order -13 and its weapons -14, just behind it.
        int b = (int)MathF.Ceiling(transform.localPosition.Y);
        if (_avatarSprite != null) _avatarSprite.sortingOrder = -b;

        UpdatePicture(deltaTime);

        if (_spriteColorCoolTime > 0f)
        {
            _spriteColorCoolTime -= deltaTime;
            if (_spriteColorCoolTime <= 0f)
            {
                _spriteColorCoolTime = 0f;
                if (_avatarSprite != null) _avatarSprite.color = White;
            }
        }

        // Backwards, so a weapon that leaves the list during its own update does not make the loop
        // skip another.
        for (int i = weapons.Count - 1; i >= 0; i--)
        {
            weapons[i].UpdateSortingOrder(-b - 1);
            weapons[i].UpdateDeltaTime(deltaTime);
        }
    }

    void UpdatePicture(float deltaTime)
    {
        // A kick comes before the idle cycle and, through the return below, freezes its clock.
        // With three kick sprites each shows for about 0.1 s, then the index passes the end and
        // the original picture returns.
        if (_kickFrame >= 0)
        {
            _kickFrameTime += deltaTime;
            if (_kickFrameTime >= FRAME_TIME)
            {
                // The remainder is dropped, so one call moves at most one picture: a 0.35 s frame
                // advances the kick by one step, not three.
                _kickFrameTime = 0f;
                _kickFrame++;
                if (_kickFrame >= _kickSprites.Length)
                {
                    _kickFrame = -1;
                    if (_avatarSprite != null) _avatarSprite.sprite = _originalAvatarSprite;
                }
                else if (_avatarSprite != null) _avatarSprite.sprite = _kickSprites[_kickFrame];
            }
            return;
        }
        if (_locked || _idleSprites.Length == 0) return;
        _idleFrameTime += deltaTime;
        if (_idleFrameTime >= IDLE_FRAME_TIME)
        {
            _idleFrameTime = 0f;
            // Starts from -1, so the first picture is index 0, and wraps after the last. The empty
            // array was ruled out above, which keeps the modulo from dividing by zero.
            _idleFrame = (_idleFrame + 1) % _idleSprites.Length;
            if (_avatarSprite != null) _avatarSprite.sprite = _idleSprites[_idleFrame];
        }
    }

    /// <summary>What took HP from the avatar: an enemy's blow, a shot, an enemy pendulum head, a status effect.</summary>
    public enum DamageSource { Melee, Shot, Head, Effect }

    /// <summary>
    /// Every loss of HP with its source and the enemy row (a blow) or weapon row (a shot) behind it, 0 when
    /// none; the scripted player's battle tally listens.
    /// </summary>
    public event Action<DamageSource, int, float> damageTaken;

    protected override void OnDotTick(ConditionEffect effect) => TakeDamage(effect.dotPower, DamageSource.Effect, 0);

    /// <summary>The avatar loses HP (god mode keeps it, but still shows the number and the hit).</summary>
    public void TakeDamage(float damage) => TakeDamage(damage, DamageSource.Effect, 0);

    void TakeDamage(float damage, DamageSource source, int sourceId)
    {
        // Raised before the HP changes and with the full damage: a hit of 20 on 5 HP reports and
        // shows 20, while the HP stops at 0.
        damageTaken?.Invoke(source, sourceId, damage);
        run.hp = MathF.Max(run.hp - damage, 0f);
        ShowDamageNumber(damage);
        if (isDead)
        {
            OnDead();
            return;
        }
        // Stops the melee tint timer, which could otherwise turn the picture white in mid-shake;
        // StepPunch clears this red when the shake ends.
        _spriteColorCoolTime = 0f;
        if (_avatarSprite == null) return;
        _avatarSprite.color = Red;
        var t = _avatarSprite.transform;
        t.KillTweens();
        // Back to rest before the start angle is read. A second hit during a shake would otherwise
        // take the tilted angle as its centre, and the picture would drift further with each hit.
        t.localRotation = originalLocalRotation;
        _punchStart = SignedAngles(t.localEulerAngles);
        _punchTime = 0f;
    }

    protected override void LateUpdate() => StepPunch(Time.deltaTime);

    void StepPunch(float dt)
    {
        if (_punchTime > PunchTime || _avatarSprite == null) return;
        _punchTime += dt;
        float shake = Tween.PunchAt(_punchTime / PunchTime, PunchSwings, 1f);
        _avatarSprite.transform.localEulerAngles = _punchStart + new Vector3(0f, 0f, PunchDegrees * shake);
        // The last step ends the shake and clears the tint TakeDamage set.
        if (_punchTime < PunchTime) return;
        _punchTime = float.PositiveInfinity;
        _avatarSprite.color = White;
    }

    // Signed, so a start of 350 degrees swings through 0 rather than the long way round.
    static Vector3 SignedAngles(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));
    static float Signed(float a) => a > 180f ? a - 360f : a;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (isDead || other == null) return;
        // Checks run from pendulum head to enemy body to bullet, and the first match ends the
        // call. A head owned by the player matches nothing here and falls through to the later
        // checks.
        var head = other.GetComponent<PendulumHingeWeapon>();
        if (head != null && !head.ownedByPlayer)
        {
            TakeDamage(head.GetDamageResult(this).damage, DamageSource.Head, 0);
            return;
        }
        var enemy = EnemyOf(other);
        if (enemy != null && !enemy.isDead)
        {
            KickDown(enemy);
            return;
        }
        var bullet = other.GetComponent<Bullet>() ?? other.attachedRigidbody?.GetComponent<Bullet>();
        if (bullet != null && bullet.fromEnemy)
        {
            bullet.TryHit(this);
            // The damage is read before ReleaseProjectile gives the bullet back.
            var result = bullet.GetDamageResult(this);
            if (OwnsWeapon(bullet.shooterId)) return;
            TakeDamage(result.damage, DamageSource.Shot, bullet.weaponId);
            bullet.ReleaseProjectile(bullet);
        }
    }

    public void OnTriggerStay2D(Collider2D other)
    {
        if (isDead || other == null) return;
        // Contact that lasts raises no new enter event, so an enemy that keeps touching is offered
        // its attack again here, for example once the revive guard has run out.
        var enemy = EnemyOf(other);
        if (enemy != null && !enemy.isDead) KickDown(enemy);
    }

    /// <summary>
    /// Looks on the collider's own object first, then on the object of its rigidbody, for colliders
    /// that sit on a child.
    /// </summary>
    static Enemy EnemyOf(Collider2D c) => c.GetComponent<Enemy>() ?? c.attachedRigidbody?.GetComponent<Enemy>();

    bool OwnsWeapon(long instanceId)
    {
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i] != null && weapons[i].GetInstanceID() == instanceId) return true;
        return false;
    }

    /// <summary>The kick handshake with a touching enemy: it attacks, the avatar takes the blow and kicks it back.</summary>
    public void KickDown(Enemy enemy)
    {
        // The revive guard is tested first, so during it the enemy is not even asked to attack.
        if (_reviveTimer > 0f || !enemy.TryAttack()) return;
        enemy.PlayAttackThen(_attackLanded);
    }

    // One callback for every enemy (each hands itself back): no closure per enemy or per kick.
    readonly Action<Enemy> _attackLanded;

    /// <summary>
    /// Set in the constructor because a field initializer cannot refer to an instance method.
    /// </summary>
    public Player() => _attackLanded = OnAttackLanded;

    /// <summary>
    /// Runs when the enemy's attack calls back, not at first contact, so power is the enemy's value
    /// at that moment. Unlike TakeDamage it starts no shake: the tint runs on the timer, and a
    /// surviving avatar answers with the kick.
    /// </summary>
    void OnAttackLanded(Enemy enemy)
    {
        int power = enemy.power;
        damageTaken?.Invoke(DamageSource.Melee, enemy.data?.id ?? 0, power);
        run.hp = MathF.Max(0f, run.hp - power);
        ShowDamageNumber(power);
        _spriteColorCoolTime = HitTintTime;
        if (_avatarSprite != null) _avatarSprite.color = Red;
        if (isDead)
        {
            OnDead();
            return;
        }
        // Starts the kick from its first picture, even if an earlier kick is still playing.
        _kickFrame = 0;
        _kickFrameTime = 0f;
        if (_avatarSprite != null && _kickSprites.Length > 0) _avatarSprite.sprite = _kickSprites[0];
        if (BattleContext.isSet) BattleContext.current.PlaySe(KickSeName);
        KickBack(enemy);
    }

    void KickBack(Enemy enemy)
    {
        // An enemy in the sector below is pushed along the line from the avatar, others straight
        // down. With the avatar at (0, 0), an enemy at (3, -4) is about 37° off and goes along (3,
        // -4); one at (4, -3) is about 53° off and goes along (0, -1).
        Vector3 dir = IsPointInSector(enemy.transform.position)
            ? enemy.transform.position - transform.position
            : new Vector3(0f, -1f, 0f);
        // No killer and zero damage: the call is there for its knockback, which the true flag
        // forces.
        enemy.TakeDamage(null, 0f, DamageElementType.Physics, run.settings.playerKickWeight, dir, true, null);
    }

    public void ShowDamageNumber(float damage)
    {
        var n = _playerDelegate?.ObtainDamageNumber();
        if (n == null) return;
        _workingDamageNumbers.Add(n);
        // The fraction is cut off, so 12.7 shows as 12. The number hangs from the avatar's parent
        // and stays where the hit happened if the avatar moves.
        n.Play((long)damage, transform.parent, transform.localPosition + NumberOffset, _releaseNumber, DamageColor, 1f);
        n.SetSortingOrder(Enemy.NumberSortingOrder - 1);
    }

    void ReleaseNumber(DamageNumber n)
    {
        // Remove succeeds once per entry, so a number that calls back twice is given to the
        // delegate once.
        if (_workingDamageNumbers.Remove(n)) _playerDelegate?.ReleaseDamageNumber(n);
    }

    /// <summary>The death animation: up, spinning and shrinking, for 1 s.</summary>
    public void OnDead()
    {
        if (_avatarSprite == null) return;
        _avatarSprite.sortingOrder = GameEffect.TopSortingOrder;
        _avatarSprite.color = Red;
        var t = _avatarSprite.transform;
        t.KillTweens();
        // Ends a running shake, which would otherwise write its own angle over the spin and turn
        // the picture white.
        _punchTime = float.PositiveInfinity;
        var seq = Tween.Sequence();
        // The two joined tweens run alongside this one, so the whole sequence lasts 1 s. The spin
        // of 1280° is a little over three and a half turns.
        seq.Append(t.TweenLocalMoveY(300f, 1f).SetEase(Ease.OutCubic));
        seq.Join(t.TweenLocalRotate(new Vector3(0f, 0f, 1280f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear));
        seq.Join(t.TweenScale(0f, 1f));
        // Clears the field only if it still holds this sequence; a revival or a later death may
        // have replaced it.
        seq.OnComplete(() => { if (_deadSequence == seq) _deadSequence = null; });
        _deadSequence = seq;
    }

    /// <summary>After the battle screen restored the HP: no kicks for 1 s, every enemy pushed away, the picture back.</summary>
    public void Revived()
    {
        if (_deadSequence != null)
        {
            var s = _deadSequence;
            // Cleared before Kill, so isDying is already false and the completion check above no
            // longer matches.
            _deadSequence = null;
            s.Kill();
        }
        _reviveTimer = ReviveGuardTime;
        var opponents = GetOpponents(true);
        for (int i = 0; i < opponents.Count; i++)
            if (opponents[i] is Enemy e) KickBack(e);

        Transform t = _avatarTransform;
        if (t == null)
        {
            Log.Warning("何でか知らないけどAvatarTransformがぶっ壊れてる");
            t = _avatarSprite != null ? _avatarSprite.transform : null;
        }
        if (t != null)
        {
            // Undoes the rise, spin and shrink of OnDead, which may have been stopped at any
            // point. The draw order comes back with the next update of the living avatar.
            t.localPosition = originalLocalPosition;
            t.localRotation = originalLocalRotation;
            t.localScale = originalLocalScale;
        }
        if (_avatarSprite != null) _avatarSprite.color = White;
    }

    /// <summary>A heal from the event hub: the missing HP at most; the text shows the whole amount.</summary>
    public void Recover(int deltaHp)
    {
        // Taken before the HP is written, since hp reads the run live. At 90 of 100 a heal of 30
        // gives 100 HP and shows "30"; at full HP nothing is missing, so neither text nor effect
        // plays.
        float missing = maxHp - hp;
        run.hp = MathF.Min(maxHp, hp + deltaHp);
        if (MathF.Min(missing, deltaHp) > 0f)
        {
            _flyingText?.Play(deltaHp.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(100f, 100f, 0f), HealColor);
            _powerUpEffect?.Play(true);
        }
    }

    /// <summary>Whether a point lies in the cone of ±44° around straight down from the avatar.</summary>
    public bool IsPointInSector(Vector3 point)
    {
        var p = transform.position;
        float dx = point.X - p.X, dy = point.Y - p.Y;
        // A point on the avatar itself has no direction, so it counts as inside.
        if (dx * dx + dy * dy <= 1e-10f) return true;
        // Signed angle from (0, -1) to the direction, counter-clockwise positive.
        float a = MathF.Atan2(dx, -dy) * Mathf.Rad2Deg;
        return a >= -SectorHalfAngle && a <= SectorHalfAngle;
    }

    /// <summary>
    /// From -44° to 44° in steps of 4° makes 88 / 4 + 1 = 23 rays. This count, the step in
    /// GetSectorRayEnds and SectorHalfAngle must change together.
    /// </summary>
    public const int SectorRayCount = 23;
    public const float SectorRayLength = 1000f;

    /// <summary>
    /// The ends of the sector's rays from the avatar's position: 4° apart, from 44° left of straight down
    /// to 44° right of it (drawn as a fan by the battle sandbox's overlay).
    /// </summary>
    public void GetSectorRayEnds(Span<Vector3> ends)
    {
        var p = transform.position;
        // A shorter span gets the first rays only; in a longer one the entries past the 23rd are
        // left untouched.
        int n = Math.Min(ends.Length, SectorRayCount);
        for (int i = 0; i < n; i++)
        {
            // Ray 0 is at -44°, ray 11 points straight down and ray 22 is at 44°.
            float a = (-SectorHalfAngle + 4f * i) * Mathf.Deg2Rad;
            // Straight down turned counter-clockwise by a.
            ends[i] = p + new Vector3(MathF.Sin(a), -MathF.Cos(a), 0f) * SectorRayLength;
        }
    }
}
