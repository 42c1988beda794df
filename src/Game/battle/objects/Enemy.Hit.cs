/*
 * Turns contacts with player weapons into damage on an enemy, in two stages. During physics,
 * OnContact finds out which weapon part touched the enemy, and Record stores the hit in _hitData
 * and raises _takeDamage; TakeDamage does the same for splashes and other direct damage.
 * UpdateTakeDamage later applies resistances, lowers _hp, notifies the weapon, shows the number
 * and flash, queues the knockback and clears the hit. There is a single _hitData, so a later hit
 * before that step replaces the earlier one instead of adding to it. Splashes share the static
 * _overlaps list, which must be used up before the next circle query.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

public sealed partial class Enemy
{
    /// <summary>The one pending hit: recorded during physics steps, resolved in the next frame step.</summary>
    public sealed class HitData
    {
        public bool forceKnockback;
        public float weight;
        public float damage;
        public DamageElementType elementType;
        /// <summary>Stored normalised (length 1, or zero).</summary>
        public Vector3 velocity;
        /// <summary>
        /// Neither Setup nor Record writes this; HitByPendulum sets it after recording, and Reset
        /// clears it.
        /// </summary>
        public bool critical;
        public IKiller killer;

        public void Reset()
        {
            forceKnockback = false;
            weight = 0f;
            damage = 0f;
            elementType = DamageElementType.None;
            velocity = Vector3.Zero;
            critical = false;
            killer = null;
        }

        public void Setup(IKiller killer, float damage, DamageElementType elementType, Vector3 velocity, float weight, bool forceKnockback)
        {
            this.killer = killer;
            this.damage = damage;
            this.elementType = elementType;
            this.velocity = Normalize(velocity);
            this.weight = weight;
            this.forceKnockback = forceKnockback;
        }
    }

    public const float HitEffectScale = 60f;
    /// <summary>
    /// Serves as both multiplier and upper limit for the weight of a killing hit.
    /// </summary>
    public const float KillWeightFactor = 250f;
    public const int NumberSortingOrder = 32767;
    static readonly Color NormalNumberColor = new(1f, 0f, 0f, 1f);
    static readonly Color CriticalNumberColor = new(1f, 1f, 1f, 1f);
    static readonly Color MissColor = new(0f, 1f, 1f, 1f);
    const string MissText = "miss";

    /// <summary>
    /// Shared by all enemies to avoid a new list per splash. SplashTargets clears and refills it,
    /// so nothing called while looping over it may start another splash.
    /// </summary>
    static readonly List<Collider2D> _overlaps = new();

    /// <summary>
    /// Vectors too short to give a direction become zero instead of dividing by a length near 0;
    /// later code reads zero as "no direction".
    /// </summary>
    static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// Uses local positions, and the local origin when there is no player. Gives zero when both
    /// points coincide, and such a hit causes no knockback.
    /// </summary>
    Vector3 AwayFromAvatar()
    {
        var p = _player != null ? _player.transform.localPosition : Vector3.Zero;
        return Normalize(_transform.localPosition - p);
    }

    public void OnTriggerEnter2D(Collider2D other) => OnContact(other);

    static T Find<T>(Collider2D other) where T : class
    {
        // The component on the collider itself wins; otherwise the body it is attached to is
        // asked, so a weapon with colliders on child objects is still recognised.
        var c = other.GetComponent<T>();
        if (c != null) return c;
        var body = other.attachedRigidbody;
        return body != null ? body.GetComponent<T>() : null;
    }

    /// <summary>
    /// A player weapon part touched this enemy: work out the damage, record it as the pending hit, apply
    /// its status effects at once and splash the enemies around. Runs inside the physics step.
    /// </summary>
    public void OnContact(Collider2D other)
    {
        // A dead enemy takes no new hit, so the contact uses up none of the weapon's hits either.
        if (isDead || other == null) return;

        var bullet = Find<Bullet>(other);
        if (bullet != null)
        {
            HitByBullet(bullet);
            return;
        }

        var chain = Find<Chain>(other);
        if (chain != null)
        {
            if (chain.fromEnemy) return;
            // A penetrating chain hurts whichever enemy it touches, any other only those in its
            // target list. The splash further down needs a listed target even when the chain
            // penetrates.
            bool targeted = chain.targetInstanceIds != null && chain.targetInstanceIds.Contains(GetInstanceID());
            if (!chain.penetration && !targeted) return;
            if (chain.TryHit(this))
            {
                var result = chain.GetDamageResult(this);
                Record(chain, Normalize(_transform.localPosition - chain.transform.localPosition), result.element, result.damage, 0f, chain.conditionEffects);
                if (chain.explosionRadius > 0f && targeted)
                {
                    var c = chain.transform.position;
                    int n = SplashTargets(c, chain.explosionRadius);
                    for (int i = 0; i < n; i++)
                        if (SplashTarget(i, false) is { } e) HitExplosion(chain, e, chain.GetExplosionDamageResult(this), c, chain.conditionEffects);
                    _overlaps.Clear();
                }
            }
        }

        var drop = Find<Drop>(other);
        if (drop != null)
        {
            if (drop.fromEnemy) return;
            // Something on the ground passes under a flying enemy. The test comes before TryHit,
            // so a miss is not registered as a hit on the drop.
            if (drop.grounded && flying)
            {
                Miss();
                return;
            }
            var result = drop.GetDamageResult(this);
            if (drop.TryHit(this))
            {
                Record(drop, AwayFromAvatar(), result.element, result.damage, 0f, drop.conditionEffects);
                if (drop.explosionRadius > 0f)
                {
                    // A drop's splash also takes in the enemy it fell on.
                    var c = drop.transform.position;
                    int n = SplashTargets(c, drop.explosionRadius);
                    for (int i = 0; i < n; i++)
                        if (SplashTarget(i, true) is { } e) HitExplosion(drop, e, drop.GetExplosionDamageResult(this), c, drop.conditionEffects);
                    _overlaps.Clear();
                }
            }
            return;
        }

        var head = Find<IPendulumWeapon>(other);
        // A head that the player does not own is not handled here, and the search goes on with the
        // types below.
        if (head != null && head.ownedByPlayer)
        {
            HitByPendulum(head);
            return;
        }

        var wave = Find<WeaponShockWave>(other);
        if (wave != null)
        {
            if (wave.grounded && flying)
            {
                Miss();
                return;
            }
            var result = wave.GetDamageResult(this);
            // Waves, fists and pendulum heads pass a weight and can push; bullets, chains and
            // drops pass 0, which makes their knockback zero.
            Record(wave, AwayFromAvatar(), result.element, result.damage, wave.weight, wave.conditionEffects);
            if (wave.explosionRadius > 0f)
            {
                var c = wave.transform.position;
                int n = SplashTargets(c, wave.explosionRadius);
                for (int i = 0; i < n; i++)
                    if (SplashTarget(i, false) is { } e) HitExplosion(wave, e, wave.GetExplosionDamageResult(this), c, wave.conditionEffects);
                _overlaps.Clear();
            }
            return;
        }

        var fist = Find<WeaponFistHand>(other);
        if (fist != null)
        {
            if (fist.grounded && flying)
            {
                Miss();
                return;
            }
            // A hand on its way back deals nothing, so one punch does not hurt again while
            // returning.
            if (fist.returnHand) return;
            var result = fist.GetDamageResult(this);
            Record(fist, AwayFromAvatar(), result.element, result.damage, fist.weight, fist.conditionEffects);
            fist.OnHit();
            if (fist.explosionRadius > 0f)
            {
                var c = fist.transform.position;
                int n = SplashTargets(c, fist.explosionRadius);
                for (int i = 0; i < n; i++)
                    if (SplashTarget(i, false) is { } e) HitExplosion(fist, e, fist.GetExplosionDamageResult(this), c, fist.conditionEffects);
                _overlaps.Clear();
            }
            return;
        }

        var grab = Find<WeaponGrabHand>(other);
        if (grab != null)
        {
            if (grab.grounded && flying)
            {
                Miss();
                return;
            }
            if (grab.returnHand) return;
            // For a grab, subPower holds the id of a condition effect, cut to a whole number; 0 or
            // less means none. The grab records no damage, it only grants that effect at its
            // normal duration and tells the hand whom it caught.
            int effectId = (int)grab.subPower;
            if (effectId > 0) AddConditionEffect(effectId, 1f);
            grab.OnHit(this);
        }
    }

    void HitByBullet(Bullet bullet)
    {
        if (bullet.fromEnemy) return;
        if (bullet.grounded && flying)
        {
            Miss();
            return;
        }
        var result = bullet.GetDamageResult(this);
        // Read before TryHit, so this hit uses the multiplier the bullet had on contact. It scales
        // the direct damage only, not the splash.
        long multiplier = bullet.damageMultiplier;
        if (!bullet.TryHit(this)) return;
        Record(bullet, AwayFromAvatar(), result.element, result.damage * multiplier, 0f, bullet.conditionEffects);
        if (bullet.explosionRadius > 0f)
        {
            var c = bullet.transform.position;
            int n = SplashTargets(c, bullet.explosionRadius);
            for (int i = 0; i < n; i++)
                if (SplashTarget(i, false) is { } e) HitExplosion(bullet, e, bullet.GetExplosionDamageResult(this), c, bullet.conditionEffects);
            _overlaps.Clear();
        }
    }

    void HitByPendulum(IPendulumWeapon head)
    {
        if (head.grounded && flying)
        {
            Miss();
            return;
        }
        // The head decides whether this contact counts; when it refuses, nothing is recorded,
        // activated, splashed or reflected.
        if (!head.TryHit(this)) return;
        var s = BattleRun.current.settings;
        var b = head.GetDamageResult(this);
        var velocity = head.velocity.ToVector3;
        float speed = velocity.Length();
        float m = head.speedMagnitudeModifier;
        var ownerEffects = head.owner?.conditionEffects;
        // Condition effects on the head's owner scale both the speed needed for a critical hit and
        // its factor.
        float threshold = s.criticalMagnitudeThreshold * GroupModifier(ownerEffects, Field.CriticalThreshold);
        float factor = s.criticalMultiplier * GroupModifier(ownerEffects, Field.CriticalMultiplier);
        // The speed must exceed the threshold; being equal to it is not critical. The plain speed
        // is compared, without speedMagnitudeModifier.
        float crit = speed > threshold ? factor : 1f;
        float damage = PendulumDamage(b.damage, speed, m, s.pendulumSpeedFactor, s.baseDamageMagnitude) * crit;
        // Only the weight by which the head exceeds the enemy pushes: 5 against 3 leaves 2, and a
        // lighter head leaves 0, so it gives no push even when it kills.
        Record(head, Normalize(velocity), b.element, damage, MathF.Max(head.weight - _data.weight, 0f), head.conditionEffects);
        // Must follow Record, which leaves the flag alone. A factor of 1 or less does not count as
        // critical, even above the threshold.
        _hitData.critical = crit > 1f;
        head.Activate(this);
        if (head.explosionRadius > 0f)
        {
            var c = head.transform.position;
            int n = SplashTargets(c, head.explosionRadius);
            for (int i = 0; i < n; i++)
                if (SplashTarget(i, false) is { } e) HitExplosion(head, e, head.GetExplosionDamageResult(this), c, head.conditionEffects);
            _overlaps.Clear();
        }
        if (_data.reflect) head.Reflect();
    }

    /// <summary>Plays the splash on this enemy and gathers the colliders in its circle.</summary>
    int SplashTargets(Vector3 centre, float radius)
    {
        // The visual plays on the enemy that was hit, even when the circle turns out to hold
        // nobody else.
        PlayExplosionEffect(radius);
        _overlaps.Clear();
        // The query is flat: the centre's z is dropped, so depth does not matter.
        PhysicsWorld2D.Default.OverlapCircle(new Vector2(centre.X, centre.Y), radius, _overlaps);
        return _overlaps.Count;
    }

    /// <summary>The enemy of a gathered collider (once per collider), or null.</summary>
    Enemy SplashTarget(int i, bool includeSelf)
    {
        // The collider may sit on a child of the enemy. An enemy with two colliders in the circle
        // comes up twice, but its second hit replaces the first, so the damage does not add up.
        var enemy = _overlaps[i].GetComponentInParent<Enemy>();
        if (enemy == null || (enemy == this && !includeSelf)) return null;
        return enemy;
    }

    /// <summary>The pendulum's damage before the critical factor, truncated to a whole number.</summary>
    public static float PendulumDamage(float baseDamage, float speed, float speedMagnitudeModifier, double pendulumSpeedFactor, double baseDamageMagnitude)
    {
        // With base damage 7, speed 4, modifier 0.5, factor 0.5 and base magnitude 1: (1 + 2) * 7
        // = 21, halved is 10.5, plus 7 is 17.5, cut to 17. A critical factor of 2 then gives 34,
        // not 35, because it is applied after the cut.
        float sm = speed * speedMagnitudeModifier;
        double raw = pendulumSpeedFactor * ((baseDamageMagnitude + sm) * baseDamage) + baseDamage;
        return (long)raw;
    }

    void Record(IKiller killer, Vector3 direction, DamageElementType element, float damage, float weight,
        List<(int conditionEffectId, float durationModifier)> grants)
    {
        // The direction is stored as given, so callers must pass a normalised or zero vector;
        // TakeDamage normalises its own.
        _hitData.killer = killer;
        _hitData.velocity = direction;
        _hitData.elementType = element;
        _hitData.damage = damage;
        _hitData.weight = weight;
        _hitData.forceKnockback = false;
        // Conditions are granted now rather than with the damage, so a fresh one is already in
        // place when UpdateTakeDamage looks for conditions that this hit's element sets off.
        AddConditionEffect(grants);
        _takeDamage = true;
        PlaySe(_takeDamegeSeName);
    }

    public override void TakeDamage(IKiller killer, float damage, DamageElementType damageElementType, float hitWeight,
        Vector3 velocity, bool forceKnockback, List<(int conditionEffectId, float durationModifier)> conditionEffects)
    {
        // Splash loops do not check for dead enemies themselves; they rely on this test.
        if (isDead) return;
        _hitData.killer = killer;
        _hitData.velocity = Normalize(velocity);
        _hitData.elementType = damageElementType;
        _hitData.weight = hitWeight;
        _hitData.damage = damage;
        _hitData.forceKnockback = forceKnockback;
        AddConditionEffect(conditionEffects);
        _takeDamage = true;
        PlaySe(_takeDamegeSeName);
    }

    /// <summary>One splash on an enemy: no weight, pushed away from the splash centre.</summary>
    public static void HitExplosion(IKiller killer, Enemy enemy, (float damage, DamageElementType element) result, Vector3 position,
        List<(int conditionEffectId, float durationModifier)> conditionEffects)
        => enemy.TakeDamage(killer, result.damage, result.element, 0f, enemy.transform.position - position, false, conditionEffects);

    void PlayExplosionEffect(float scale)
    {
        var effect = _enemyDelegate?.ObtainExplosionEffect();
        if (effect == null) return;
        effect.Play(_transform, _releaseEffect, 0f);
        // The splash radius is used directly as the scale, so the visual grows with the area that
        // was queried.
        effect.transform.localScale = new Vector3(scale, scale, scale);
    }

    void Miss()
    {
        if (BattleRun.current.showMissEffect) ObtainMiss(_transform.localPosition);
    }

    /// <summary>Turns the pending hit into damage, the kill, the weapon's notifications, the number, the flash and the knockback.</summary>
    public void UpdateTakeDamage(float deltaTime)
    {
        // Taken before the weapon is notified, so the number rises from where the enemy stood even
        // if a callback moves it.
        var from = _transform.localPosition;
        var v = _hitData.velocity;
        var dir = Normalize(v);

        _zombie?.PlayDeath();

        var element = _hitData.elementType;
        float d = ResistedDamage(_hitData.damage, element, _data);

        _hp = MathF.Max(_hp - d, 0f);
        var killer = _hitData.killer;
        float weight = _hitData.weight;
        if (_hp <= 0f)
        {
            // A kill pushes much harder, up to a limit: weight 0.4 becomes 100, while 2 would be
            // 500 and is held at 250. Weight 0 stays 0.
            weight = MathF.Min(weight * KillWeightFactor, KillWeightFactor);
            killedWeaponId = killer?.weaponId ?? 0;
            // The throw direction is tilted upwards: a hit to the right (1, 0) gives about (0.71,
            // 0.71), and a hit without direction sends the enemy straight up.
            killedVelocity = Normalize(v + Vector3.UnitY);
            killer?.OnKill(this);
        }
        // A killing hit reports OnKill first and then OnHit as well.
        killer?.OnHit(this);

        // A fully resisted hit shows no number and reports no critical, yet the weapon was
        // notified above and the flash and knockback still follow.
        if (d > 0f)
        {
            if (_hitData.critical) ObtainCriticalNumber(d, from);
            else ObtainDamageNumber(d, from);
        }

        var flash = _enemyDelegate.ObtainHitEffect();
        if (flash != null)
        {
            flash.Play(_transform, _releaseEffect, 0f);
            // Gives the usual counter-clockwise angle of the hit: right is 0, up is 90, left is
            // 180. Without a direction it comes out as 90.
            float angle = 90f + MathF.Atan2(-dir.X, dir.Y) * Mathf.Rad2Deg;
            flash.transform.localEulerAngles = new Vector3(angle, -90f, -90f);
            flash.transform.localScale = new Vector3(HitEffectScale, HitEffectScale, HitEffectScale);
        }

        // The push is a speed held for Knockback.Duration: weight 2 and range 100 make 200 per
        // second, about 40 units in 0.2 s. It needs the row's knockback flag or a forced hit, and
        // UpdateMoving plays it out.
        if (v != Vector3.Zero && (_data.knockback || _hitData.forceKnockback))
            _knockbacks.Add(new Knockback { velocity = dir * weight * BattleRun.current.settings.baseKnockbackRange, time = 0f, totalTime = Knockback.Duration });

        for (int i = 0; i < _conditionEffects.Count; i++)
        {
            var e = _conditionEffects[i];
            // A condition with a radius goes off when the hit's element is among its triggers,
            // even if the damage was resisted. Its splash spares this enemy, names no killer and
            // passes on no conditions; Release then ends it as spent.
            if (e.explosionRadius <= 0f || !e.triggerExplosion.HasBitFlag(element)) continue;
            var centre = _transform.position;
            int n = SplashTargets(centre, e.explosionRadius);
            for (int k = 0; k < n; k++)
                if (SplashTarget(k, false) is { } other) HitExplosion(null, other, (e.explosionPower, e.explosionDamageElementType), centre, null);
            _overlaps.Clear();
            e.Release();
        }

        // Has to come last: the critical number still reads the killer, and the loop above the
        // element of this hit.
        _hitData.Reset();
    }

    /// <summary>Half and full resistance, then half and full weakness, each tested on the whole element.</summary>
    public static float ResistedDamage(float damage, DamageElementType element, EnemyMasterData.EnemyData row)
    {
        // The steps multiply in turn: 100 with half resistance and half weakness gives 75, and
        // with both weaknesses 300. After full resistance the weaknesses multiply 0 and change
        // nothing.
        float d = damage;
        if (row.halfResist.HasBitFlag(element)) d *= 0.5f;
        if (row.fullResist.HasBitFlag(element)) d = 0f;
        if (row.halfWeak.HasBitFlag(element)) d *= 1.5f;
        if (row.fullWeak.HasBitFlag(element)) d *= 2f;
        return d;
    }

    public void ObtainDamageNumber(float damage, Vector3 from)
    {
        var n = _enemyDelegate?.ObtainDamageNumber();
        if (n == null) return;
        // Listed as in use before it plays, because ReleaseNumber hands back only numbers found in
        // this list.
        _workingDamageNumbers.Add(n);
        n.Play((long)damage, _transform.parent, from, _releaseNumber, NormalNumberColor, 1f);
        // The number's text sorts one above its shadow, so passing one less puts the text exactly
        // at NumberSortingOrder.
        n.SetSortingOrder(NumberSortingOrder - 1);
    }

    public void ObtainCriticalNumber(float damage, Vector3 from)
    {
        var n = _enemyDelegate?.ObtainCriticalDamageNumber();
        if (n != null)
        {
            _workingCriticalDamageNumbers.Add(n);
            n.Play((long)damage, _transform.parent, from, _releaseCriticalNumber, CriticalNumberColor, 1f);
            n.SetSortingOrder(NumberSortingOrder - 1);
        }
        // Sent even when no number could be obtained, and it reads the pending hit, so call this
        // before _hitData is reset.
        _hitData.killer?.OnCritical(this);
    }

    public void ObtainMiss(Vector3 from)
    {
        var n = _enemyDelegate?.ObtainDamageNumber();
        if (n == null) return;
        // Misses borrow from the same pool and list as normal damage numbers, so ReleaseNumber
        // returns them too.
        _workingDamageNumbers.Add(n);
        n.Play(MissText, _transform.parent, from, _releaseNumber, MissColor, 1f);
        n.SetSortingOrder(NumberSortingOrder - 1);
    }

    void ReleaseNumber(DamageNumber n)
    {
        // Remove succeeds only while the number is still listed, so a second or late callback does
        // not return it to the pool twice.
        if (_workingDamageNumbers.Remove(n)) _enemyDelegate?.ReleaseDamageNumber(n);
    }

    void ReleaseCriticalNumber(DamageNumber n)
    {
        if (_workingCriticalDamageNumbers.Remove(n)) _enemyDelegate?.ReleaseCriticalDamageNumber(n);
    }
}
