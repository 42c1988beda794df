using System.Numerics;
using Engine;
using Engine.Backends.Headless;

namespace Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static SpriteRenderer Quad(string name)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(new Texture2D(2, 2), 1f);
        return r;
    }

    [Fact]
    public void Renderers_that_come_and_go_are_drawn_exactly_while_enabled()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 10f;
        cam.transform.position = new Vector3(0, 0, -10);
        var a = Quad("a");
        var b = Quad("b");
        var c = Quad("c");
        int baseline = RenderWorld.rendererCount - 3;

        // Off and on in any order, twice in a row, and destroyed: each renderer is listed once or not at all.
        a.gameObject.SetActive(false);
        b.enabled = false;
        b.enabled = false;
        Assert.Equal(baseline + 1, RenderWorld.rendererCount);
        a.gameObject.SetActive(true);
        b.enabled = true;
        b.enabled = true;
        Assert.Equal(baseline + 3, RenderWorld.rendererCount);
        EngineObject.DestroyImmediate(c.gameObject);
        Assert.Equal(baseline + 2, RenderWorld.rendererCount);
        a.enabled = false;
        a.enabled = true;
        Assert.Equal(baseline + 2, RenderWorld.rendererCount);

        _host.Step(1);
        Assert.Equal(2, _host.platform.headlessGraphics.drawCalls);
    }
}
