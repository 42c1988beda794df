/*
 * Checks when CachedLayers redraws its layer and when it steps aside. Scene puts a hill and a sky
 * into the cache and leaves an actor outside it. The tests change something, step the host and
 * read counters from the headless graphics: layerRedraws and layerCopies add up over the whole
 * test, while drawCalls tells of the last frame alone.
 */
using System.Numerics;
using Engine.Backends.Headless;

namespace Engine.Tests.Rendering;

/// <summary>Sprites kept in a cached layer: drawn into it only when something they show changed, else copied.</summary>
public class CachedLayersTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();
    HeadlessGraphics g => _host.platform.headlessGraphics;

    static SpriteRenderer Quad(string name, int order)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(new Texture2D(2, 2), 1f);
        r.sortingOrder = order;
        return r;
    }

    (Camera cam, CachedLayers cache, SpriteRenderer sky, SpriteRenderer hill, SpriteRenderer actor) Scene()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        cam.transform.position = new Vector3(0, 0, -10);
        var sky = Quad("sky", -10);
        var hill = Quad("hill", -5);
        var actor = Quad("actor", 0);
        var cache = new GameObject("backdrop").AddComponent<CachedLayers>();
        // The hill goes in before the sky although it sorts above it: the order of adding does not
        // matter, and the layer takes the lowest order of its sprites, -10.
        cache.Add(hill);
        cache.Add(sky);
        return (cam, cache, sky, hill, actor);
    }

    [Fact]
    public void The_layer_is_drawn_again_only_when_what_it_shows_changes()
    {
        var (cam, cache, sky, hill, _) = Scene();
        Assert.Equal(-10, cache.sortingOrder);
        _host.Step(1);
        Assert.Equal((1, 1), (g.layerRedraws, g.layerCopies));
        Assert.Equal(4, g.drawCalls); // two sprites into the layer, its copy, the actor
        _host.Step(5);
        // Five more frames add five copies and no redraw. A settled frame costs two draw calls,
        // the copy and the actor.
        Assert.Equal((1, 6), (g.layerRedraws, g.layerCopies));
        Assert.Equal(2, g.drawCalls);

        var material = new Material("tint");
        // Not stepped on its own, so this change shares the single redraw counted for the first
        // row below.
        hill.sharedMaterial = material;
        // The rows run in order and build on each other: "material parameter" alters the material
        // set by the row before it, and "shown" undoes "hidden".
        var changes = new (string what, Action change)[]
        {
            ("colour", () => sky.color = Color.red),
            ("pose", () => hill.transform.localPosition = new Vector3(1, 0, 0)),
            ("sprite", () => sky.sprite = Sprite.Create(new Texture2D(4, 4), 1f)),
            ("material", () => hill.sharedMaterial = new Material("other")),
            ("material parameter", () => hill.sharedMaterial.SetFloat("_Hue", 0.5f)),
            ("texture pixels", () => sky.sprite.texture.Apply()),
            ("hidden", () => hill.enabled = false),
            ("shown", () => hill.enabled = true),
            ("camera", () => cam.transform.position = new Vector3(0, 2, -10)),
            ("canvas size", () => g.width = 540),
        };
        foreach (var (what, change) in changes)
        {
            int before = g.layerRedraws;
            change();
            // The first of the three frames has to redraw and the other two must not, so the count
            // rises by exactly one.
            _host.Step(3);
            Assert.True(before + 1 == g.layerRedraws, $"{what}: {g.layerRedraws - before} redraws");
        }
    }

    [Fact]
    public void With_something_drawn_below_it_or_a_sprite_handed_back_the_world_draws_as_before()
    {
        var (_, cache, sky, hill, _) = Scene();
        // Order -20 lies under the layer's -10. With the cache standing aside, the four calls are
        // this sprite, the sky, the hill and the actor.
        var below = Quad("below", -20);
        _host.Step(2);
        // The copy would hide what lies below: the sprites are drawn straight.
        Assert.Equal((0, 0), (g.layerRedraws, g.layerCopies));
        Assert.Equal(4, g.drawCalls);

        // A disabled renderer no longer counts as lying below, so the cache takes over on the next
        // frame.
        below.enabled = false;
        _host.Step(1);
        Assert.Equal((1, 1), (g.layerRedraws, g.layerCopies));

        // Losing a sprite changes what the layer shows, which costs one redraw over the two
        // frames, and the world draws the hill from then on.
        cache.Remove(hill);
        _host.Step(2);
        Assert.Equal(2, g.layerRedraws);
        Assert.Equal(3, g.drawCalls); // the copy (sky), the hill, the actor

        // Destroying the cache must give back the sprites it still holds, or the sky would vanish
        // and the count would be 2.
        EngineObject.DestroyImmediate(cache.gameObject);
        _host.Step(1);
        Assert.Equal(3, g.drawCalls); // sky, hill and actor by the world again
    }
}
