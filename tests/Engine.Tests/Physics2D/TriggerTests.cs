/*
 * Checks when trigger callbacks arrive: one enter, a stay for each further step of touching, one
 * exit, and nothing outside World.Step. The tests overlap or move colliders, advance with Step and
 * read the sequence back from Recorder logs. Many of them change a touch by disabling,
 * deactivating, destroying, changing layers or flags, or throwing in a handler. A change made
 * between steps is reported by the next Step; a removal made inside a callback is reported before
 * the current Step ends. Where the order of pairs is left open, the test sorts the log or works
 * out which side came first.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class TriggerTests : PhysicsFixture
{
    /// <summary>
    /// Chooses how the ball is driven each step, and through that its body type and whether its
    /// collider is a trigger. The expected callbacks are the same for each value.
    /// </summary>
    public enum Mover { KinematicMovePosition, KinematicTransform, DynamicNoGravity, NoBody }

    [Theory]
    [InlineData(Mover.KinematicMovePosition)]
    [InlineData(Mover.KinematicTransform)]
    [InlineData(Mover.DynamicNoGravity)]
    [InlineData(Mover.NoBody)]
    public void SweepThroughStaticTriggerGivesOneEnterStaysEveryStepAndOneExit(Mover mover)
    {
        // A static trigger box 100 wide at the origin; a circle of radius 10 sweeps along x by 10 a step.
        var zone = Obj("zone", Vector2.Zero);
        zone.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Static;
        Box(zone, new Vector2(100, 100));
        var zoneRec = Rec(zone);

        var ball = Obj("ball", new Vector2(-100, 0));
        // Without a body the ball is solid, so the zone is the only trigger of the pair; one
        // trigger is enough for both sides to be called.
        Circle(ball, 10f, trigger: mover != Mover.NoBody);
        var ballRec = Rec(ball);
        Rigidbody2D body = null;
        if (mover != Mover.NoBody)
        {
            body = ball.AddComponent<Rigidbody2D>();
            body.bodyType = mover == Mover.DynamicNoGravity ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
            // Keeps the dynamic ball from falling, so it moves only along x like the other movers.
            body.gravityScale = 0f;
        }

        var perStep = new List<string>();
        for (int i = 1; i <= 20; i++)
        {
            var x = -100f + 10f * i;
            switch (mover)
            {
                case Mover.KinematicMovePosition: body.MovePosition(new Vector2(x, 0)); break;
                // 10 / Dt is 500 units a second, which gives the same 10 units per step as the
                // other cases.
                case Mover.DynamicNoGravity: body.velocity = new Vector2(10f / Dt, 0); break;
                default: ball.transform.position = new Vector3(x, 0, 0); break;
            }
            // Emptied before each step so that the joined string holds the callbacks of this step
            // alone.
            zoneRec.Clear();
            Step();
            perStep.Add(string.Join(",", zoneRec.log));
            // Confirms that the mover has reached x within this same step, which the step numbers
            // expected below rely on.
            Assert.Equal(x, ball.transform.position.X, 3);
        }

        // Touching while |x| <= 60 (50 half-width + 10 radius): x = -60 .. 60, steps 4 .. 16.
        for (int i = 1; i <= 20; i++)
        {
            // Steps 4 and 16 put the ball at x = -60 and 60, where the shapes only just touch, and
            // that counts as contact. Step 17 has x = 70 and brings the exit.
            string expected = i < 4 ? "" : i == 4 ? "enter:ball" : i <= 16 ? "stay:ball" : i == 17 ? "exit:ball" : "";
            Assert.True(expected == perStep[i - 1], $"step {i}: expected '{expected}', got '{perStep[i - 1]}'");
        }
        Assert.Equal(1, ballRec.enters);
        // Steps 5 to 16; the step that sends the enter sends no stay as well.
        Assert.Equal(12, ballRec.stays);
        Assert.Equal(1, ballRec.exits);
        Assert.Equal("enter:zone", ballRec.log[0]);
    }

    [Fact]
    public void TwoKinematicTriggersMovedThroughEachOtherMeet()
    {
        var a = Obj("a", new Vector2(-50, 0));
        a.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        Circle(a, 10f);
        var rec = Rec(a);
        var b = Obj("b", new Vector2(50, 0));
        var bb = b.AddComponent<Rigidbody2D>();
        bb.bodyType = RigidbodyType2D.Kinematic;
        Circle(b, 10f);

        // The mover b goes from x = 40 to -100 while a rests at -50. Their radii add up to 20, so
        // they are apart again at step 13, where b is at -80, and the loop runs on long enough for
        // the exit to be delivered.
        for (int i = 1; i <= 15; i++) { bb.MovePosition(new Vector2(50 - 10 * i, 0)); Step(); }
        Assert.Equal((1, 1), (rec.enters, rec.exits));
    }

    /// <summary>
    /// The ways to take the arm's collider out of the world: on the component, on its object, on
    /// the parent, or by destruction.
    /// </summary>
    public enum Off { DisableCollider, DeactivateObject, DeactivateParent, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Off.DisableCollider)]
    [InlineData(Off.DeactivateObject)]
    [InlineData(Off.DeactivateParent)]
    [InlineData(Off.DestroyObject)]
    [InlineData(Off.DestroyCollider)]
    public void SwitchingOffSendsExitAtTheNextStepAndSwitchingOnEntersAgain(Off how)
    {
        var enemy = Obj("enemy", Vector2.Zero);
        Circle(enemy, 20f);
        var enemyRec = Rec(enemy);
        var root = Obj("arm-root", Vector2.Zero);
        var arm = Obj("arm", new Vector2(10, 0), parent: root.transform);
        var fist = Circle(arm, 5f);
        var armRec = Rec(arm);

        // The first step sends the enter and the next two a stay each.
        Step(3);
        Assert.Equal((1, 2, 0), (enemyRec.enters, enemyRec.stays, enemyRec.exits));

        switch (how)
        {
            case Off.DisableCollider: fist.enabled = false; break;
            case Off.DeactivateObject: arm.SetActive(false); break;
            case Off.DeactivateParent: root.SetActive(false); break;
            case Off.DestroyObject: EngineObject.DestroyImmediate(arm); break;
            case Off.DestroyCollider: EngineObject.DestroyImmediate(fist); break;
        }
        Assert.Equal(0, enemyRec.exits); // nothing outside a step
        Step();
        Assert.Equal(1, enemyRec.exits);
        // A destroyed collider compares equal to null, so Recorder writes "destroyed"; a collider
        // that is merely switched off can still give its name.
        Assert.Equal(how == Off.DestroyObject || how == Off.DestroyCollider ? "exit:destroyed" : "exit:arm", enemyRec.log[^1]);
        // The switched-off side hears its exit only while its object is still active.
        Assert.Equal(how == Off.DisableCollider || how == Off.DestroyCollider ? 1 : 0, armRec.exits);
        // The exit must not repeat and no stay may follow it, so the counts remain as they were.
        Step(2);
        Assert.Equal((1, 2, 1), (enemyRec.enters, enemyRec.stays, enemyRec.exits));

        // Destroyed objects cannot be switched on again, so these cases end here.
        if (how is Off.DestroyObject or Off.DestroyCollider) return;
        switch (how)
        {
            case Off.DisableCollider: fist.enabled = true; break;
            case Off.DeactivateObject: arm.SetActive(true); break;
            case Off.DeactivateParent: root.SetActive(true); break;
        }
        Step();
        Assert.Equal(2, enemyRec.enters);
        Assert.Equal("enter:arm", enemyRec.log[^1]);
    }

    [Fact]
    public void OffAndOnBetweenTwoStepsStillEndsTheTouchAndStartsANewOne()
    {
        // A pooled bullet released and launched again before the next step re-hits.
        var enemy = Obj("enemy", Vector2.Zero);
        Circle(enemy, 20f);
        var rec = Rec(enemy);
        var bullet = Obj("bullet", Vector2.Zero);
        Circle(bullet, 5f);
        Step();
        // At the next step the bullet has the same pose and is active again, so comparing states
        // would show an unbroken touch. The switching itself has to be remembered, and the old
        // touch must end before the new one begins.
        bullet.SetActive(false);
        bullet.SetActive(true);
        Step();
        Assert.Equal(new[] { "enter:bullet", "exit:bullet", "enter:bullet" }, rec.log);
    }

    [Fact]
    public void PooledCollidersCyclingWhileNoStepRunsKeepTheBroadPhaseBoundedAndStillMeet()
    {
        // Weapons keep firing and releasing bullets while the step is paused: the buffer of moved colliders
        // must not grow with them (one entry per collider at most), and the touches still come at the step.
        var enemy = Obj("enemy", Vector2.Zero);
        Circle(enemy, 20f);
        var rec = Rec(enemy);
        var far = Obj("far", new Vector2(5000, 0));
        var farRec = Rec(far);
        Circle(far, 20f);
        var bullets = new GameObject[8];
        for (int i = 0; i < bullets.Length; i++)
        {
            bullets[i] = Obj("bullet" + i, new Vector2(5000, 0));
            Circle(bullets[i], 5f);
        }
        Step();
        // Drops the enters of the setup step, so the counts below cover only what happens after
        // the rounds.
        farRec.Clear();
        int worst = 0;
        for (int round = 0; round < 5000; round++)
        {
            var b = bullets[round % bullets.Length];
            b.SetActive(false);
            // There are eight bullets, an even number, so a bullet's index and its round are
            // always both even or both odd. Bullets with an even index therefore go to the enemy
            // at x = 0, the others to the far object at x = 5000.
            b.transform.position = new Vector3(round % 2 == 0 ? 0 : 5000, 0, 0);
            b.SetActive(true);
            // The point itself is empty. A query takes in transforms moved since the last step, so
            // asking one each round makes the world deal with the change while no step runs.
            World.OverlapPoint(new Vector2(-900, 0));
            worst = Math.Max(worst, World.movedCount);
        }
        // Ten colliders exist: eight bullets, the enemy and the far object.
        Assert.InRange(worst, 0, 10);
        Assert.Empty(rec.log);
        Step();
        // Even rounds left bullets 0, 2, 4, 6 on the enemy; the far one saw all eight go and 1, 3, 5, 7 come back.
        Assert.Equal(new[] { "enter:bullet0", "enter:bullet2", "enter:bullet4", "enter:bullet6" }, rec.log.Order());
        // The odd bullets end where they began, but being switched off ended their touch, so they
        // count as exits too and enter again.
        Assert.Equal(8, farRec.exits);
        Assert.Equal(new[] { "enter:bullet1", "enter:bullet3", "enter:bullet5", "enter:bullet7" }, farRec.log.Where(e => e.StartsWith("enter")).Order());
        Assert.False(rec.calledOutsideStep);
        Assert.False(farRec.calledOutsideStep);
    }

    [Fact]
    public void CallbacksFireOnlyInsideStep()
    {
        var a = Obj("a", Vector2.Zero);
        Circle(a, 10f);
        var rec = Rec(a);
        var b = Obj("b", new Vector2(5, 0));
        var cb = Circle(b, 10f);

        Assert.Empty(rec.log); // overlapping since creation, but nothing fires before a step
        Step();
        cb.enabled = false;
        // Moved while disabled and then enabled far away: the old touch still owes one exit, and
        // no new enter may follow.
        b.transform.position = new Vector3(500, 0, 0);
        cb.enabled = true;
        Assert.Equal(new[] { "enter:b" }, rec.log);
        Step();
        Assert.Equal(new[] { "enter:b", "exit:b" }, rec.log);
        Assert.False(rec.calledOutsideStep);
    }

    [Fact]
    public void StepFromInsideACallbackIsRefused()
    {
        var a = Obj("a", Vector2.Zero);
        Circle(a, 10f);
        var rec = Rec(a);
        Exception caught = null;
        // The handler has to catch the exception itself, because the world logs what a handler
        // throws and goes on, so it would not reach the test.
        rec.onEnter = _ => { try { World.Step(Dt); } catch (Exception e) { caught = e; } };
        Circle(Obj("b", Vector2.Zero), 10f);
        Step();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.False(World.isStepping);
    }

    [Fact]
    public void RemovalInsideACallbackIsDeferredToTheEndOfTheStep()
    {
        // A bullet touching two enemies is released by the first one that takes it.
        var bullet = Obj("bullet", Vector2.Zero);
        Circle(bullet, 5f);
        // The enemies are 12 apart with radii of 5, so they miss each other, while the bullet is 6
        // from each and touches both.
        var e1 = Obj("e1", new Vector2(-6, 0));
        Circle(e1, 5f);
        var r1 = Rec(e1);
        var e2 = Obj("e2", new Vector2(6, 0));
        Circle(e2, 5f);
        var r2 = Rec(e2);
        // Both handlers switch the bullet off, so the test holds whichever pair is reported first.
        r1.onEnter = other => other.gameObject.SetActive(false);
        r2.onEnter = other => other.gameObject.SetActive(false);

        Step();
        // Whichever enemy's pair comes first takes the bullet; the other never sees it enter.
        var (taker, other) = r1.enters == 1 ? (r1, r2) : (r2, r1);
        // The exit comes in the same step and can still name the bullet, which is inactive but not
        // destroyed.
        Assert.Equal(new[] { "enter:bullet", "exit:bullet" }, taker.log);
        Assert.Empty(other.log);
        Assert.False(bullet.activeSelf);
        Step();
        Assert.Equal(2, taker.log.Count);
        Assert.Empty(other.log);
    }

    [Fact]
    public void AddingAndDestroyingInsideCallbacksIsSafe()
    {
        var zone = Obj("zone", Vector2.Zero);
        Circle(zone, 50f);
        var rec = Rec(zone);
        var spawned = new List<GameObject>();
        rec.onEnter = other =>
        {
            // Without this guard the enter of the spawned object would spawn another one in the
            // next step.
            if (other.name != "seed") return;
            var s = Obj("spawn", Vector2.Zero);
            Circle(s, 5f);
            spawned.Add(s);
            EngineObject.DestroyImmediate(other.gameObject);
        };
        Circle(Obj("seed", Vector2.Zero), 5f);

        Step();
        // The spawned circle overlaps the zone at once, but having been added during the step it
        // is not reported until the next one. The destroyed seed gets its exit in this step.
        Assert.Equal(new[] { "enter:seed", "exit:destroyed" }, rec.log);
        Step();
        Assert.Equal("enter:spawn", rec.log[^1]);
        Assert.Single(spawned);
    }

    [Fact]
    public void ExceptionInAHandlerIsLoggedAndTheStepGoesOn()
    {
        var a = Obj("a", Vector2.Zero);
        Circle(a, 10f);
        // Only a's handler throws; b's Recorder must get its enter all the same.
        Rec(a).onEnter = _ => throw new InvalidOperationException("boom");
        var b = Obj("b", Vector2.Zero);
        Circle(b, 10f);
        var rb = Rec(b);
        var logged = new List<LogType>();
        // Kept in a variable so that the finally block removes the very delegate that was added.
        // Left subscribed, it would go on receiving messages after this test.
        Action<string, string, LogType> hook = (_, _, type) => logged.Add(type);
        Log.messageReceivedThreaded += hook;
        try
        {
            Step();
            Assert.Equal(new[] { "enter:a" }, rb.log);
            Assert.Contains(LogType.Exception, logged);
            Assert.False(World.isStepping);
            Step();
            // The throw does not break the touch, so the next step reports a stay and not a second
            // enter.
            Assert.Equal("stay:a", rb.log[^1]);
        }
        finally { Log.messageReceivedThreaded -= hook; }
    }

    [Fact]
    public void GrowingCircleEntersExactlyWhenItsRadiusReachesTheObject()
    {
        var wave = Obj("wave", Vector2.Zero);
        var circle = Circle(wave, 0f);
        var rec = Rec(wave);
        Circle(Obj("enemy", new Vector2(295, 0)), 20f);

        int enteredAt = -1;
        // Stops at the first enter, so enteredAt is the smallest radius that touches, divided by
        // 10.
        for (int i = 1; i <= 40 && enteredAt < 0; i++)
        {
            circle.radius = 10f * i;
            Step();
            if (rec.enters == 1) enteredAt = i;
        }
        Assert.Equal(28, enteredAt); // 270 + 20 falls short of 295, 280 + 20 passes it
        circle.radius = 0f; // idle wave: radius 0 touches nothing
        Step();
        Assert.Equal(1, rec.exits);
    }

    [Fact]
    public void ZeroRadiusCircleAtAnotherShapesCentreTouchesNothing()
    {
        var idle = Obj("idle", Vector2.Zero);
        Circle(idle, 0f);
        var rec = Rec(idle);
        // The idle circle's centre lies deep inside both shapes, so even a test of that single
        // point would count as a touch. The Recorder sits on the idle circle, so the enemy and the
        // crate meeting each other is not logged.
        Circle(Obj("enemy", Vector2.Zero), 20f);
        Box(Obj("crate", Vector2.Zero), new Vector2(10, 10));
        Step(2);
        Assert.Empty(rec.log);
    }

    [Fact]
    public void LayerMatrixDecidesWhichPairsMeet()
    {
        const int Weapon = 8, Enemy = 9, EnemyBullet = 10;
        World.IgnoreLayerCollision(Enemy, Enemy);
        World.IgnoreLayerCollision(Weapon, EnemyBullet);
        World.IgnoreLayerCollision(Enemy, EnemyBullet);
        var enemy = Obj("enemy", Vector2.Zero, Enemy);
        Circle(enemy, 20f);
        var rec = Rec(enemy);
        Circle(Obj("other-enemy", Vector2.Zero, Enemy), 20f);
        Circle(Obj("head", Vector2.Zero, Weapon), 20f);
        var headRec = Rec(GameObject.Find("head"));
        Circle(Obj("shot", Vector2.Zero, EnemyBullet), 5f);

        Step();
        // Neither the other enemy nor the shot appears: enemies ignore enemies, and enemies ignore
        // enemy bullets.
        Assert.Equal(new[] { "enter:head" }, rec.log);
        Assert.Equal(new[] { "enter:enemy", "enter:other-enemy" }, headRec.log);
        Assert.True(World.GetIgnoreLayerCollision(Enemy, Enemy));
        Assert.False(World.GetIgnoreLayerCollision(Enemy, Weapon));

        // Turning a pair off later ends its touch; on again, it starts anew though nothing moved.
        World.IgnoreLayerCollision(Enemy, Weapon);
        Step();
        Assert.Equal("exit:head", rec.log[^1]);
        // Passing false as the third argument lets the pair meet again.
        World.IgnoreLayerCollision(Enemy, Weapon, false);
        Step();
        Assert.Equal("enter:head", rec.log[^1]);

        // A still object moved to another layer meets what that layer meets.
        GameObject.Find("shot").layer = Weapon;
        Step();
        Assert.Equal("enter:shot", rec.log[^1]);

        // A whole row of the matrix at once: enemies meet only weapons.
        World.SetLayerCollisionMask(Enemy, 1 << Weapon);
        Assert.Equal(1 << Weapon, World.GetLayerCollisionMask(Enemy));
        // The layers are given in the opposite order to the earlier IgnoreLayerCollision call, so
        // the setting has to hold both ways round.
        Assert.True(World.GetIgnoreLayerCollision(EnemyBullet, Enemy));
        // Layers run from 0 to 31, one bit each in an int mask, so 32 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => World.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void TwoSolidCollidersNeverReportAndTriggersMeetSolids()
    {
        var a = Obj("a", Vector2.Zero);
        Circle(a, 10f, trigger: false);
        var rec = Rec(a);
        var solid = Circle(Obj("solid", Vector2.Zero), 10f, trigger: false);
        Circle(Obj("trigger", Vector2.Zero), 10f, trigger: true);
        Step();
        Assert.Equal(new[] { "enter:trigger" }, rec.log);
        // Nothing moves here, so the change of flag alone has to make the world look at the pair
        // again.
        solid.isTrigger = true; // still, but now a trigger
        Step();
        Assert.Equal("enter:solid", rec.log[^1]);
    }

    [Fact]
    public void CollidersOfOneBodyIgnoreEachOtherAndTheBodysObjectHearsItsChildren()
    {
        var head = Obj("head", Vector2.Zero);
        head.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        Circle(head, 10f);
        var headRec = Rec(head);
        // The blade spans y 0 to 30 and overlaps the head's circle of radius 10, but both
        // colliders belong to the head's body and so form no pair.
        var blade = Obj("blade", new Vector2(0, 15), parent: head.transform);
        Box(blade, new Vector2(5, 30));
        var bladeRec = Rec(blade);

        Step();
        Assert.Empty(headRec.log);
        Assert.Empty(bladeRec.log);

        // The enemy's lowest point is y = 20, beyond the head's own circle, so only the blade
        // touches it and whatever the head hears must come through the body.
        var enemy = Obj("enemy", new Vector2(0, 25));
        Circle(enemy, 5f);
        Step();
        Assert.Equal(new[] { "enter:enemy" }, bladeRec.log);
        Assert.Equal(new[] { "enter:enemy" }, headRec.log); // delivered to the body's object too
        Assert.Same(head.GetComponent<Rigidbody2D>(), blade.GetComponent<BoxCollider2D>().attachedRigidbody);
    }

    [Fact]
    public void TwoCollidersOnOneObjectDoNotPairButEachMeetsOthers()
    {
        var arm = Obj("arm", Vector2.Zero);
        // Box and circle overlap on one object that has no Rigidbody2D, so sharing the object
        // alone must keep them from pairing.
        Box(arm, new Vector2(10, 100));
        Circle(arm, 20f);
        var armRec = Rec(arm);
        Step();
        Assert.Empty(armRec.log);

        var enemy = Obj("enemy", new Vector2(0, 0));
        Circle(enemy, 5f);
        var rec = Rec(enemy);
        Step();
        Assert.Equal(2, rec.enters); // once per collider of the arm
    }
}
