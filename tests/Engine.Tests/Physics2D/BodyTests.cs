/*
 * Checks how a Rigidbody2D and its object's transform drive each other across steps: queued
 * kinematic moves, direct transform writes, gravity and impulses, static bodies and child
 * colliders. The tests build objects with the fixture's helpers, set up the body, advance the
 * world with Step and compare poses. The order of calls matters: MovePosition and MoveRotation
 * take effect only inside the next Step, while a transform write shows in body.position at once.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class BodyTests : PhysicsFixture
{
    [Fact]
    public void MovePositionAndMoveRotationApplyInTheNextStepAndReachTheTransform()
    {
        var head = Obj("head", new Vector2(10, 20));
        // Obj places objects at z = 0, so a different z is set here; otherwise the later check
        // that a 2D move keeps z would prove nothing.
        head.transform.position = new Vector3(10, 20, 7);
        var body = head.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.MovePosition(new Vector2(100, 50));
        body.MoveRotation(90f);
        Assert.Equal(new Vector2(10, 20), body.position); // not before the step

        Step();
        Assert.Equal(new Vector3(100, 50, 7), head.transform.position); // z kept
        Assert.Equal(90f, Rigidbody2D.ZDegrees(head.transform.rotation), 3);
        Assert.Equal(90f, body.rotation, 3);
        Step();
        Assert.Equal(new Vector3(100, 50, 7), head.transform.position); // a move happens once
    }

    [Fact]
    public void AMoveToWhereTheGameAlreadyPutTheTransformLeavesTheTransformAlone()
    {
        // A walker sets its transform and moves its body to the same point every frame.
        var hill = Obj("hill", Vector2.Zero);
        // The uneven scale and offset make a world-to-local round trip inexact in floats, so
        // writing the pose back would be likely to disturb the localPosition compared exactly
        // below.
        hill.transform.localScale = new Vector3(0.3f, 0.7f, 1f);
        hill.transform.position = new Vector3(3.3f, -1.7f, 0f);
        var walker = Obj("walker", Vector2.Zero, parent: hill.transform);
        var body = walker.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        Step();

        var local = new Vector3(0.1f, 13.7f, 2f);
        walker.transform.localPosition = local;
        var w = walker.transform.position;
        body.MovePosition(new Vector2(w.X, w.Y));
        // Read after the game's own write and after the move is queued, so an equal value later
        // shows that the step itself wrote nothing.
        int version = walker.transform.version;
        Step();
        Assert.Equal(version, walker.transform.version);
        Assert.Equal(local, walker.transform.localPosition);
        Assert.Equal(new Vector2(w.X, w.Y), body.position);

        // Counterpart to the check above: a target 4 units away must reach the transform.
        body.MovePosition(new Vector2(w.X + 4f, w.Y));
        Step();
        Assert.NotEqual(version, walker.transform.version);
        Assert.Equal(w.X + 4f, walker.transform.position.X, 3);
    }

    [Fact]
    public void TransformMovedByTheGameTeleportsTheBodyButAPendingMoveWins()
    {
        var enemy = Obj("enemy", Vector2.Zero);
        var body = enemy.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        enemy.transform.position = new Vector3(30, 40, 0);
        Assert.Equal(new Vector2(30, 40), body.position);
        Step();
        Assert.Equal(new Vector2(30, 40), body.position);

        enemy.transform.position = new Vector3(1, 1, 0);
        body.MovePosition(new Vector2(5, 5)); // a towing pull from a stay callback
        Step();
        Assert.Equal(new Vector3(5, 5, 0), enemy.transform.position);
    }

    [Fact]
    public void DynamicBodyFallsWithScaledGravityAndTakesImpulses()
    {
        World.gravity = new Vector2(0, -1000);
        var ball = Obj("ball", Vector2.Zero);
        var body = ball.AddComponent<Rigidbody2D>();
        body.gravityScale = 0.5f;
        // Each step adds 1000 * 0.5 * 0.02 = 10 to the falling speed, then moves by the new speed
        // times 0.02: 50 steps give 500 and 0.2 * (1 + ... + 50) = 255.
        Step(50); // one second
        Assert.Equal(-500f, body.velocity.Y, 2);
        Assert.InRange(ball.transform.position.Y, -260f, -250f); // semi-implicit Euler: -255

        body.gravityScale = 0f;
        body.velocity = Vector2.Zero;
        body.mass = 2f;
        // An impulse changes velocity at once by force over mass, 100 / 2 = 50, so the next
        // assertion needs no Step.
        body.AddForce(new Vector2(100, 0), ForceMode2D.Impulse);
        Assert.Equal(50f, body.velocity.X, 3);
        var x0 = ball.transform.position.X;
        Step(50);
        Assert.Equal(x0 + 50f, ball.transform.position.X, 1);

        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = Vector2.Zero;
        Step(10);
        Assert.Equal(0f, body.velocity.Y); // no gravity on kinematic bodies
        Assert.Throws<ArgumentOutOfRangeException>(() => body.mass = 0f);
    }

    [Fact]
    public void StaticBodyNeverMovesOnItsOwn()
    {
        World.gravity = new Vector2(0, -1000);
        var wall = Obj("wall", new Vector2(3, 4));
        var body = wall.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Static;
        body.velocity = new Vector2(100, 0);
        Step(5);
        Assert.Equal(new Vector3(3, 4, 0), wall.transform.position);
    }

    [Fact]
    public void ChildCollidersFollowTheirBodysMoveInTheSameStep()
    {
        var head = Obj("head", Vector2.Zero);
        var body = head.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        // The tip has no body of its own. It keeps its offset of 30 above the head, so moving the
        // head to x = 200 puts it exactly on the enemy.
        var tip = Obj("tip", new Vector2(0, 30), parent: head.transform);
        Circle(tip, 5f);
        var enemy = Obj("enemy", new Vector2(200, 30));
        Circle(enemy, 5f);
        var rec = Rec(enemy);

        body.MovePosition(new Vector2(200, 0));
        Step();
        Assert.Equal(new[] { "enter:tip" }, rec.log);
    }
}
