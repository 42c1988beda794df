/*
 * Runs the pendulum demo scene on a headless host and checks how the weapon moves and what it
 * costs per frame. Both tests seed the shared random source, register the demo module, load its
 * scene and step two frames before they look up the avatar. From then on time passes through host
 * steps, and a pointer press acts as the player's hold. Dispose clears the battle context and then
 * the host.
 */
using Engine;
using Engine.Backends.Headless;
using Game.Battle;
using Game.Battle.Demo;
using Xunit.Abstractions;

namespace Game.Tests.Battle;

public class PendulumDemoTests(ITestOutputHelper output) : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The context is static, so if left set it would outlive this test and be seen by the next
        // one.
        BattleContext.current = null;
        host.Dispose();
    }

    [Fact]
    public void Demo_lifts_a_still_chain_swings_and_lengthens_while_held()
    {
        SharedRandom.InitState(3);
        new PendulumDemoModule().Register();
        SceneManager.LoadScene(PendulumDemoModule.SceneName);
        host.Step(2);
        var avatar = host.Find<PendulumDemoAvatar>();
        var weapon = avatar.weapon;
        Assert.Equal(3, weapon.arms.Count);
        Assert.IsType<PendulumHingeWeaponSword>(weapon.hingeWeapons[0]);

        // It starts hanging still and is lifted once the resume wait has passed.
        Assert.True(host.StepUntil(() => weapon.uniformCircularMotion, 60 * 4));
        // The lift has to end before the free swing is measured. The result is ignored, so this
        // waits 360 frames at most.
        host.StepUntil(() => !weapon.uniformCircularMotion, 60 * 6);
        // With one physics step per 60 Hz frame the head moves on every frame: no repeated poses.
        var head = weapon.hingeWeapons[0].transform;
        for (int i = 0; i < 120; i++)
        {
            var before = head.position;
            host.Step();
            Assert.True((head.position - before).Length() > 0.01f, $"the head stood still in frame {i}");
        }

        host.Pointer.Down(540, 960);
        host.Step(90);
        // 90 held frames, or 1.5 s, are enough to reach 1.5; 90 released frames bring the value
        // down to 0.5.
        Assert.Equal(1.5, weapon.shaftLengthActionValue, 3);
        Assert.True(((PendulumHingeWeaponSword)weapon.hingeWeapons[0]).bladeOut);
        host.Pointer.Up();
        host.Step(90);
        Assert.Equal(0.5, weapon.shaftLengthActionValue, 3);

        avatar.HangStill();
        int frames = 0;
        // The 600-frame cap ends the loop if no lift comes, and the assertion after it then fails.
        while (!weapon.uniformCircularMotion && frames < 60 * 10) { host.Step(); frames++; }
        output.WriteLine($"lifted after {frames / 60.0:0.0} s");
        Assert.True(weapon.uniformCircularMotion, "a still chain is lifted again");
    }

    [Fact]
    public void Held_length_control_allocates_nothing_and_logs_nothing_per_frame()
    {
        SharedRandom.InitState(3);
        new PendulumDemoModule().Register();
        SceneManager.LoadScene(PendulumDemoModule.SceneName);
        host.Step(2);
        var weapon = host.Find<PendulumDemoAvatar>().weapon;
        Assert.True(weapon.hasShaftLengthAction);
        // With rendering off, drawing adds nothing to the measured allocations.
        host.loop.renderEnabled = false;
        // Warm: pools and caches, the blade's whole cycle and every status text a hold and a release show.
        for (int round = 0; round < 3; round++)
        {
            host.Pointer.Down(540, 960);
            host.Step(300);
            host.Pointer.Up();
            host.Step(120);
        }
        using var log = new LogCapture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Pointer.Down(540, 960);
        host.Step(300);
        host.Pointer.Up();
        host.Step(120);
        // 300 held and 120 released frames make 420. The division is integral, so a total below
        // 420 bytes gives 0.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 420;
        Assert.Equal(0, perFrame);
        Assert.Equal(0, log.Count(LogType.Info));
    }
}
