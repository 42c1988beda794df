using System.Numerics;
using Engine;

namespace Game.Battle;

/// <summary>
/// A bullet that turns towards its target, passes through what it meets on the way, and comes back to
/// the avatar once its target is gone or it has passed through twice.
/// </summary>
public sealed class HomingBullet : Bullet
{
    [SerializeField] internal float rotateSpeed = 180f;
    [SerializeField] internal float stopRotationThreshold = 5f;
    int _targetHitCount;

    public int targetHitCount => _targetHitCount;
    public bool returning => _targetHitCount >= 2;

    public override void TargetTo(IShooterDelegate shooter, Vector3 fromPosition, Vector3 toPosition, Transform parent, IWeaponHandler target, float sleep)
    {
        base.TargetTo(shooter, fromPosition, toPosition, parent, target, sleep);
        _targetHitCount = 0;
    }

    void TargetSelf()
    {
        _target = _delegate.GetPlayer();
        _targetHitCount = 2;
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        TickColliderSleep(deltaTime);
        var t = transform;
        if (_target != null && _target.isDead) TargetSelf();

        // Launched without a target (the action shooter aims at a point), it flies straight on.
        if (_target != null)
        {
            Vector3 v = NormalizedOrZero(_target.transform.position - t.position);
            float a = AngleBetween(v, t.up);
            if (a > stopRotationThreshold)
            {
                Quaternion current = t.rotation;
                Quaternion goal = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FacingDegrees(v) * Mathf.Deg2Rad);
                float dot = MathF.Abs(Quaternion.Dot(current, goal));
                if (dot > 0.999999f)
                {
                    t.rotation = goal;
                }
                else
                {
                    float between = 2f * MathF.Acos(MathF.Min(dot, 1f)) * Mathf.Rad2Deg;
                    t.rotation = Quaternion.Slerp(current, goal, MathF.Min(1f, rotateSpeed * deltaTime / between));
                }
            }
        }

        t.localPosition += t.up * (_moveSpeed * deltaTime);

        if (!OnScreen.IsVisible(_renderer))
        {
            _delegate.ReleaseProjectile(this);
            return;
        }
        _visibled = true;

        if (_target != null && _targetHitCount >= 2)
        {
            float reach = 2f * _moveSpeed * deltaTime;
            if (Vector3.Distance(_target.transform.position, t.position) <= reach)
            {
                _delegate.ReleaseProjectile(this);
                return;
            }
        }

        TickRepeatSound(deltaTime);
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la <= 0f || lb <= 0f) return 0f;
        float c = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(c) * Mathf.Rad2Deg;
    }

    /// <summary>Every contact is a hit; one refused by the aim rule counts as passing through.</summary>
    public override bool TryHit(IWeaponHandler hit)
    {
        if (base.TryHit(hit))
        {
            Log.Info("HomingBullet Hit!");
        }
        else
        {
            Log.Info("HomingBullet Penetration!");
            int before = _targetHitCount;
            _targetHitCount++;
            if (before == 1) TargetSelf();
        }
        return true;
    }
}
