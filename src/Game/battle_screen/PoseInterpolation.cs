using System.Numerics;
using Engine;
using Game.Battle;

namespace Game.BattleScreen;

/// <summary>
/// Draws the pendulums between their last two physics states. The chain is simulated only in the fixed
/// step (50 Hz) while a display runs at 60 Hz; placing it at the newest state each frame makes it judder.
/// After each frame's placement the poses are remembered; before the picture they are blended by how far
/// the engine's clock has run past the last fixed step; before anything reads them again the true poses
/// come back, so physics and game logic never see a blended pose.
/// </summary>
public sealed class PoseInterpolation
{
    struct Pose
    {
        public Transform t;
        public Vector3 prevPos, curPos;
        public Quaternion prevRot, curRot;
        public int seen;
    }

    readonly List<Pose> _poses = new(64);
    readonly List<Transform> _walk = new(64);
    bool _stepped;
    bool _applied;
    int _frame;

    public int trackedCount => _poses.Count;
    public bool applied => _applied;

    /// <summary>A physics step has moved the simulated state.</summary>
    public void MarkStepped() => _stepped = true;

    /// <summary>Puts the true poses back (before a physics step or the next frame's logic).</summary>
    public void Restore()
    {
        if (!_applied) return;
        _applied = false;
        for (int i = 0; i < _poses.Count; i++)
        {
            var p = _poses[i];
            if (p.t == null) continue;
            p.t.localPosition = p.curPos;
            p.t.localRotation = p.curRot;
        }
    }

    /// <summary>Remembers the poses the frame placed; the previous ones move back a slot when physics stepped.</summary>
    public void Capture(IReadOnlyList<Weapon> weapons)
    {
        _frame++;
        for (int w = 0; w < weapons.Count; w++)
        {
            if (weapons[w] is not WeaponPendulum pendulum || pendulum == null) continue;
            _walk.Clear();
            var root = pendulum.transform;
            for (int c = 0; c < root.childCount; c++) _walk.Add(root.GetChild(c));
            for (int k = 0; k < _walk.Count; k++)
            {
                var t = _walk[k];
                for (int c = 0; c < t.childCount; c++) _walk.Add(t.GetChild(c));
                Track(t);
            }
        }
        for (int i = _poses.Count - 1; i >= 0; i--)
            if (_poses[i].seen != _frame || _poses[i].t == null) _poses.RemoveAt(i);
        _stepped = false;
    }

    void Track(Transform t)
    {
        var pos = t.localPosition;
        var rot = t.localRotation;
        for (int i = 0; i < _poses.Count; i++)
        {
            var p = _poses[i];
            if (!ReferenceEquals(p.t, t)) continue;
            if (_stepped)
            {
                p.prevPos = p.curPos;
                p.prevRot = p.curRot;
            }
            p.curPos = pos;
            p.curRot = rot;
            p.seen = _frame;
            _poses[i] = p;
            return;
        }
        _poses.Add(new Pose { t = t, prevPos = pos, curPos = pos, prevRot = rot, curRot = rot, seen = _frame });
    }

    /// <summary>Blends every tracked pose by the share of a fixed step that has passed since the last one.</summary>
    public void Apply(float fixedDeltaTime)
    {
        float alpha = fixedDeltaTime > 0f ? Math.Clamp((Time.time - Time.fixedTime) / fixedDeltaTime, 0f, 1f) : 1f;
        for (int i = 0; i < _poses.Count; i++)
        {
            var p = _poses[i];
            if (p.t == null) continue;
            p.t.localPosition = Vector3.Lerp(p.prevPos, p.curPos, alpha);
            p.t.localRotation = Quaternion.Slerp(p.prevRot, p.curRot, alpha);
        }
        _applied = true;
    }
}
