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

    [Fact]
    public void A_camera_draws_only_the_layers_it_sees_as_the_objects_change_layer()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.cullingMask = 1 << 3;
        var early = new GameObject("early") { layer = 3 };
        early.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.whiteTexture, 1f);
        var late = Quad("late");
        int Drawn() { _host.Step(1); return _host.platform.headlessGraphics.drawCalls; }

        // The layer set before the renderer came, and the default layer the camera does not see.
        Assert.Equal(1, Drawn());
        late.gameObject.layer = 3;
        Assert.Equal(2, Drawn());
        early.layer = 0;
        Assert.Equal(1, Drawn());
        // Off and on again keeps the layer it has now.
        late.enabled = false;
        late.enabled = true;
        early.SetActive(false);
        early.SetActive(true);
        Assert.Equal(1, Drawn());
    }
}
