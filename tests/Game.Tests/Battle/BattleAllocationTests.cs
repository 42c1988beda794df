using Engine;
using Game.Battle;
using Game.BattleScreen;

namespace Game.Tests.Battle;

/// <summary>
/// A warm battle under its heaviest shipped load makes no garbage: stage 28 with every enemy of its waves from
/// 75 s to 90 s on the field (too tough to die, topped up to the full count), the pendulum hitting through
/// them, numbers and flashes playing, the avatar kicking those that reach it, each frame stepped by the
/// battle and then by the engine (tweens, routines, HP bars), with and without drawing.
/// </summary>
public sealed class BattleAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // drawn too, by the headless backend
    public void Warm_heavy_battle_allocates_nothing_on_the_main_thread(bool draw)
    {
        using var f = new GameViewFixture(stage: 28);
        f.run.godMode = true;
        f.host.loop.renderEnabled = draw;
        // The app's services are not the battle: their ad loads retry on timers of their own.
        f.system.enabled = false;
        var view = f.view;
        var heavy = f.run.stage.waves.Where(w => w.time >= 75f && w.time <= 90f).ToList();
        int target = heavy.Sum(w => w.quantity);
        foreach (var w in heavy) w.hpRate *= 10000f;

        void Frame()
        {
            for (int k = 0; view.workingEnemies.Count < target; k++)
            {
                var wave = heavy[k % heavy.Count];
                view.ObtainEnemy(wave.enemy.assetId).Restart(view, wave.enemy, wave, view.player, null, false);
            }
            view.FrameStep(1f / 60f);
            view.PhysicsStep(0.02f);
            f.host.Step(1);
            // Inside the heavy window: no new waves, no level-up, and the stage never counts as cleared.
            f.run.time = 80f;
            f.run.killedEnemy = 0;
            f.run.exp = 0;
        }

        // Long enough for the crowd to settle round the avatar and the pendulum to hit through it.
        for (int i = 0; i < 3000; i++) Frame();
        WarmPools(f);
        for (int i = 0; i < 60; i++) Frame();

        int hitsBefore = Hits(view);
        int numbersSeen = 0;
        long allocated = 0;
        for (int i = 0; i < 600; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            numbersSeen += view.workingEnemies.Sum(e => e.workingDamageNumbers.Count + e.workingCriticalDamageNumbers.Count);
        }

        Assert.Equal(target, view.workingEnemies.Count);
        Assert.True(Hits(view) - hitsBefore >= 50, $"only {Hits(view) - hitsBefore} pendulum hits");
        Assert.True(numbersSeen > 0, "no damage number played");
        Assert.Equal(0, allocated);
    }

    static int Hits(GameView view) => view.player.weapons.Sum(w => w.GetCounterValue(WeaponBase.CounterType.Hit));

    // What a long battle has done once before: the number and flash pools grown past the crowds a heavy wave
    // has in flight, each object played once (a first play sizes its buffers).
    static void WarmPools(GameViewFixture f)
    {
        var view = f.view;
        var numbers = new List<DamageNumber>();
        var criticals = new List<DamageNumber>();
        var flashes = new List<GameEffect>();
        for (int i = 0; i < 150; i++)
        {
            var n = view.ObtainDamageNumber();
            n.Play(123456789L, view.transform, System.Numerics.Vector3.Zero, null, Color.white, 1f);
            numbers.Add(n);
            var c = view.ObtainCriticalDamageNumber();
            c.Play(123456789L, view.transform, System.Numerics.Vector3.Zero, null, Color.white, 1f);
            criticals.Add(c);
            var flash = view.ObtainHitEffect();
            flash.Play(view.workingEnemies[i % view.workingEnemies.Count].transform, null, 0f);
            flashes.Add(flash);
        }
        f.host.Step(2);
        numbers.ForEach(view.ReleaseDamageNumber);
        criticals.ForEach(view.ReleaseCriticalDamageNumber);
        flashes.ForEach(view.ReleaseEffect);
    }
}
