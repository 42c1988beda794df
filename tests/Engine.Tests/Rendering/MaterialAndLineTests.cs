/*
 * Checks materials and the effect shaders, then the geometry of lines and trails. The material
 * tests work on values: parameters set on copies, colours computed by EffectShaders.Shade, and the
 * shader source text compared with the parameters a material holds. The line test draws into a
 * RecordingGraphics and turns the recorded points back into world units, while the trail tests
 * move an object, step the host and read the stored points.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    /// <summary>
    /// Reading material gives the renderer its own copy and returns that same copy from then on,
    /// while sharedMaterial is the template both were given. Setting _Hue to 90 and -30 on the
    /// copies must leave the template at 0.
    /// </summary>
    [Fact]
    public void Renderer_copies_are_independent_of_each_other_and_of_the_template()
    {
        using var host = new HeadlessHost();
        var template = EffectShaders.CreateHsbTint();
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.sharedMaterial = template;
        b.sharedMaterial = template;
        a.material.SetFloat("_Hue", 90f);
        b.material.SetFloat("_Hue", -30f);
        Assert.Same(a.material, a.material); // one copy per renderer
        Assert.Equal(90f, a.material.GetFloat("_Hue"));
        Assert.Equal(-30f, b.material.GetFloat("_Hue"));
        Assert.Equal(0f, template.GetFloat("_Hue"));
        Assert.Equal(EffectShaders.HsbTint, a.material.shader);
        // The copy constructor brings the parameters along: _Length is still 500 after another
        // parameter has been changed.
        var copy = new Material(EffectShaders.CreateSky(Color.blue, Color.white, 500f));
        copy.SetColor("_TopColor", Color.red);
        Assert.Equal(Color.red, copy.GetColor("_TopColor"));
        Assert.Equal(500f, copy.GetFloat("_Length"));
    }

    /// <summary>
    /// Each row holds a material, an input colour, a height and the expected colour. A hue of 120
    /// degrees turns red into green, and saturation -1 turns red into white, not grey, because
    /// brightness stays 1. A flash of 0.5 adds 0.5 to each channel and clamps, so 0.6 becomes 1,
    /// and alpha is kept. The sky blends from its second colour at height 0 to its first at the
    /// full length: 50 of 100 is halfway, and 250 clamps to the first.
    /// </summary>
    public static TheoryData<Material, Color, float, Color> Shading => new()
    {
        { EffectShaders.CreateHsbTint(), new Color(0.8f, 0.2f, 0.2f), 0f, new Color(0.8f, 0.2f, 0.2f) },
        { EffectShaders.CreateHsbTint(hue: 120f), new Color(1, 0, 0), 0f, new Color(0, 1, 0) },
        { EffectShaders.CreateHsbTint(saturation: -1f), new Color(1, 0, 0), 0f, new Color(1, 1, 1) },
        { EffectShaders.CreateHsbTint(brightness: -0.5f), new Color(1, 0, 0), 0f, new Color(0.5f, 0, 0) },
        { EffectShaders.CreateAdditiveFlash(0f), new Color(0.2f, 0.4f, 0.6f), 0f, new Color(0.2f, 0.4f, 0.6f) },
        { EffectShaders.CreateAdditiveFlash(0.5f), new Color(0.2f, 0.4f, 0.6f), 0f, new Color(0.7f, 0.9f, 1f) },
        { EffectShaders.CreateAdditiveFlash(1f), new Color(0.2f, 0.4f, 0.6f, 0.5f), 0f, new Color(1, 1, 1, 0.5f) },
        { EffectShaders.CreateEmission(new Color(0.1f, 0, 0.3f)), new Color(0.2f, 0.2f, 0.2f), 0f, new Color(0.3f, 0.2f, 0.5f) },
        { EffectShaders.CreateSky(Color.blue, Color.white, 100f), Color.white, 0f, Color.white },
        { EffectShaders.CreateSky(Color.blue, Color.white, 100f), Color.white, 50f, new Color(0.5f, 0.5f, 1f) },
        { EffectShaders.CreateSky(Color.blue, Color.white, 100f), Color.white, 250f, Color.blue },
    };

    [Theory]
    [MemberData(nameof(Shading))]
    public void Effects_shade_as_their_parameters_say(Material m, Color input, float height, Color expected)
    {
        // Shade computes the colour in plain code, so this test needs no host. Height matters to
        // the sky rows; the others pass 0.
        var c = EffectShaders.Shade(m, input, height);
        Assert.Equal(expected.r, c.r, 3);
        Assert.Equal(expected.g, c.g, 3);
        Assert.Equal(expected.b, c.b, 3);
        Assert.Equal(expected.a, c.a, 3);
    }

    [Fact]
    public void Every_effect_shader_reads_every_parameter_its_material_sets()
    {
        var made = new[] { EffectShaders.CreateSky(Color.white, Color.white, 1), EffectShaders.CreateHsbTint(), EffectShaders.CreateAdditiveFlash(), EffectShaders.CreateEmission() };
        // Both lists are sorted, so their order is free but their contents must match. An effect
        // added to EffectShaders.all has to be added to the array above too.
        Assert.Equal(EffectShaders.all.OrderBy(s => s), made.Select(m => m.shader).OrderBy(s => s));
        foreach (var m in made)
        {
            var src = RaylibEffects.SourceOf(m.shader);
            Assert.NotNull(src);
            // Looks for the exact declaration text, one uniform per statement with single spaces.
            // Floats must be declared as float and colours as vec4.
            foreach (var p in m.floats.Keys) Assert.Contains($"uniform float {p};", src);
            foreach (var p in m.colors.Keys) Assert.Contains($"uniform vec4 {p};", src);
        }
    }
}

public sealed class LineAndTrailTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Camera _cam;

    /// <summary>
    /// Runs after the field initialisers, so the host already exists when the camera is created.
    /// </summary>
    public LineAndTrailTests()
    {
        _cam = new GameObject("cam").AddComponent<Camera>();
        // Must match the 10f handed to ToWorld in the line test, or the points come back at the
        // wrong scale.
        _cam.orthographicSize = 10f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The local points 0 and 4 on an object at (5, 5) span x from 5 to 9, and width 2 puts one
    /// unit on either side of y = 5. One segment is two triangles, hence six points.
    /// </summary>
    [Fact]
    public void A_local_line_follows_its_object_and_has_its_width()
    {
        var go = new GameObject("arm");
        go.transform.position = new Vector3(5, 5, 0);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(4, 0, 0) });
        line.startWidth = line.endWidth = 2f;
        var rec = new RecordingGraphics();
        line.Draw(new RenderContext(rec, _cam));
        var world = rec.triangles.Select(p => RecordingGraphics.ToWorld(p, 10f)).ToArray();
        Assert.Equal(6, world.Length);
        Assert.Equal(5f, world.Min(p => p.X), 3);
        Assert.Equal(9f, world.Max(p => p.X), 3);
        Assert.Equal(4f, world.Min(p => p.Y), 3);
        Assert.Equal(6f, world.Max(p => p.Y), 3);
        // Two points were set, so index 2 is just past the end: SetPosition does not grow the
        // line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
    }

    [Fact]
    public void Trail_points_expire_after_their_time_and_clear_empties_it()
    {
        var go = new GameObject("head");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.01f;
        for (int i = 0; i < 20; i++)
        {
            // Each move of 0.1 is over minVertexDistance, so each frame adds one point.
            go.transform.position = new Vector3(i * 0.1f, 0, 0);
            _host.Step();
        }
        // Points of the last 0.5 s (30 frames) remain: all 20.
        Assert.Equal(20, trail.positionCount);
        _host.Step(20); // standing still adds nothing; the old ones age out
        // 40 frames have now passed and points live for about 30, so roughly the last 10 remain.
        Assert.InRange(trail.positionCount, 0, 10);
        _host.Step(20);
        Assert.Equal(0, trail.positionCount);
        // An emptied trail starts again with a single point at the new place, with nothing joining
        // it to where it ended before.
        go.transform.position = new Vector3(3, 0, 0);
        _host.Step();
        Assert.Equal(1, trail.positionCount);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    /// <summary>
    /// Trail points are kept in world space. Under a parent at x = 10 the head's local position
    /// becomes (-8, 4, 0), but its world position is unchanged, so the last frame adds no point and
    /// the two old ones stay put. Index 0 is the oldest.
    /// </summary>
    [Fact]
    public void Reparenting_with_world_position_kept_does_not_move_the_trail()
    {
        var weapon = new GameObject("weapon");
        weapon.transform.position = new Vector3(10, 0, 0);
        var head = new GameObject("head");
        head.transform.position = new Vector3(2, 3, 0);
        var trail = head.AddComponent<TrailRenderer>();
        // Long enough that no point expires during the test.
        trail.time = 10f;
        _host.Step();
        head.transform.position = new Vector3(2, 4, 0);
        _host.Step();
        trail.transform.SetParent(weapon.transform, true);
        _host.Step();
        Assert.Equal(2, trail.positionCount);
        Assert.Equal(new Vector3(2, 3, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(2, 4, 0), trail.GetPosition(1));
        Assert.Equal(new Vector3(2, 4, 0), trail.transform.position);
    }
}
