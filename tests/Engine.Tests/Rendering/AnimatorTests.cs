/*
 * Checks sprite animation through Animator, the MonsterAnimation component built on it, and the
 * simpler FrameAnimation. A test builds clips from tiny named sprites, starts a state or clip,
 * advances time, then reads the shown sprite, the state name or the events that fired. Time moves
 * in one of two ways: Step on the component itself with a chosen delta, or Step on the
 * HeadlessHost, which runs whole engine frames. Tests that step by hand first disable the
 * component or set manualUpdate. The host field is built before the test body runs, since
 * GameObjects are created inside it.
 */
using Engine.Backends.Headless;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    // 1/64 s sums exactly in binary floating point, so event times land on known steps.
    const float Dt = 1f / 64f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a host, and
    /// Dispose ends it even when an assertion fails.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Names the sprites by prefix and index, so Frames("r", 4) gives r0 to r3 on one shared
    /// texture. Tests can then tell frames apart by reference or by the start of the name.
    /// </summary>
    static Sprite[] Frames(string prefix, int n)
    {
        var tex = new Texture2D(1, 1);
        return Enumerable.Range(0, n).Select(i => new Sprite(tex, new Rect(0, 0, 1, 1), new(0.5f, 0.5f), 100, default, prefix + i)).ToArray();
    }

    /// <summary>
    /// Returns the event list empty and not yet hooked up. Each test subscribes its own handler,
    /// which decides what step number to store with the event.
    /// </summary>
    static (Animator anim, SpriteRenderer sr, List<(int step, string name)> events) Make()
    {
        var go = new GameObject("monster");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.enabled = false; // stepped by hand here
        anim.target = sr;
        var events = new List<(int, string)>();
        return (anim, sr, events);
    }

    /// <summary>
    /// Four frames at 8 fps last 0.5 s, or 32 steps. The event at 0.25 s falls on step 16 and the
    /// one at 0.375 s on step 24, and each further pass adds 32: 48 and 56, then 80 and 88.
    /// </summary>
    [Fact]
    public void Events_fire_at_their_times_once_per_pass()
    {
        var (anim, _, events) = Make();
        // Declared outside the loop because the handler captures the variable itself and so
        // records the step that is running when the event fires.
        int step = 0;
        anim.onEvent += e => events.Add((step, e));
        anim.AddState("Run", new SpriteAnimationClip("Run", Frames("r", 4), 8f, loop: true, 0f,
            new AnimationEvent(0.25f, "Step"), new AnimationEvent(0.375f, "Attack")));
        anim.Play("Run");
        for (step = 1; step <= 64 * 3 / 2; step++) anim.Step(Dt); // 1.5 s: three passes of 0.5 s
        Assert.Equal(new[] { (16, "Step"), (24, "Attack"), (48, "Step"), (56, "Attack"), (80, "Step"), (88, "Attack") }, events);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Run"));
        Assert.Equal(0.5f, info.length);
        // normalizedTime counts passes and does not wrap: 1.5 s over a 0.5 s clip gives 3.
        Assert.Equal(3f, info.normalizedTime, 4);
    }

    [Fact]
    public void Frames_follow_the_rate_and_a_one_shot_holds_its_last_frame()
    {
        var (anim, sr, _) = Make();
        var frames = Frames("a", 3);
        anim.AddState("Hit", new SpriteAnimationClip("Hit", frames, 4f, loop: false));
        anim.Play("Hit");
        // Play shows the first frame at once, before any Step.
        Assert.Same(frames[0], sr.sprite);
        for (int i = 0; i < 16; i++) anim.Step(Dt); // 0.25 s
        // At 4 fps a frame lasts 0.25 s, so 16 steps land exactly on the boundary, and the
        // boundary belongs to the next frame.
        Assert.Same(frames[1], sr.sprite);
        for (int i = 0; i < 64; i++) anim.Step(Dt);
        Assert.Same(frames[2], sr.sprite);
        // 80 steps make 1.25 s against a 0.75 s clip. The sprite stays on the last frame while
        // normalizedTime runs on to about 1.67, which is how a caller can tell that a one-shot is
        // over.
        Assert.True(anim.GetCurrentAnimatorStateInfo().normalizedTime > 1f);
    }

    [Fact]
    public void A_trigger_waits_for_a_transition_and_a_one_shot_returns_when_done()
    {
        var (anim, _, events) = Make();
        anim.onEvent += e => events.Add((0, e));
        anim.AddState("Idle", new SpriteAnimationClip("Idle", Frames("i", 2), 4f, true));
        // The trigger and the target state are both called "Attack". Idle gets no such transition,
        // which is what leaves the trigger waiting below.
        anim.AddState("Run", new SpriteAnimationClip("Run", Frames("r", 2), 4f, true)).On("Attack", "Attack");
        anim.AddState("Attack", new SpriteAnimationClip("Attack", Frames("a", 4), 16f, false, 0f, new AnimationEvent(0.125f, "Attack"))).Then("Run");
        anim.Play("Idle");
        anim.SetTrigger("Attack");
        anim.Step(Dt);
        Assert.Equal("Idle", anim.currentStateName); // no way from Idle
        Assert.True(anim.IsTriggerSet("Attack"));
        // The trigger survives the change of state made by Play. Run has a way out for it, so the
        // next Step takes the transition and uses the trigger up.
        anim.Play("Run");
        anim.Step(Dt);
        Assert.Equal("Attack", anim.currentStateName);
        Assert.False(anim.IsTriggerSet("Attack"));
        for (int i = 0; i < 16; i++) anim.Step(Dt); // the clip is 0.25 s
        Assert.Equal("Run", anim.currentStateName);
        // The attack's event fired once, and since the trigger was used up, Run did not enter
        // Attack a second time.
        Assert.Single(events);
    }

    /// <summary>
    /// One Step of 0.5 s spans both events of A, at 0.1 s and 0.2 s. The handler for the first
    /// calls Play("B") in the middle of that Step, so the event loop has to notice the change and
    /// drop "second".
    /// </summary>
    [Fact]
    public void A_handler_that_changes_state_stops_the_old_states_later_events()
    {
        var (anim, _, events) = Make();
        anim.AddState("A", new SpriteAnimationClip("A", Frames("a", 1), 1f, false, 1f, new AnimationEvent(0.1f, "first"), new AnimationEvent(0.2f, "second")));
        anim.AddState("B", new SpriteAnimationClip("B", Frames("b", 1), 1f, true));
        anim.onEvent += e => { events.Add((0, e)); if (e == "first") anim.Play("B"); };
        anim.Play("A");
        anim.Step(0.5f);
        Assert.Equal(new[] { (0, "first") }, events);
        Assert.Equal("B", anim.currentStateName);
    }

    [Fact]
    public void Monster_attack_lands_on_its_event_and_finishes_after_the_clip()
    {
        var go = new GameObject("zombie");
        go.AddComponent<SortingGroup>();
        var head = new GameObject("head");
        head.transform.SetParent(go.transform, false);
        var monster = go.AddComponent<MonsterAnimation>();
        monster.headRenderer = head.AddComponent<SpriteRenderer>();
        monster.sortingGroup = go.GetComponent<SortingGroup>();
        // attackHit is a fraction of the attack clip: five frames at 10 fps last 0.5 s, and 0.6 of
        // that puts the blow at 0.3 s.
        monster.Setup(Frames("run", 4), Frames("die", 1), Frames("atk", 5), Frames("chg", 2), Frames("act", 2), attackFps: 10f, attackHit: 0.6f);
        var landed = new List<int>();
        int frame = 0;
        monster.onEvent += e => { if (e == MonsterAnimation.AttackEvent) landed.Add(frame); };
        // No Play call has been made yet. Two frames are enough for the monster to be running, and
        // an attack that was never started counts as finished.
        _host.Step(2);
        Assert.True(monster.isRun);
        Assert.True(monster.IsAttackFinished());
        Assert.StartsWith("run", monster.headRenderer.sprite.name);

        monster.PlayAttack();
        Assert.False(monster.IsAttackFinished()); // the trigger is waiting
        for (frame = 1; frame <= 40; frame++)
        {
            _host.Step();
            // Frame 20 is about 0.33 s, after the blow but before the clip ends at 0.5 s, so
            // landing the blow must not by itself finish the attack.
            if (frame == 20) Assert.False(monster.IsAttackFinished());
        }
        // 5 frames at 10 fps = 0.5 s; the blow lands at 0.3 s, about frame 18 of 60 fps.
        Assert.Single(landed);
        // The range leaves room for the frame on which the waiting trigger is taken up.
        Assert.InRange(landed[0], 17, 20);
        Assert.True(monster.IsAttackFinished());
        Assert.True(monster.isRun);
    }

    [Fact]
    public void Monster_charge_is_held_for_its_time_and_the_action_flag_swaps_the_run_pose()
    {
        var go = new GameObject("zombie");
        var monster = go.AddComponent<MonsterAnimation>();
        monster.headRenderer = go.AddComponent<SpriteRenderer>();
        monster.Setup(Frames("run", 2), Frames("die", 1), Frames("atk", 2), Frames("chg", 2), Frames("act", 2));
        _host.Step();
        monster.PlayCharge(0.5f);
        // The charge is held for 0.5 s, or 30 frames. 27 frames stay inside it, and the 6 that
        // follow go past its end, back to the run.
        _host.Step(27);
        Assert.Equal(MonsterAnimation.Charge, monster.animator.currentStateName);
        _host.Step(6);
        Assert.True(monster.isRun);

        monster.SetActionFlag(true);
        _host.Step();
        Assert.StartsWith("act", monster.headRenderer.sprite.name);
        monster.SetActionFlag(false);
        _host.Step();
        Assert.StartsWith("run", monster.headRenderer.sprite.name);

        monster.PlayDeath();
        // The death clip has a single frame, and half a second later it still shows. PlayRun then
        // clears isDeath at once, with no frame in between.
        _host.Step(30);
        Assert.True(monster.isDeath);
        Assert.StartsWith("die", monster.headRenderer.sprite.name);
        monster.PlayRun();
        Assert.False(monster.isDeath);
    }
}

