/*
 * Runs one enemy's life in a battle, from its spawn to its return to the pool. Restart must come
 * first, since it supplies the delegate, the rows and the avatar that later steps read.
 * UpdateDeltaTime then works in a fixed order: damage numbers, condition effects, knockbacks,
 * movement, the status machine, the weapons, and last the test for empty HP. Die and DotDamage
 * only lower the HP; that test is what starts the dying. The status machine then counts down,
 * cleans up, raises onDead and hands the enemy back through the delegate.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// One enemy of a battle: a pooled object that the battle screen restarts from an enemy row and a wave
/// row, steps every frame and physics step, and gets back when its death has played out.
/// </summary>
public sealed partial class Enemy : Character, ITowable, ITriggerEnter2D
{
    /// <summary>
    /// A life runs Idle, Moving, Dying, Dead, Release, with Attack leading back to Idle, so the
    /// numbers do not follow the order of events. Idle and Dead each last one step: the first
    /// restarts the run pose, the second does the clean-up once.
    /// </summary>
    public enum Status { Idle = 0, Moving = 1, Dying = 2, Dead = 3, Attack = 4, Release = 5 }
    public enum WhereAmI { Near = 0, Far = 1 }

    /// <summary>
    /// An attack keeps its status for at least this many seconds, however short its animation;
    /// AttackTimeLimit is the bound at the other end.
    /// </summary>
    public const float ATTACK_INTERVAL_TIME = 0.5f;
    const float AttackTimeLimit = 3f;
    const float DyingTime = 0.5f;
    const float ReleaseTime = 0.6f;
    /// <summary>Spawn angles reach this far either side of straight below the avatar.</summary>
    public const float SpawnHalfAngle = 44f;

    float _hp;
    float _maxHp;
    [SerializeField] internal MonsterAnimation _zombie;
    [SerializeField] internal Transform _weaponTop;
    [SerializeField] internal Transform _head;
    [SerializeField] internal Transform _topPosition;
    [SerializeField] internal Transform _bottomPosition;
    [SerializeField] internal string _takeDamegeSeName = "";
    [SerializeField] internal string _dyingSeName = "";
    [SerializeField] internal string _deadSeName = "";
    readonly List<Weapon> _weapons = new();
    readonly List<IEnemyWeapon> _enemyWeapons = new();
    Status _status;
    /// <summary>
    /// Set while a hit waits in _hitData. UpdateDeltaTime leaves it waiting during an attack, so a
    /// hit taken then is handled only after the attack is over.
    /// </summary>
    bool _takeDamage;
    float _takeDamageTimer;
    float _takeDamageTime = 0.25f;
    float _dyingTime;
    float _attackTimer = 1f;
    readonly HitData _hitData = new();
    Action _onAttacked;
    Transform _transform;
    // Sized when made, so a pooled enemy's first knockback adds nothing.
    readonly List<Knockback> _knockbacks = new(4);
    UiHpBar _hpBar;
    Vector3 _dyingPosition;
    GameEffect _towingEffect;
    Rigidbody2D _rigidbody;
    EnemyMasterData.EnemyData _data;
    WaveMasterData.WaveData _waveData;
    Player _player;
    IEnemyDelegate _enemyDelegate;
    // Sized when made for the numbers a crowd of hits keeps in flight, so they do not grow mid-battle.
    readonly List<DamageNumber> _workingDamageNumbers = new(8);
    readonly List<DamageNumber> _workingCriticalDamageNumbers = new(8);
    WhereAmI _whereAmI = WhereAmI.Far;
    public int killedWeaponId;
    public Vector3 killedVelocity = Vector3.UnitY;
    bool _isMob;
    bool _isBoss;
    bool _bossAppeared;
    /// <summary>
    /// True while _onEvent is attached to _zombie. Death leaves it attached, so the next Restart
    /// must not attach it again, or one animation event would reach OnEvent twice.
    /// </summary>
    bool _hooked;
    // The pool hears of an enemy once per life, even when the enemy is stepped once more after that.
    bool _releaseTold;

    // Callbacks made once per enemy object, so a pooled enemy's numbers and effects cost no new delegate.
    Action<DamageNumber> _releaseNumber, _releaseCriticalNumber;
    Action<GameEffect> _releaseEffect, _releaseTowingEffect;
    Action<string> _onEvent;

    /// <summary>Raised when the dying time is over.</summary>
    public event Action<Enemy> onDead;

    protected override void Awake()
    {
        _transform = transform;
        _rigidbody = GetComponent<Rigidbody2D>();
        _releaseNumber = ReleaseNumber;
        _releaseCriticalNumber = ReleaseCriticalNumber;
        // Reads _enemyDelegate when the effect ends, not when the callback is made, so this one
        // callback still reaches the current delegate after a later Restart.
        _releaseEffect = e => _enemyDelegate?.ReleaseEffect(e);
        _releaseTowingEffect = e =>
        {
            _enemyDelegate?.ReleaseEffect(e);
            // Cleared only for the same effect, so an older one that ends late does not wipe out
            // the reference to a newer one.
            if (_towingEffect == e) _towingEffect = null;
        };
        _onEvent = OnEvent;
    }

    // Character
    public override float hp => _hp;
    public override float maxHp => _maxHp;
    /// <summary>
    /// Empty HP alone is not enough: until the next UpdateDeltaTime sets Dying, an enemy at 0 HP
    /// still counts as alive.
    /// </summary>
    public override bool isDead => _status is Status.Dying or Status.Dead or Status.Release;
    public override bool flying => _data != null && _data.flying;
    public override Vector3 topPosition => (_topPosition != null ? _topPosition : _head != null ? _head : transform).position;
    public override Color hpBarColor => new(1f, 0f, 0f, 1f);
    public override bool isEnemy => true;
    public override bool visible => IsOnScreen(_zombie != null ? _zombie.headRenderer : null);
    public override bool activeInStage => !isDead && visible;
    protected override IGameEffectDelegate _gameEffectDelegate => _enemyDelegate;
    public override SpriteRenderer GetAvatarSpriteRenderer() => _zombie != null ? _zombie.headRenderer : null;
    public override Vector3 GetStartLocalPosition() => transform.localPosition;
    public override Player GetPlayer() => _player;
    /// <summary>
    /// The avatar is the only opponent, so the sort direction changes nothing. The next call
    /// refills the same list, so a caller that needs the result for longer must copy it.
    /// </summary>
    public override IReadOnlyList<Character> GetOpponents(bool ascending)
    {
        // One list refilled per call: enemy weapons ask every time they aim.
        _opponents.Clear();
        _opponents.Add(_player);
        return _opponents;
    }

    readonly List<Character> _opponents = new(1);

    /// <summary>The attack with a callback that is told which enemy landed it (one callback serves them all).</summary>
    public void PlayAttackThen(Action<Enemy> onLanded)
    {
        // Stored before PlayAttack runs, because a dead enemy calls back from inside it and Landed
        // must already find the callback. For a living enemy the call comes later, from OnEvent
        // through _onAttacked.
        _onAttackedBy = onLanded;
        PlayAttack(onLanded == null ? null : _landed);
    }

    Action<Enemy> _onAttackedBy;
    readonly Action _landed;

    public Enemy() => _landed = Landed;

    void Landed()
    {
        // Cleared before the call, so a callback that starts the next attack does not lose the new
        // callback it has just stored.
        var cb = _onAttackedBy;
        _onAttackedBy = null;
        cb?.Invoke(this);
    }

    public override void PlayAttack(Action onAttacked)
    {
        // A dead enemy plays nothing but still calls back, so whoever waits for the attack to land
        // is not left waiting.
        if (isDead)
        {
            onAttacked?.Invoke();
            return;
        }
        _zombie?.PlayAttack();
        _onAttacked = onAttacked;
        _status = Status.Attack;
        _attackTimer = 0f;
    }

    public override void SetActionFlag(bool b) => _zombie?.SetActionFlag(b);

    // Accessors
    public EnemyMasterData.EnemyData data => _data;
    public WaveMasterData.WaveData waveData => _waveData;
    public WhereAmI whereAmI => _whereAmI;
    public Status status => _status;
    public bool isMob => _isMob;
    public bool isBoss => _isBoss;
    public bool bossAppeared => _bossAppeared;
    public bool isKnockBack => _knockbacks.Count > 0;
    public Transform playerTransform => _player != null ? _player.transform : null;
    public IReadOnlyList<Knockback> knockbacks => _knockbacks;
    public IReadOnlyList<Weapon> weapons => _weapons;
    public IReadOnlyList<IEnemyWeapon> enemyWeapons => _enemyWeapons;
    public IReadOnlyList<DamageNumber> workingDamageNumbers => _workingDamageNumbers;
    public IReadOnlyList<DamageNumber> workingCriticalDamageNumbers => _workingCriticalDamageNumbers;
    public UiHpBar hpBar => _hpBar;
    public MonsterAnimation zombie => _zombie;
    public bool hasPendingHit => _takeDamage;
    public HitData pendingHit => _hitData;
    public float takeDamageTimer => _takeDamageTimer;
    public float attackTimer => _attackTimer;
    public float dyingTime => _dyingTime;
    public GameEffect towingEffect => _towingEffect;
    public IEnemyDelegate enemyDelegate => _enemyDelegate;

    public void SetMob(bool b) => _isMob = b;
    public void SetBossAppeared(bool b) => _bossAppeared = b;

    /// <summary>The damage of its attack on the avatar.</summary>
    public int power => (int)MathF.Ceiling(_data.power * _waveData.powerRate * powerModifier);

    public Vector3 weaponTop => (_weaponTop != null ? _weaponTop : transform).position;

    public List<long> GetWeaponInstanceIds()
    {
        var ids = new List<long>(_weapons.Count);
        foreach (var w in _weapons) ids.Add(w.GetInstanceID());
        return ids;
    }

    static GameSettings settings => BattleRun.current.settings;

    /// <summary>Spawns the enemy from its rows on the ring below the avatar. hpParent is not used.</summary>
    public void Restart(IEnemyDelegate enemyDelegate, EnemyMasterData.EnemyData enemyData, WaveMasterData.WaveData waveData,
        Player player, Transform hpParent, bool boss)
    {
        ArgumentNullException.ThrowIfNull(enemyData);
        ArgumentNullException.ThrowIfNull(waveData);
        _transform ??= transform;
        _enemyDelegate = enemyDelegate;
        _isMob = false;
        _isBoss = boss;
        _status = Status.Idle;
        _knockbacks.Clear();
        _takeDamageTimer = 0f;
        _dyingTime = 0f;
        _attackTimer = 0.5f;
        _takeDamage = false;
        _hitData.Reset();
        _onAttacked = null;
        _onAttackedBy = null;
        _releaseTold = false;
        // A pooled enemy starts its new life with none of its last one's effects or towing.
        ClearConditionEffects();
        if (_towingEffect != null)
        {
            _enemyDelegate?.ReleaseEffect(_towingEffect);
            _towingEffect = null;
        }

        _data = enemyData;
        _waveData = waveData;
        _player = player;
        _whereAmI = WhereAmI.Far;

        // Rounded up to whole points: a rate of 1.5 on 15 HP gives 22.5, and the enemy starts with
        // 23.
        _hp = _maxHp = MathF.Ceiling(waveData.hpRate * enemyData.hp);

        _transform.localPosition = SpawnPosition(player, boss);
        _transform.localRotation = Quaternion.Identity;
        if (_rigidbody != null)
        {
            // The body is moved along with the transform, so physics starts from the spawn point
            // and not from where the pooled enemy last stood.
            var w = _transform.position;
            _rigidbody.position = new Vector2(w.X, w.Y);
        }

        // Must follow the placing above, because CreateWeapon copies the enemy's position to the
        // weapon.
        CreateWeapon();

        _transform.localScale = new Vector3(enemyData.scale, enemyData.scale, enemyData.scale);

        if (_hpBar == null && enemyData.hpBar && _enemyDelegate != null)
        {
            _hpBar = _enemyDelegate.ObtainHpBar();
            _hpBar?.Set(this);
        }

        if (!_hooked && _zombie != null)
        {
            _zombie.onEvent += _onEvent;
            _hooked = true;
        }

        killedWeaponId = 0;
        killedVelocity = Vector3.UnitY;
        if (_zombie != null)
        {
            // The end of the Release status switches this object off, so a pooled enemy would stay
            // hidden without this.
            _zombie.gameObject.SetActive(true);
            _zombie.SetActionFlag(false);
            _zombie.PlayRun();
        }
    }

    /// <summary>
    /// A point on the circle of radius R = a + the camera's orthographic size around (0, a), a being the
    /// avatar's height, at most 44° either side of straight below it; a boss comes from straight below.
    /// </summary>
    public static Vector3 SpawnPosition(Player player, bool boss)
    {
        float a = MathF.Abs(player != null ? player.transform.localPosition.Y : 0f);
        var cam = Camera.main ?? throw new InvalidOperationException("Enemies spawn around the main camera's view; the battle has no main camera.");
        // The angle is drawn for every enemy, so a boss does not change the draws that follow.
        float theta = SharedRandom.Range(-SpawnHalfAngle, SpawnHalfAngle);
        if (boss) theta = 0f;
        return SpawnPosition(a, cam.orthographicSize, theta);
    }

    public static Vector3 SpawnPosition(float avatarHeight, float orthographicSize, float thetaDegrees)
    {
        // With the avatar at height 2 and a camera size of 10 the radius is 12: an angle of 0
        // gives (0, -10), and 30° gives x = 6 and y = 2 - 10.39 = -8.39.
        float r = avatarHeight + orthographicSize;
        float t = thetaDegrees * Mathf.Deg2Rad;
        return new Vector3(r * MathF.Sin(t), avatarHeight - MathF.Abs(r * MathF.Cos(t)), 0f);
    }

    void CreateWeapon()
    {
        // A weapon id of 0 means unarmed. A weapon with no row, or with no data for its current
        // level, also leaves the enemy unarmed, without an error in the log.
        if (_data.weaponId == 0 || !BattleContext.isSet) return;
        var ctx = BattleContext.current;
        var row = ctx.GetWeapon(_data.weaponId);
        if (row == null) return;
        var record = BattleRun.current.CreateEnemyWeaponRecord(_data.weaponId);
        if (record.currentLevelData == null) return;
        var template = ctx.GetWeaponPrefab(row);
        if (template == null)
        {
            Log.Error($"Enemy {_data.id}: weapon {_data.weaponId} has no template; it spawns unarmed.");
            return;
        }
        var parent = _transform.parent;
        // The weapon is made beside the enemy, under the same parent, so it does not inherit the
        // enemy's scale or movement. That is why its position is copied below and why
        // DestroyWeapons has to remove it separately.
        var go = Instantiate(template, parent);
        go.SetActive(true);
        var weapon = go.GetComponent<Weapon>();
        if (weapon == null)
        {
            Destroy(go);
            return;
        }
        var upgrades = new List<IWeaponUpgrades> { new PickedUpgrades() };
        weapon.Restart(parent, record, upgrades, this);
        go.transform.localPosition = _transform.localPosition;
        if (weapon is IEnemyWeapon enemyWeapon)
        {
            enemyWeapon.SetOwner(this);
            _enemyWeapons.Add(enemyWeapon);
        }
        weapon.SetWaveData(_waveData);
        _weapons.Add(weapon);
    }

    void ClearConditionEffects()
    {
        foreach (var e in _conditionEffects) e.Release();
        _conditionEffects.Clear();
    }

    /// <summary>Clears an enemy that has not died (the battle screen, between battles).</summary>
    public void Release()
    {
        DestroyWeapons();
        ReleaseNumbers();
        if (_hooked && _zombie != null)
        {
            _zombie.onEvent -= _onEvent;
            _hooked = false;
        }
    }

    /// <summary>
    /// Runs both at death and from Release; the emptied lists make a second call harmless. Each
    /// weapon gets its own Release before its object is destroyed.
    /// </summary>
    void DestroyWeapons()
    {
        foreach (var w in _weapons)
        {
            if (w == null) continue;
            w.Release();
            Destroy(w.gameObject);
        }
        _weapons.Clear();
        _enemyWeapons.Clear();
    }

    void ReleaseNumbers()
    {
        if (_enemyDelegate != null)
        {
            foreach (var n in _workingDamageNumbers) _enemyDelegate.ReleaseDamageNumber(n);
            foreach (var n in _workingCriticalDamageNumbers) _enemyDelegate.ReleaseCriticalDamageNumber(n);
        }
        _workingDamageNumbers.Clear();
        _workingCriticalDamageNumbers.Clear();
    }

    /// <summary>True when no attack, knockback, pending hit or hurt pose is in the way.</summary>
    public bool TryAttack()
        => !isDead && _status != Status.Attack && !isKnockBack && !_takeDamage && _takeDamageTimer == 0f;

    public void OnEvent(string eventName)
    {
        // Only the attack event counts. The callback is taken out before it is invoked, so a
        // repeated event does not land the same attack twice.
        if (eventName != MonsterAnimation.AttackEvent) return;
        var cb = _onAttacked;
        _onAttacked = null;
        cb?.Invoke();
    }

    public void PlayCharge(float chargeTime) => _zombie?.PlayCharge(chargeTime);

    /// <summary>Empties the HP; the next frame step starts the dying sequence.</summary>
    public void Die()
    {
        // UpdateDeltaTime looks for empty HP only while isDead is false, so the Idle status is
        // needed here as much as the zero.
        _hp = 0f;
        _dyingTime = 0f;
        _status = Status.Idle;
        ReleaseHpBar();
    }

    void ReleaseHpBar()
    {
        if (_hpBar != null) _enemyDelegate?.ReleaseHpBar(_hpBar);
        _hpBar = null;
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        // The steps below call the delegate without a null check, so nothing runs until Restart
        // has supplied one.
        if (_enemyDelegate == null) return;

        // An enemy lower on the screen is drawn in front: y = -3.2 rounds up to -3 and gives order
        // 3, while y = 4.5 gives -5. Flying enemies are shifted by the offset from the settings.
        int order = (flying ? settings.flyingEnemySortingOrderOffset : 0) - (int)MathF.Ceiling(_transform.localPosition.Y);
        if (_zombie != null && _zombie.sortingGroup != null) _zombie.sortingGroup.sortingOrder = order;
        _sortingOrder = order;

        // Walked from the end, so a number that leaves the list during its own step does not make
        // the loop skip another.
        for (int i = _workingDamageNumbers.Count - 1; i >= 0; i--) _workingDamageNumbers[i].UpdateDeltaTime(deltaTime);
        for (int i = _workingCriticalDamageNumbers.Count - 1; i >= 0; i--) _workingCriticalDamageNumbers[i].UpdateDeltaTime(deltaTime);

        UpdateConditionEffects(deltaTime);
        RemoveEndedConditionEffects();
        // Finished knockbacks go before UpdateMoving, so isKnockBack is already false there when
        // the last one is over.
        _knockbacks.RemoveAll(KnockbackOver);

        UpdateMoving(deltaTime);

        UpdateStatus(deltaTime);

        // Follows UpdateStatus, which empties the list in the Dead step, so destroyed weapons are
        // not stepped. One order less than the enemy's draws them behind it.
        for (int i = 0; i < _weapons.Count; i++)
        {
            _weapons[i].UpdateDeltaTime(deltaTime);
            _weapons[i].UpdateSortingOrder(order - 1);
        }

        // The HP stays at 0 through the whole death, so the isDead test is what keeps the sequence
        // from starting over each frame. Coming after UpdateStatus, it leaves the first countdown
        // to the next frame.
        if (_hp <= 0f && !isDead)
        {
            _dyingTime = DyingTime;
            _status = Status.Dying;
            _dyingPosition = _transform.position;
            PlaySe(_dyingSeName);
            _enemyDelegate.OnEnemyDying(this);
        }
        else if (!isDead)
        {
            if (_status != Status.Attack && _takeDamage)
            {
                UpdateTakeDamage(deltaTime);
                _takeDamage = false;
            }
            else if (_zombie != null && _zombie.isDeath && _status is Status.Idle or Status.Moving)
            {
                // A living enemy in the death pose holds it for _takeDamageTime, 0.25 s, and then
                // runs again. The timer goes back to exactly 0, the value TryAttack tests for.
                _takeDamageTimer += deltaTime;
                if (_takeDamageTimer >= _takeDamageTime)
                {
                    if (!isDead) _zombie.PlayRun();
                    _takeDamageTimer = 0f;
                }
            }
        }

        if (_zombie != null && _zombie.manualUpdate) _zombie.Step(deltaTime);
    }

    int _sortingOrder;
    public int sortingOrder => _sortingOrder;

    static readonly Predicate<Knockback> KnockbackOver = static k => k.time >= k.totalTime;

    void UpdateStatus(float deltaTime)
    {
        switch (_status)
        {
            case Status.Idle:
                if (_zombie != null)
                {
                    _zombie.gameObject.SetActive(true);
                    if (!isDead) _zombie.PlayRun();
                }
                _status = Status.Moving;
                break;
            case Status.Moving:
                break;
            case Status.Dying:
                if (_zombie != null && !_zombie.isDeath) _zombie.PlayDeath();
                _dyingTime -= deltaTime;
                // With steps of 0.25 s, the step that finds 0 HP sets 0.5, the next two count it
                // down to 0 and set Dead, and the fourth does the clean-up.
                if (_dyingTime <= 0f)
                {
                    _status = Status.Dead;
                    PlaySe(_deadSeName);
                }
                break;
            case Status.Dead:
                DestroyWeapons();
                ReleaseNumbers();
                foreach (var e in _conditionEffects) e.Release();
                // Listeners are told at least ReleaseTime before ReleaseEnemy, so the object they
                // receive has not yet been handed back for reuse.
                onDead?.Invoke(this);
                ReleaseHpBar();
                _dyingTime = ReleaseTime;
                _status = Status.Release;
                _enemyDelegate.OnEnemyDead(this, _transform.position);
                break;
            case Status.Attack:
                _attackTimer += deltaTime;
                // An animation that is over at 0.3 s still holds the attack until 0.5 s, and one
                // that does not report its end is cut off at 3 s. Without a _zombie, 0.5 s is
                // enough.
                if (_attackTimer >= ATTACK_INTERVAL_TIME && (_attackTimer >= AttackTimeLimit || _zombie == null || _zombie.IsAttackFinished()))
                {
                    _attackTimer = 0f;
                    _status = Status.Idle;
                }
                break;
            case Status.Release:
                _dyingTime -= deltaTime;
                // Going on with steps of 0.25 s, 0.6 falls to 0.35, 0.1 and -0.15, so the third
                // step after the clean-up hands the enemy back.
                if (_dyingTime <= 0f && !_releaseTold)
                {
                    _releaseTold = true;
                    _knockbacks.Clear();
                    if (_zombie != null) _zombie.gameObject.SetActive(false);
                    _enemyDelegate.ReleaseEnemy(this);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_status), _status, "Unknown enemy status.");
        }
    }

    public override void FixedUpdateDeltaTime(float fixedDeltaTime)
    {
        for (int i = 0; i < _weapons.Count; i++) _weapons[i].FixedUpdateDeltaTime(fixedDeltaTime);
    }

    protected override void OnDotTick(ConditionEffect effect)
    {
        float trained = BattleContext.current.trainedPowerValue ?? 0f;
        // The trained power acts as a percentage on top of 100 and loses its fraction first: 50.7
        // becomes 50, so a dotPower of 4 deals 1.5 × 4 = 6.
        DotDamage((100L + (long)trained) / 100f * effect.dotPower);
    }

    /// <summary>A damage tick: never credits a killer, never knocks back.</summary>
    public void DotDamage(float dotDamage)
    {
        // HP stops at 0, and the death itself is left to the next UpdateDeltaTime. The number
        // shown drops the fraction: a tick of 6.7 takes 6.7 HP but shows 6.
        _hp = MathF.Max(_hp - dotDamage, 0f);
        if (dotDamage > 0f) ObtainDamageNumber(MathF.Truncate(dotDamage), _transform.localPosition);
    }

    void PlaySe(string name)
    {
        if (!string.IsNullOrEmpty(name) && BattleContext.isSet) BattleContext.current.PlaySe(name);
    }

    static bool IsOnScreen(SpriteRenderer r)
    {
        if (r == null || !r.enabled || !r.gameObject.activeInHierarchy) return false;
        var cam = Camera.main;
        if (cam == null) return true;
        var c = cam.transform.position;
        float h = cam.orthographicSize, w = h * cam.aspect;
        var b = r.worldBounds;
        // Tests whether the sprite's box meets the camera's view; touching the edge is enough. A
        // size of 10 with an aspect of 0.5 shows 5 units to each side of the camera and 10 up and
        // down.
        return b.xMax >= c.X - w && b.xMin <= c.X + w && b.yMax >= c.Y - h && b.yMin <= c.Y + h;
    }

    // Towing
    bool ITowable.canBeKnockedBack => _data != null && _data.knockback;
    float ITowable.weight => _data != null ? _data.weight : 0f;
    Vector2 ITowable.position
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }
    /// <summary>
    /// Towing works in two dimensions, so the enemy's own z is kept.
    /// </summary>
    void ITowable.MovePosition(Vector2 position) => MovePosition(new Vector3(position.X, position.Y, transform.position.Z));
    void ITowable.SetTowing(bool towing)
    {
        if (towing) SetTowing();
    }
}
