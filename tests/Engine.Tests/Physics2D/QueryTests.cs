/*
 * Checks what the world's overlap and ray queries return for circles, boxes, capsules, layer masks
 * and bad arguments. Most tests place colliders and query at once without a Step, so queries have
 * to take in new and moved objects by themselves. Names turns the results into an array compared
 * in order, and the expected arrays follow the order in which the colliders were created.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class QueryTests : PhysicsFixture
{
    static string[] Names(IEnumerable<Collider2D> cs) => cs.Select(c => c.name).ToArray();

    [Fact]
    public void OverlapCircleFindsEveryColliderOnceTriggersIncluded()
    {
        Circle(Obj("near-trigger", new Vector2(30, 0)), 5f, trigger: true);
        Circle(Obj("near-solid", new Vector2(0, 30)), 5f, trigger: false);
        var cap = Obj("capsule", new Vector2(-30, 0)).AddComponent<CapsuleCollider2D>(); // three pieces, one entry
        cap.size = new Vector2(20, 60);
        Circle(Obj("edge", new Vector2(44, 0)), 5f); // reaches 1 unit into the circle
        Circle(Obj("far", new Vector2(100, 0)), 5f);
        var off = Circle(Obj("disabled", Vector2.Zero), 5f);
        off.enabled = false;
        var gone = Obj("inactive", Vector2.Zero);
        Circle(gone, 5f);
        gone.SetActive(false);

        Assert.Equal(new[] { "near-trigger", "near-solid", "capsule", "edge" }, Names(World.OverlapCircleAll(Vector2.Zero, 40f)));
        var list = new List<Collider2D> { null };
        Assert.Equal(0, World.OverlapCircle(new Vector2(500, 500), 10f, list));
        Assert.Empty(list); // cleared first
    }

    [Fact]
    public void OverlapCircleSeesTransformsMovedSinceTheLastStep()
    {
        var go = Obj("mover", new Vector2(500, 0));
        Circle(go, 5f);
        Step();
        // No Step follows the move, so a query that used the poses of the last step would look for
        // the collider at x = 500 and find nothing.
        go.transform.position = new Vector3(0, 0, 0);
        Assert.Single(World.OverlapCircleAll(Vector2.Zero, 10f));
    }

    [Fact]
    public void InsideAStepQueriesSeeTheStepsPoses()
    {
        // The splash of a hit asks for the enemies around it from inside the enemy's callback.
        var hit = Obj("hit", Vector2.Zero);
        Circle(hit, 10f);
        var rec = Rec(hit);
        Circle(Obj("bullet", Vector2.Zero), 5f);
        // The circles' near edges lie at x = 45, 55 and 65, so a query of radius 62 reaches the
        // first two and misses around2.
        for (int i = 0; i < 3; i++) Circle(Obj("around" + i, new Vector2(50 + 10 * i, 0)), 5f);
        string[] found = null;
        // The result is captured inside the callback; if the callback never ran, found would stay
        // null and the comparison would fail.
        rec.onEnter = _ => found = Names(World.OverlapCircleAll(new Vector2(0, 0), 62f));
        Step();
        Assert.Equal(new[] { "hit", "bullet", "around0", "around1" }, found);
    }

    [Fact]
    public void LayerMaskFiltersQueries()
    {
        Circle(Obj("enemy", Vector2.Zero, layer: 9), 5f);
        Circle(Obj("bullet", Vector2.Zero, layer: 10), 5f);
        // Bit n of the mask selects layer n, so 1 << 9 leaves out the bullet on layer 10.
        Assert.Equal(new[] { "enemy" }, Names(World.OverlapCircleAll(Vector2.Zero, 10f, 1 << 9)));
        Assert.Equal(new[] { "enemy", "bullet" }, Names(World.OverlapCircleAll(Vector2.Zero, 10f, (1 << 9) | (1 << 10))));
        Assert.Null(World.OverlapPoint(Vector2.Zero, 1 << 3));
        Assert.False(World.Raycast(new Vector2(-100, 0), Vector2.UnitX, 200f, 1 << 3));
    }

    [Fact]
    public void OverlapBoxTurnsByItsAngle()
    {
        Circle(Obj("side", new Vector2(0, 40)), 5f);
        // Unturned, the box reaches only y = 5 while the circle starts at y = 35; at 90 degrees
        // its long side reaches y = 50.
        Assert.Empty(World.OverlapBoxAll(Vector2.Zero, new Vector2(100, 10), 0f));
        Assert.Equal(new[] { "side" }, Names(World.OverlapBoxAll(Vector2.Zero, new Vector2(100, 10), 90f)));
    }

    [Fact]
    public void RaycastReturnsTheClosestHitWithPointNormalAndDistance()
    {
        // The farther box is created first, so the circle can only win by distance, not by
        // creation order.
        Box(Obj("far", new Vector2(100, 0)), new Vector2(20, 40));
        Circle(Obj("near", new Vector2(50, 0)), 10f);
        // The direction has length 2, yet the distance comes back as 50 - 10 = 40 world units, so
        // its length must not scale the result.
        var hit = World.Raycast(Vector2.Zero, new Vector2(2, 0), 500f);
        Assert.True(hit);
        Assert.Equal("near", hit.collider.name);
        Assert.Equal(40f, hit.distance, 2);
        Assert.Equal(40f, hit.point.X, 2);
        Assert.Equal(-1f, hit.normal.X, 3);

        // The circle's surface is 40 away, so a ray of 39 ends one unit short.
        Assert.False(World.Raycast(Vector2.Zero, Vector2.UnitX, 39f));
        Assert.Equal("far", World.Raycast(new Vector2(0, 15), Vector2.UnitX).collider.name); // passes above the circle
        Assert.Throws<ArgumentException>(() => World.Raycast(Vector2.Zero, Vector2.Zero));
    }

    [Fact]
    public void BadQueryArgumentsAreRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => World.OverlapCircleAll(Vector2.Zero, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.OverlapCircleAll(Vector2.Zero, float.NaN));
        Assert.Throws<ArgumentNullException>(() => World.OverlapCircle(Vector2.Zero, 1f, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Step(-0.02f));
    }
}