public sealed class FrameAnimationTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One frame lasts 0.125 s, or 8 steps, and a pass 32. Step 7 is still on frame 0 and step 8 on
    /// frame 1; step 33 is one step into the second pass. A one-shot plays on at step 31 and has
    /// ended by step 40.
    /// </summary>
    [Theory]
    // loop, frames stepped at 1/64 s with 4 frames at 8 fps, expected frame, still playing
    [InlineData(true, 7, 0, true)]
    [InlineData(true, 8, 1, true)]
    [InlineData(true, 33, 0, true)] // wrapped after 0.5 s
    [InlineData(false, 31, 3, true)]
    [InlineData(false, 40, 3, false)]
    public void Frames_advance_at_the_rate_and_one_shots_end_on_the_last(bool loop, int steps, int frame, bool playing)
    {
        var go = new GameObject("fx");
        var sr = go.AddComponent<SpriteRenderer>();
        // It is given no target: the frames appear on the SpriteRenderer of the same object.
        var anim = go.AddComponent<FrameAnimation>();
        anim.enabled = false;
        var tex = new Texture2D(1, 1);
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite(tex, new Rect(0, 0, 1, 1), new(0.5f, 0.5f), 100, default, "f" + i)).ToArray();
        Assert.False(anim.Play()); // no default clip yet
        anim.clip = new SpriteAnimationClip("fx", frames, 8f, loop);
        int finished = 0;
        anim.onFinished += () => finished++;
        Assert.True(anim.Play());
        for (int i = 0; i < steps; i++) anim.Step(1f / 64f);
        Assert.Equal(frame, anim.frameIndex);
        Assert.Equal("f" + frame, sr.sprite.name);
        Assert.Equal(playing, anim.isPlaying);
        // onFinished fires once for the one-shot that ended, though stepping went 8 steps past the
        // end, and not at all for loops or a one-shot still playing.
        Assert.Equal(!loop && !playing ? 1 : 0, finished);
    }
}

