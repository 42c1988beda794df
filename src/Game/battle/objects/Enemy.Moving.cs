using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

public sealed partial class Enemy
{
    /// <summary>One push received from a hit.</summary>
    public struct Knockback
    {
        public const float Duration = 0.2f;
        public Vector3 velocity;
        public float time;
        public float totalTime;
    }

    /// <summary>Points this far beside the enemy, away from the avatar, turn a switch-back walker when they leave the sector.</summary>
    public const float SwitchBackMargin = 75f;

    /// <summary>The enemy's foot point.</summary>
    public Vector3 bottomPosition => (_bottomPosition != null ? _bottomPosition : transform).position;

    /// <summary>Faces right when the y angle is not 0 (180°), left when it is 0.</summary>
    public bool facingRight
    {
        get
        {
            // The answer of the last rotation read back, while the rotation is that one to the bit.
            var q = _transform.localRotation;
            if (!_facingReadValid || !SameBits(q, _facingReadRotation))
            {
                _facingReadRight = YAngle() != 0f;
                _facingReadRotation = q;
                _facingReadValid = true;
            }
            return _facingReadRight;
        }
    }

    Quaternion _facingReadRotation;
    bool _facingReadRight, _facingReadValid;

    // The last turn: the rotation it started from, the y angle it wrote and the rotation that left. A turn
    // that finds the rotation it left, towards the same angle, would write that rotation again: it is
    // skipped, sparing the Euler round trip and a second mark of the enemy's subtree every frame.
    Quaternion _turnFrom, _turnTo;
    float _turnAngle = float.NaN;

    static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
           && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    float YAngle()
    {
        float y = _transform.localEulerAngles.Y % 360f;
        if (y < 0f) y += 360f;
        // Read back from a rotation, 180° may come out a hair off; anything not near 0 faces right.
        return MathF.Abs(y) < 0.01f || MathF.Abs(y - 360f) < 0.01f ? 0f : y;
    }

    /// <summary>One step of the walk: speed, heading, gravity outside the sector and the knockbacks.</summary>
    public void UpdateMoving(float deltaTime)
    {
        var s = BattleRun.current.settings;
        Vector3 p = _player != null ? _player.transform.localPosition : Vector3.Zero;
        Vector3 e = _transform.localPosition;

        float dx0 = p.X - e.X, dy0 = p.Y - e.Y;
        float d = MathF.Sqrt(dx0 * dx0 + dy0 * dy0);
        _whereAmI = d < BattleContext.current.mountainHeight * _data.regionalBoundary ? WhereAmI.Near : WhereAmI.Far;

        float m;
        if (isDead) m = 0f;
        else if (AnyWeaponStops()) m = 0f;
        else if (isStun) m = 0f;
        else m = moveSpeedModifier * (s.baseMoveSpeed * (_whereAmI == WhereAmI.Near ? _data.nearSpeed : _data.farSpeed) * _waveData.speedRate);

        Vector3 gravity = _player != null && _player.IsPointInSector(bottomPosition) ? Vector3.Zero : s.gravity;

        Vector3 h;
        if (_data.moveType == EnemyMoveType.SwitchBack)
        {
            float dx = p.X - e.X;
            var w = _transform.position;
            if ((dx > 0f && !InSector(new Vector3(w.X - SwitchBackMargin, w.Y, w.Z)))
                || (dx < 0f && !InSector(new Vector3(w.X + SwitchBackMargin, w.Y, w.Z))))
                UpdateDirection(e, p);
            float angle = _data.moveTypeArg1 * Mathf.Deg2Rad;
            h = facingRight
                ? Rotate(new Vector3(1f, 0f, p.Z - e.Z), angle)
                : Rotate(new Vector3(-1f, 0f, p.Z - e.Z), -angle);
            h = Normalize(h);
        }
        else
        {
            h = Normalize(p - e);
        }

        Vector3 t = h * (m * deltaTime) + gravity * deltaTime;
        for (int i = 0; i < _knockbacks.Count; i++)
        {
            var k = _knockbacks[i];
            if (k.time < k.totalTime) t += k.velocity * deltaTime;
            k.time += deltaTime;
            _knockbacks[i] = k;
        }

        // The avatar's root is never rotated: its axes are the world's.
        _transform.position += t;
        if (_rigidbody != null)
        {
            var w = _transform.position;
            _rigidbody.MovePosition(new Vector2(w.X, w.Y));
        }

        if (_data.moveType == EnemyMoveType.Normal) UpdateDirection(e, p);
    }

    bool InSector(Vector3 point) => _player == null || _player.IsPointInSector(point);

    bool AnyWeaponStops()
    {
        for (int i = 0; i < _enemyWeapons.Count; i++)
            if (_enemyWeapons[i].stopMove) return true;
        return false;
    }

    static Vector3 Rotate(Vector3 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>Faces along x: left (y angle 0) when to lies left of from, right (180°) when right of it.</summary>
    public void UpdateDirection(Vector3 from, Vector3 to)
    {
        if (to.X == from.X) return;
        float angle = to.X < from.X ? 0f : 180f;
        var q = _transform.localRotation;
        // Writing the same angle over the rotation the last write made from this one leaves it as it is.
        if (angle == _turnAngle && SameBits(q, _turnFrom) && SameBits(q, _turnTo)) return;
        var a = _transform.localEulerAngles;
        _transform.localEulerAngles = new Vector3(a.X, angle, a.Z);
        _turnFrom = q;
        _turnTo = _transform.localRotation;
        _turnAngle = angle;
    }

    /// <summary>Sets the world position and moves the body with it.</summary>
    public void MovePosition(Vector3 moveTowards)
    {
        _transform.position = moveTowards;
        _rigidbody?.MovePosition(new Vector2(moveTowards.X, moveTowards.Y));
    }

    /// <summary>Plays the towing effect once at a time on the enemy.</summary>
    public void SetTowing()
    {
        if (_towingEffect != null || _enemyDelegate == null) return;
        _towingEffect = _enemyDelegate.ObtainTowingEffect();
        _towingEffect?.Play(_transform, _releaseTowingEffect, 0f);
    }
}
