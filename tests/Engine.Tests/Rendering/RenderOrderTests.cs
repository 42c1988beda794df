/*
 * Checks the order and the place in which RenderWorld draws sprites, and how much memory drawing
 * allocates as renderers arrive. Nothing is handed to the renderer: creating objects and
 * components is enough for them to be drawn, so the scene lives in engine state tied to the host
 * that each test opens and disposes. A render into a RecordingGraphics keeps the quads in call
 * order, and the red of each tint tells which sprite a quad came from. The order tests change one
 * live scene step by step, so each assertion builds on the state left by the steps before it.
 */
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
        // One texel at one pixel per unit with a centred pivot gives a unit square from -0.5 to
        // 0.5, which the corner test relies on.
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
    public void Renderers_that_come_one_a_frame_cost_the_sort_no_copy_of_the_whole_order_each()
    {
        new GameObject("cam").AddComponent<Camera>();
        var g = _host.Graphics;
        // Orders cycle through 0 to 6, so most later arrivals belong somewhere inside the sorted
        // list rather than at its end.
        for (int i = 0; i < 1000; i++) Sprite("s", 0.5f, i % 7);
        // The first render happens outside the measurement, so the cost of building the list for
        // the first thousand sprites is not counted.
        RenderWorld.Render(g);
        long drawing = 0;
        for (int i = 0; i < 1000; i++)
        {
            Sprite("n", 0.5f, i % 7);
            // Read after the sprite is created, so that only what Render allocates is added up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            RenderWorld.Render(g);
            drawing += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A list grown by doubling copies each entry a few times in all; one sized to the count at each
        // arrival would copy the whole order (a thousand and more entries) at every frame, tens of megabytes.
        Assert.True(drawing < 1_000_000, $"{drawing:N0} bytes");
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
        // The group's order replaces that of its child when compared with sprites outside: c keeps
        // its own 3 but now sorts at -10, ahead of b at 2.
        group.sortingOrder = -10;
        c.transform.SetParent(groupGo.transform);
        Assert.Equal(new[] { 0.3f, 0.2f, 0.1f }, Order());

        group.sortingOrder = 10;
        Assert.Equal(new[] { 0.2f, 0.1f, 0.3f }, Order());
        // With the group off, c falls back to its own order 3 and lands between b at 2 and a at 5.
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
        // Of 200 sprites, 67 go off (each third) and 34 of those come back (each sixth), leaving
        // 167 on; b, c and d make 170.
        for (int i = 0; i < pool.Count; i += 3) pool[i].enabled = false;
        for (int i = 0; i < pool.Count; i += 6) pool[i].enabled = true;
        int shown = pool.Count(p => p.enabled) + 3;
        Assert.Equal(shown, Order().Length);
        Assert.Equal(shown, RenderWorld.rendererCount);
    }

    [Fact]
    public void A_crowd_that_changes_every_frame_draws_in_the_order_a_full_sort_gives()
    {
        // Walkers in groups whose orders follow their height, pooled pieces that come, go and change
        // parents, loose sprites that change order: after every frame the drawn order must be the one the
        // rule gives from scratch (layer, order, a group lending its own, then creation).
        new GameObject("cam").AddComponent<Camera>();
        // The fixed seed repeats the same run of changes, so a failing frame can be reproduced.
        var rng = new System.Random(11);
        var sprites = new List<SpriteRenderer>();
        SpriteRenderer Add(string name, int order, Transform parent = null)
        {
            // The sprite's index in the list becomes its red value, so each one can be told apart
            // in the drawn order.
            var sr = Sprite(name, sprites.Count, order);
            if (parent != null) sr.transform.SetParent(parent);
            sprites.Add(sr);
            return sr;
        }
        var groups = new List<SortingGroup>();
        for (int i = 0; i < 40; i++)
        {
            var g = new GameObject("walker" + i).AddComponent<SortingGroup>();
            g.sortingOrder = rng.Next(-5, 5);
            if (i % 7 == 0) g.sortingLayerID = 1;
            groups.Add(g);
            // Body and arm are added in pairs, so walker i owns indices 2i and 2i + 1; the loose
            // sprites follow at 80 to 139. The picks inside the frame loop depend on this layout.
            Add("body" + i, 0, g.transform);
            Add("arm" + i, rng.Next(-1, 2), g.transform);
        }
        for (int i = 0; i < 60; i++) Add("loose" + i, rng.Next(-5, 5));
        // ToList creates the sprites here, once; a lazy query would add new ones each time it was
        // enumerated.
        var pooled = Enumerable.Range(0, 30).Select(i => Add("pooled" + i, rng.Next(-3, 3))).ToList();

        for (int frame = 0; frame < 60; frame++)
        {
            foreach (var g in groups) if (rng.Next(3) == 0) g.sortingOrder += rng.Next(-2, 3);
            for (int i = 0; i < 8; i++)
            {
                var p = pooled[rng.Next(pooled.Count)];
                switch (rng.Next(4))
                {
                    case 0: p.gameObject.SetActive(!p.gameObject.activeSelf); break;
                    case 1: p.transform.SetParent(groups[rng.Next(groups.Count)].transform); break;
                    case 2: p.transform.SetParent(null); break;
                    default: p.enabled = !p.enabled; break;
                }
            }
            for (int i = 0; i < 5; i++) sprites[40 * 2 + rng.Next(60)].sortingOrder = rng.Next(-5, 5);
            // Odd indices below 80 are arms, so this changes the order inside a group while the
            // group's own order stays.
            for (int i = 0; i < 3; i++) sprites[rng.Next(40) * 2 + 1].sortingOrder = rng.Next(-1, 2);
            if (frame % 10 == 3) { var g = groups[rng.Next(groups.Count)]; g.enabled = !g.enabled; }
            // A walker leaves or comes back whole, as a pooled enemy does.
            if (frame % 10 == 6) { var g = groups[rng.Next(groups.Count)].gameObject; g.SetActive(!g.activeSelf); }
            // Now and then every group jumps far: too far for the pass that puts a few steps right.
            if (frame % 15 == 7) foreach (var g in groups) g.sortingOrder = rng.Next(-1000, 1000);
            if (frame == 20) Add("late", 0, groups[3].transform);
            // The destroyed sprite keeps its slot in the list, so the index ranges used above
            // still hold.
            if (frame == 30) { EngineObject.DestroyImmediate(sprites[5].gameObject); }

            var expected = sprites.Where(s => s != null && s.isActiveAndEnabled)
                .Select(s =>
                {
                    var g = s.GetComponentInParent<SortingGroup>();
                    bool grouped = g != null && g.isActiveAndEnabled;
                    // An arm of order 1 in an active group of order 3 gets order 3 and inner 1;
                    // with the group off it gets order 1 and inner 0. The group's id comes before
                    // the inner order so that two groups of equal order do not interleave their
                    // pieces.
                    return (s, layer: grouped ? g.sortingLayerID : s.sortingLayerID, order: grouped ? g.sortingOrder : s.sortingOrder,
                        group: grouped ? g.GetInstanceID() : 0, inner: grouped ? s.sortingOrder : 0, born: s.serial);
                })
                .OrderBy(k => k.layer).ThenBy(k => k.order).ThenBy(k => k.group).ThenBy(k => k.inner).ThenBy(k => k.born)
                .Select(k => k.s.color.r).ToArray();
            Assert.Equal(expected, Order());
        }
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
        // Placed relative to the camera so that it stays in view in each case, even at the
        // smallest half-height of 3.
        var s = Sprite("s", 1f, 0, new Vector3(camX + 1.5f, camY - 0.5f, 0));
        s.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        // The negative height mirrors the sprite, so its local top edge is mapped below its bottom
        // edge before rotation; the corner names follow the local square, not the screen.
        s.transform.localScale = new Vector3(2f, -1.5f, 1f);
        var g = new RecordingGraphics();
        RenderWorld.Render(g);
        var q = Assert.Single(g.quads);
        var m = s.transform.localToWorldMatrix;
        Vector2 Expected(float x, float y)
        {
            var p = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), m));
            // Screen points count y up from the bottom and the backend counts down from the top:
            // at a height of 1920, y = 100 becomes 1820.
            return new Vector2(p.X, Screen.height - p.Y);
        }
        void Near(Vector2 e, Vector2 a) => Assert.True(Vector2.Distance(e, a) < 1e-2f, $"{e} vs {a}");
        Near(Expected(-0.5f, 0.5f), q.tl);
        Near(Expected(0.5f, 0.5f), q.tr);
        Near(Expected(0.5f, -0.5f), q.br);
        Near(Expected(-0.5f, -0.5f), q.bl);
    }
}