public sealed class MonsterManualStepTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Walks manualUpdate through on, off and on again. 120 engine frames are far more than the 0.5
    /// s attack needs, so an unchanged count shows that the engine did not step the monster.
    /// </summary>
    [Fact]
    public void A_manually_stepped_monster_stands_still_until_its_owner_steps_it()
    {
        var go = new GameObject("zombie");
        var monster = go.AddComponent<MonsterAnimation>();
        monster.headRenderer = go.AddComponent<SpriteRenderer>();
        monster.manualUpdate = true;
        var tex = new Texture2D(1, 1);
        Sprite[] F(string p, int n) => Enumerable.Range(0, n).Select(i => new Sprite(tex, new Rect(0, 0, 1, 1), new(0.5f, 0.5f), 100, default, p + i)).ToArray();
        monster.Setup(F("run", 2), F("die", 1), F("atk", 5), F("chg", 1), F("act", 1), attackFps: 10f);
        monster.PlayRun();
        int landed = 0;
        monster.onEvent += e => landed++;
        monster.PlayAttack();
        _host.Step(120);
        Assert.Equal(0, landed);
        Assert.False(monster.IsAttackFinished());
        // 40 steps of 1/64 s make 0.625 s, enough to play the 0.5 s attack to its end.
        for (int i = 0; i < 40; i++) monster.Step(1f / 64f);
        Assert.Equal(1, landed);
        Assert.True(monster.IsAttackFinished());

        // Handed back to the engine, it animates on the engine's frames again; taken back, it stops again.
        monster.manualUpdate = false;
        monster.PlayAttack();
        _host.Step(120);
        Assert.Equal(2, landed);
        monster.manualUpdate = true;
        monster.PlayAttack();
        _host.Step(120);
        Assert.Equal(2, landed);
        // Switching the object off and on must not hand the monster back to the engine while
        // manualUpdate is set; the attack started above stays where it is.
        go.SetActive(false);
        go.SetActive(true);
        _host.Step(120);
        Assert.Equal(2, landed);
    }
}
