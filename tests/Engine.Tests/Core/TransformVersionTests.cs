using System.Numerics;
using Engine.Backends.Headless;

namespace Engine.Tests.Core;

/// <summary>
/// Readers (colliders, bodies) skip work while a transform's version stands still, so every change of
/// the transform or an ancestor that comes after a read must show in the next read, however the moves,
/// reads and reparentings interleave; and the world values must follow.
/// </summary>
public class TransformVersionTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Scripts => new()
    {
        // r: move the root, m: move the middle, l: move the leaf, o: move the other root,
        // p: reparent the middle under the other root, q: reparent it back, v: read the leaf (version and position),
        // w: read the middle's version only, x: read the root's position only, y: the middle's position only.
        "rvrv",
        "rrrv",
        "rvrrv",
        "rxrv",
        "mvrv",
        "rwrv",
        "rwvrv",
        "lrvrv",
        "vpvovqvrv",
        "povrv",
        "rvpovqrv",
        "wrrwmlvlrv",
        "ryrv",
        "rryrrv",
        "rvryrv",
        "myrymv",
        "poyovqyrv",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void EveryChangeAfterAReadShowsInTheNextRead(string script)
    {
        var root = new GameObject("root").transform;
        var other = new GameObject("other").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        mid.localPosition = new Vector3(1, 0, 0);
        leaf.localPosition = new Vector3(0, 1, 0);
        int seen = leaf.version;
        bool changed = false;
        int step = 0;
        foreach (char op in script)
        {
            step++;
            switch (op)
            {
                case 'r': root.localPosition += new Vector3(10, 0, 0); changed |= mid.parent == root; break;
                case 'o': other.localPosition += new Vector3(0, 100, 0); changed |= mid.parent == other; break;
                case 'm': mid.localPosition += new Vector3(0, 0, 5); changed = true; break;
                case 'l': leaf.localPosition += new Vector3(0, 2, 0); changed = true; break;
                case 'p': mid.SetParent(other, false); changed = true; break;
                case 'q': mid.SetParent(root, false); changed = true; break;
                case 'w': _ = mid.version; break;
                case 'x': _ = root.position; break;
                case 'y': _ = mid.position; break;
                case 'v':
                    int now = leaf.version;
                    if (changed) Assert.True(now != seen, $"step {step} of {script}: version stood still after a change");
                    Vector3 expected = mid.parent.localPosition + mid.localPosition + leaf.localPosition;
                    Assert.Equal(expected, leaf.position);
                    seen = now;
                    changed = false;
                    break;
            }
        }
    }
}

/// <summary>
/// A move marks only the children read or recomputed since the last one: siblings read at different
/// rates, or never, and a child that leaves and comes back, must all follow their parent.
/// </summary>
public class TransformSiblingTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Siblings_read_or_not_follow_their_parent_and_departed_children_are_let_go()
    {
        var root = new GameObject("root").transform;
        var other = new GameObject("other").transform;
        other.localPosition = new Vector3(0f, 500f, 0f);
        var kids = new Transform[4];
        for (int i = 0; i < kids.Length; i++)
        {
            kids[i] = new GameObject("kid" + i).transform;
            kids[i].SetParent(root, false);
            kids[i].localPosition = new Vector3(i, 0f, 0f);
        }
        var grandchild = new GameObject("grandchild").transform;
        grandchild.SetParent(kids[1], false);
        grandchild.localPosition = new Vector3(0f, 1f, 0f);
        var seen = new int[kids.Length];
        for (int i = 0; i < kids.Length; i++) seen[i] = i == 1 ? grandchild.version : kids[i].version;
        for (int frame = 1; frame <= 40; frame++)
        {
            root.localPosition = new Vector3(frame * 10f, 0f, 0f);
            // Kid 3 spends frames 10-19 under the other root.
            if (frame == 10) kids[3].SetParent(other, false);
            if (frame == 20) kids[3].SetParent(root, false);
            // Kid 0 is read every frame, kid 1 (through its child) every third, kid 2 only at the end, kid 3 every other.
            var read = new[] { true, frame % 3 == 0, frame == 40, frame % 2 == 0 };
            for (int i = 0; i < kids.Length; i++)
            {
                if (!read[i]) continue;
                var parent = kids[i].parent;
                Assert.Equal(parent.localPosition + kids[i].localPosition, kids[i].position);
                int v = i == 1 ? grandchild.version : kids[i].version;
                // Under the other root, which stands still, only the move there changes it.
                if (parent == root || frame == 10)
                    Assert.True(v != seen[i], $"frame {frame}: kid {i}'s version stood still after its parent moved");
                seen[i] = v;
                if (i == 1) Assert.Equal(root.localPosition + kids[1].localPosition + grandchild.localPosition, grandchild.position);
            }
        }

        // Children made, read and destroyed under a parent that never moves leave nothing behind in it.
        for (int i = 0; i < 300; i++)
        {
            var t = new GameObject("short-lived").transform;
            t.SetParent(other, false);
            _ = t.position;
            EngineObject.DestroyImmediate(t.gameObject);
        }
        Assert.True((other._toMark?.Count ?? 0) <= other.childCount, $"{other._toMark?.Count} waiting marks for {other.childCount} children");
    }
}
