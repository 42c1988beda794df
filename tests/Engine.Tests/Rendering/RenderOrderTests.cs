using System.Numerics;
using Engine.Backends.Headless;

namespace Engine.Tests.Rendering;

public class RenderOrderTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();


    static SpriteRenderer Sprite(string name, float r, int order, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        sr.color = new Color(r, 0, 0, 1);
        sr.sortingOrder = order;
        return sr;
    }

    static float[] Order()
    {
        var g = new RecordingGraphics();
        RenderWorld.Render(g);
        return g.quads.Select(q => q.tint.r).ToArray();
    }

    [Fact]
    public void Order_follows_changes_of_orders_groups_parents_and_membership()
    {
        new GameObject("cam").AddComponent<Camera>();
        var a = Sprite("a", 0.1f, 1);
        var b = Sprite("b", 0.2f, 2);
        var c = Sprite("c", 0.3f, 3);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, Order());

        a.sortingOrder = 5;
        Assert.Equal(new[] { 0.2f, 0.3f, 0.1f }, Order());

        var groupGo = new GameObject("group");
        var group = groupGo.AddComponent<SortingGroup>();
        group.sortingOrder = -10;
        c.transform.SetParent(groupGo.transform);
        Assert.Equal(new[] { 0.3f, 0.2f, 0.1f }, Order());

        group.sortingOrder = 10;
        Assert.Equal(new[] { 0.2f, 0.1f, 0.3f }, Order());
        group.enabled = false;
        Assert.Equal(new[] { 0.2f, 0.3f, 0.1f }, Order());
        group.enabled = true;

        b.gameObject.SetActive(false);
        Assert.Equal(new[] { 0.1f, 0.3f }, Order());
        b.gameObject.SetActive(true);
        var d = Sprite("d", 0.4f, 5); // ties keep creation order
        Assert.Equal(new[] { 0.2f, 0.1f, 0.4f, 0.3f }, Order());
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.3f }, Order());

        // Many renderers switching on and off keep the list whole.
        var pool = Enumerable.Range(0, 200).Select(i => Sprite("p" + i, 0.5f, 100 + i)).ToList();
        for (int i = 0; i < pool.Count; i += 3) pool[i].enabled = false;
        for (int i = 0; i < pool.Count; i += 6) pool[i].enabled = true;
        int shown = pool.Count(p => p.enabled) + 3;
        Assert.Equal(shown, Order().Length);
        Assert.Equal(shown, RenderWorld.rendererCount);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 5f)]
    [InlineData(30f, 12f, -7f, 3f)]
    [InlineData(-75f, -4f, 9f, 12f)]
    public void Sprite_corners_land_where_the_camera_maps_them(float camAngle, float camX, float camY, float size)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.transform.position = new Vector3(camX, camY, -10);
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, camAngle * MathF.PI / 180f);
        var s = Sprite("s", 1f, 0, new Vector3(camX + 1.5f, camY - 0.5f, 0));
        s.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        s.transform.localScale = new Vector3(2f, -1.5f, 1f);
        var g = new RecordingGraphics();
        RenderWorld.Render(g);
        var q = Assert.Single(g.quads);
        var m = s.transform.localToWorldMatrix;
        Vector2 Expected(float x, float y)
        {
            var p = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), m));
            return new Vector2(p.X, Screen.height - p.Y);
        }
        void Near(Vector2 e, Vector2 a) => Assert.True(Vector2.Distance(e, a) < 1e-2f, $"{e} vs {a}");
        Near(Expected(-0.5f, 0.5f), q.tl);
        Near(Expected(0.5f, 0.5f), q.tr);
        Near(Expected(0.5f, -0.5f), q.br);
        Near(Expected(-0.5f, -0.5f), q.bl);
    }
}
