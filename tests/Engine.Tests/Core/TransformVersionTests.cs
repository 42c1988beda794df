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
