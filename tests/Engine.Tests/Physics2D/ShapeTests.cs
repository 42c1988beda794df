/*
 * Checks that each collider shape covers the area its size, offset, rotation and scale call for,
 * and that unusable values are refused. Two kinds of probe are used: Hits asks for a point overlap
 * right away, while a Recorder on one of the objects counts the enters that Step delivers. Several
 * tests change a shape or its transform after the first query or step, so they also cover updating
 * a shape that is already in the world. Probe points and sizes are mostly chosen just inside or
 * outside an edge, and changing a dimension means working them out again.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class ShapeTests : PhysicsFixture
{
    /// <summary>
    /// Asks the whole world, not one shape, so other colliders must stay clear of the probed
    /// points. In the arm test the enemy circle ends at x = -85, short of the probe at x = -90.
    /// </summary>
    static bool Hits(Vector2 point) => World.OverlapPoint(point) != null;

    [Fact]
    public void BoxTurnsWithItsObject()
    {
        // A thin arm 10 wide and 100 long, pointing up from its offset; turned, it points sideways.
        var arm = Obj("arm", Vector2.Zero);
        var box = Box(arm, new Vector2(10, 100));
        // The offset of half the height makes the arm span y 0 to 100 from its origin. After the
        // quarter turn it spans x -100 to 0 and covers the enemy at x = -80.
        box.offset = new Vector2(0, 50);
        var rec = Rec(arm);
        Circle(Obj("enemy", new Vector2(-80, 0)), 5f);

        Step();
        Assert.Equal(0, rec.enters);
        Assert.True(Hits(new Vector2(0, 90)));

        arm.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // +90°: up becomes -x
        Step();
        Assert.Equal(1, rec.enters);
        Assert.False(Hits(new Vector2(0, 90)));
        Assert.True(Hits(new Vector2(-90, 0)));

        // 45°: the far end sits at (-100, 100)/√2 · 0.9; a point beside the arm's axis is outside.
        arm.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        Step();
        // The enemy now lies 80 / √2, about 57, away from the arm's axis, so the touch ends.
        Assert.Equal(1, rec.exits);
        Assert.True(Hits(new Vector2(-63, 63)));
        // This point is 13 / √2, about 9.2, off the axis, beyond the half width of 5.
        Assert.False(Hits(new Vector2(-63, 50)));
    }

    /// <summary>
    /// Unscaled, the box spans x 5 to 15, so 14 and 16 lie one unit either side of its edge. Scale
    /// multiplies offset and size together: at x scale 2 the span becomes 10 to 30.
    /// </summary>
    public static TheoryData<Vector3, Vector2, bool> ScaleCases => new()
    {
        // object scale, probe point, inside? — a box 10x10 with offset (10, 0)
        { new Vector3(1, 1, 1), new Vector2(14, 0), true },
        { new Vector3(1, 1, 1), new Vector2(16, 0), false },
        { new Vector3(2, 1, 1), new Vector2(29, 0), true },   // offset 20, half width 10
        { new Vector3(2, 1, 1), new Vector2(31, 0), false },
        { new Vector3(1, 3, 1), new Vector2(10, 14), true },  // half height 15
        { new Vector3(-1, 1, 1), new Vector2(-10, 0), true }, // mirrored: the offset flips
        { new Vector3(-1, 1, 1), new Vector2(10, 0), false },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void LossyScaleAppliesToSizeAndOffset(Vector3 scale, Vector2 probe, bool inside)
    {
        var parent = Obj("parent", Vector2.Zero);
        // The x scale goes on the parent and the y scale on the child, so the case passes only if
        // the box uses the combined scale of the hierarchy.
        parent.transform.localScale = new Vector3(scale.X, 1, 1);
        var go = Obj("box", Vector2.Zero, parent: parent.transform);
        go.transform.localScale = new Vector3(1, scale.Y, 1);
        Box(go, new Vector2(10, 10)).offset = new Vector2(10, 0);
        Assert.Equal(inside, Hits(probe));
    }

    [Fact]
    public void CircleUsesTheLargerScaleAxis()
    {
        var go = Obj("c", Vector2.Zero);
        // The radius becomes 10 * |-3| = 30 in every direction, which is why probing along x,
        // whose own scale is 1, still hits at 29.
        go.transform.localScale = new Vector3(1, -3, 1);
        Circle(go, 10f);
        Assert.True(Hits(new Vector2(29, 0)));
        Assert.False(Hits(new Vector2(31, 0)));
    }

    [Fact]
    public void CapsuleHasRoundEndsAndAStraightMiddle()
    {
        var go = Obj("cap", Vector2.Zero);
        var cap = go.AddComponent<CapsuleCollider2D>();
        cap.size = new Vector2(20, 100); // radius 10, centres of the ends at ±40
        cap.isTrigger = true;
        // The upper end is centred at (0, 40) with radius 10. (9, 40) and (0, 49) are 9 away from
        // it, while (9, 48) is √(81 + 64), about 12, away.
        Assert.True(Hits(new Vector2(9, 40)));
        Assert.True(Hits(new Vector2(0, 49)));
        Assert.False(Hits(new Vector2(9, 48))); // outside the rounded corner
        Assert.False(Hits(new Vector2(11, 0)));

        cap.direction = CapsuleDirection2D.Horizontal; // 20 along x, 100 across: no room for a body, a circle of diameter 20
        Assert.True(Hits(new Vector2(9, 0)));
        Assert.False(Hits(new Vector2(0, 11)));
        Assert.False(Hits(new Vector2(0, 45)));

        // The direction is still Horizontal, so the swapped size gives a lying capsule with radius
        // 10 and end centres at x = ±40.
        cap.size = new Vector2(100, 20);
        Assert.True(Hits(new Vector2(49, 0)));
        Assert.True(Hits(new Vector2(-40, 9)));
        Assert.False(Hits(new Vector2(0, 11)));
    }

    [Fact]
    public void ConcavePolygonIsSplitSoItsNotchStaysEmpty()
    {
        var go = Obj("poly", Vector2.Zero);
        var poly = go.AddComponent<PolygonCollider2D>();
        // A "U": the notch between x 10..30 above y 10 is outside.
        poly.points = new[] { new Vector2(0, 0), new Vector2(40, 0), new Vector2(40, 40), new Vector2(30, 40), new Vector2(30, 10), new Vector2(10, 10), new Vector2(10, 40), new Vector2(0, 40) };
        poly.isTrigger = true;
        Assert.True(Hits(new Vector2(5, 35)));
        Assert.True(Hits(new Vector2(35, 35)));
        Assert.True(Hits(new Vector2(20, 5)));
        // This point is inside the convex hull of the U, so it tells the real outline from a hull.
        Assert.False(Hits(new Vector2(20, 25)));

        var rec = Rec(go);
        var probe = Obj("probe", new Vector2(20, 25));
        // Radius 4 at (20, 25) spans x 16 to 24 and y 21 to 29, clear of the notch's walls and
        // floor.
        Circle(probe, 4f);
        Step();
        Assert.Equal(0, rec.enters);
        // The circle's lowest point is now y = 8, below the notch floor at 10, so it touches the
        // polygon.
        probe.transform.position = new Vector3(20, 12, 0);
        Step();
        Assert.Equal(1, rec.enters);
    }

    [Fact]
    public void PolygonWithMoreCornersThanOnePieceAllowsIsCoveredWhole()
    {
        var go = Obj("round", Vector2.Zero);
        var poly = go.AddComponent<PolygonCollider2D>();
        // Sixteen corners at radius 50 leave edge midpoints at 50 * cos(π / 16), about 49, so 47
        // is inside and 51 outside at whatever angle is probed.
        poly.points = Enumerable.Range(0, 16).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 16), MathF.Sin(i * MathF.Tau / 16)) * 50f).ToArray();
        foreach (var angle in new[] { 0.1f, 1.3f, 2.9f, 4.4f, 5.8f })
        {
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Assert.True(Hits(dir * 47f), $"inside at {angle}");
            Assert.False(Hits(dir * 51f), $"outside at {angle}");
        }
        Assert.True(Hits(Vector2.Zero));
    }

    /// <summary>
    /// With scale (2, -1) the corners become (0,0), (80,0) and (0,-40). The probe (60, -10) then
    /// lies on the slanted edge, since 60 / 80 + 10 / 40 = 1, and is expected to count as touching.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool> PolygonScaleCases => new()
    {
        // object scale, probe centre, touching? — the triangle (0,0) (40,0) (0,40)
        { new Vector2(1, 1), new Vector2(10, 10), true },
        { new Vector2(-1, 1), new Vector2(10, 10), false },
        { new Vector2(-1, 1), new Vector2(-10, 10), true },
        { new Vector2(2, -1), new Vector2(60, -10), true },
        { new Vector2(2, -1), new Vector2(60, 10), false },
        { new Vector2(0, 1), new Vector2(0, 10), false }, // flattened: no area left
    };

    [Theory]
    [MemberData(nameof(PolygonScaleCases))]
    public void PolygonFollowsScaleChangesIncludingMirrors(Vector2 scale, Vector2 probe, bool touching)
    {
        var go = Obj("tri", Vector2.Zero);
        var poly = go.AddComponent<PolygonCollider2D>();
        poly.points = new[] { new Vector2(0, 0), new Vector2(40, 0), new Vector2(0, 40) };
        poly.isTrigger = true;
        var rec = Rec(go);
        Step(); // built at unit scale first, then scaled in place
        go.transform.localScale = new Vector3(scale, 1);
        // Keeps the probes off layer 0, so the masked point query at the end can only find the
        // triangle and not the probes centred on the same point.
        const int ProbeLayer = 5;
        Box(Obj("box-probe", probe, ProbeLayer), new Vector2(4, 4));
        Circle(Obj("ball-probe", probe, ProbeLayer), 2f);
        Step();
        // Two enters, one from the box probe and one from the ball probe.
        Assert.Equal(touching ? 2 : 0, rec.enters);
        Assert.Equal(touching, World.OverlapPoint(probe, 1 << 0) != null);
    }

    [Fact]
    public void InvalidShapeValuesAreRejected()
    {
        var go = Obj("x", Vector2.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<CircleCollider2D>().radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<BoxCollider2D>().size = new Vector2(float.NaN, 1));
        var poly = go.AddComponent<PolygonCollider2D>();
        Assert.Throws<ArgumentException>(() => poly.points = new[] { Vector2.Zero, Vector2.One });
        // Three points on one line enclose no area and are refused just like a list of two points.
        Assert.Throws<ArgumentException>(() => poly.points = new[] { Vector2.Zero, Vector2.One, new Vector2(2, 2) });
        Assert.Throws<ArgumentNullException>(() => poly.points = null);
    }

    [Fact]
    public void ResizingEveryFrameFollowsTheNewSize()
    {
        // A chain segment sized (size, L) with offset (0, L/2) covers its origin to its end.
        var seg = Obj("segment", Vector2.Zero);
        var box = Box(seg, new Vector2(10, 0));
        var rec = Rec(seg);
        Circle(Obj("enemy", new Vector2(0, 205)), 10f);
        // Stays -1 if no enter ever comes, so the final assertion fails rather than passing by
        // chance. The loop stops at the first enter.
        int enteredAt = -1;
        for (int i = 1; i <= 30 && enteredAt < 0; i++)
        {
            float len = 10f * i;
            box.size = new Vector2(10, len);
            // Offset and size change together before the step, which keeps the lower end at the
            // origin and puts the far end at y = len.
            box.offset = new Vector2(0, len / 2);
            Step();
            if (rec.enters > 0) enteredAt = i;
        }
        Assert.Equal(20, enteredAt); // the circle's lowest point is 195: 190 falls short, 200 reaches it
    }

    [Fact]
    public void InstantiatedCopiesKeepShapesAndBodySettingsAndWorkOnTheirOwn()
    {
        var template = Obj("bullet", Vector2.Zero);
        var circle = Circle(template, 12f);
        circle.offset = new Vector2(0, 5);
        var poly = template.AddComponent<PolygonCollider2D>();
        poly.points = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10) };
        var body = template.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0.25f;

        var copy = EngineObject.Instantiate(template);
        var cc = copy.GetComponent<CircleCollider2D>();
        Assert.Equal((12f, true, new Vector2(0, 5)), (cc.radius, cc.isTrigger, cc.offset));
        var cb = copy.GetComponent<Rigidbody2D>();
        Assert.Equal((RigidbodyType2D.Kinematic, 0.25f), (cb.bodyType, cb.gravityScale));
        var cp = copy.GetComponent<PolygonCollider2D>();
        // Changing the copy must leave the template's corner at (10, 0), so the two may not share
        // one points array.
        cp.points = new[] { new Vector2(0, 0), new Vector2(20, 0), new Vector2(0, 20) };
        Assert.Equal(new Vector2(10, 0), poly.points[1]);

        copy.transform.position = new Vector3(300, 0, 0);
        // The probe is √(4² + 11²), about 11.7, from the circle's centre at (300, 5), inside its
        // radius of 12. The triangle begins at x = 300 while the probe ends at 297, so only one
        // enter is due.
        var probe = Obj("probe", new Vector2(296, 16)); // inside the circle, left of the triangle
        Circle(probe, 1f);
        var rec = Rec(probe);
        Step();
        Assert.Equal(new[] { "enter:bullet(Clone)" }, rec.log);
    }

    [Fact]
    public void LargeGameCoordinatesStayExact()
    {
        // The mountain is 1000 units high; far objects keep unit-level precision.
        var a = Obj("a", new Vector2(4000, 9000));
        Circle(a, 50f);
        var rec = Rec(a);
        // The radii add up to 100, so a centre distance of 101 must miss and 99 must touch,
        // although the coordinates are in the thousands.
        var b = Obj("b", new Vector2(4000, 9101));
        Circle(b, 50f);
        Step();
        Assert.Equal(0, rec.enters);
        b.transform.position = new Vector3(4000, 9099, 0);
        Step();
        Assert.Equal(1, rec.enters);
        Assert.Equal(100f, World.unitsPerMetre);
    }
}
