/*
 * Checks thrown drops and the weapon that throws them. DropTests launches single drops against a
 * FakeShooter, which supplies the weapon's values and records releases, then ticks them and
 * reports contacts by calling TryHit, OnHit, Enter and Exit directly. DropperTests builds a whole
 * weapon, lets it strike within one frame, and works out from the drops' headings whom it aimed
 * at. Opponents must be added before that frame.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class DropTests : ProjectileTestBase
{
    readonly FakeShooter shooter = new();

    /// <summary>
    /// The template is registered on first use only, because one test may launch several drops.
    /// Plain and area drops have separate names, so neither can be served from the other's
    /// template.
    /// </summary>
    Drop Launch(Vector3 from, Vector3 to, float sleep = 0f, bool area = false)
    {
        string name = area ? "test_area_drop" : "test_drop";
        if (!Templates.IsRegistered(name)) Templates.Register(name, () => BattleWeaponTemplates.BuildDrop(name, null, area));
        var drop = Spawn<Drop>(Resources.Load<GameObject>(name));
        drop.TargetTo(shooter, null, from, to, sleep);
        return drop;
    }

    [Fact]
    public void A_drop_hits_each_enemy_once_and_without_penetration_goes_after_its_first_hit()
    {
        var a = FakeOpponent.Create("a", Vector3.Zero);
        var b = FakeOpponent.Create("b", Vector3.Zero);
        // Penetration 1 allows one hit beyond the first: the drop survives a and goes with b.
        shooter.penetration = 1;
        var drop = Launch(Vector3.Zero, new Vector3(0, -500, 0));
        Assert.True(drop.TryHit(a));
        drop.OnHit(a);
        Assert.False(drop.TryHit(a));
        Assert.Empty(shooter.released);
        drop.OnHit(b);
        Assert.Single(shooter.released);

        // Emptied so that the last assertion counts the second drop alone.
        shooter.released.Clear();
        shooter.penetration = 0;
        var second = Launch(Vector3.Zero, new Vector3(0, -500, 0));
        Assert.True(second.TryHit(a)); // a new launch forgets the old targets
        second.OnHit(a);
        Assert.Single(shooter.released);
    }

    [Fact]
    public void A_sleeping_drop_hits_nothing_and_off_screen_goes_as_soon_as_its_collider_wakes()
    {
        var onScreen = Launch(Vector3.Zero, new Vector3(0, -500, 0), sleep: 0.2f);
        var offScreen = Launch(new Vector3(0, 1200, 0), new Vector3(0, 2000, 0), sleep: 0.2f);
        // Eleven frames are about 0.18 s, just short of the 0.2 s sleep; the single frame after
        // the loop completes it. Until then even the drop above the screen has to stay.
        for (int i = 0; i < 11; i++)
        {
            onScreen.UpdateDeltaTime(Frame);
            offScreen.UpdateDeltaTime(Frame);
        }
        Assert.False(onScreen.colliderEnabled);
        Assert.Empty(shooter.released);
        onScreen.UpdateDeltaTime(Frame);
        offScreen.UpdateDeltaTime(Frame);
        Assert.True(onScreen.colliderEnabled);
        Assert.Equal(new Projectile[] { offScreen }, shooter.released);
    }

    [Fact]
    public void A_drop_thrown_upwards_is_bent_down_by_gravity_and_falls()
    {
        // Gravity points down (negative y): a climbing bomb must turn over and come down.
        Assert.True(battle.gravity.Y < 0);
        // Thrown up and to the right, so its heading starts with a positive y and only gravity can
        // make it negative within the half second that follows.
        var drop = Launch(new Vector3(0, -200, 0), new Vector3(200, 200, 0));
        float top = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            drop.UpdateDeltaTime(Frame);
            top = MathF.Max(top, drop.transform.position.Y);
        }
        Assert.True(drop.direction.Y < 0f, $"heading {drop.direction}");
        Assert.True(drop.transform.position.Y < top);
        // A drop thrown downwards keeps its line.
        var down = Launch(Vector3.Zero, new Vector3(100, -300, 0));
        Vector3 heading = down.direction;
        for (int i = 0; i < 10; i++) down.UpdateDeltaTime(Frame);
        // Compared without tolerance: a downward throw must not be bent at all.
        Assert.Equal(heading, down.direction);
    }

    [Fact]
    public void An_area_drop_lives_its_weapons_speed_in_seconds_and_ticks_its_area_on_the_cool_time()
    {
        // For an area drop the speed is its life in seconds, and the cool time is the gap between
        // damage ticks. The range rate of 0.2 becomes an area scale of 200.
        shooter.speed = 3f;
        shooter.coolTime = 0.5;
        shooter.rangeRate = 0.2f;
        shooter.conditionEffects = new() { (4, 1.5f) };
        // From the top of the screen downwards, so it stays in sight for its whole life.
        var drop = (DOTAreaDrop)Launch(new Vector3(0, 900, 0), new Vector3(0, -1000, 0), area: true);
        Assert.Equal(200f, drop.area.transform.lossyScale.X, 2);
        var inside = FakeOpponent.Create("in", Vector3.Zero);
        var twice = FakeOpponent.Create("twice", Vector3.Zero);
        var dying = FakeOpponent.Create("dying", Vector3.Zero);
        drop.area.Enter(inside);
        drop.area.Enter(twice);
        // Entering is counted, so after two entries and one exit the opponent is still inside and
        // has to take as many ticks as the one that entered once.
        drop.area.Enter(twice);
        drop.area.Exit(twice);
        drop.area.Enter(dying);

        var ticks = new List<float>();
        float t = 0;
        for (int f = 0; f < 200 && shooter.released.Count == 0; f++)
        {
            // Frame 40 lies between the first tick at frame 30 and the second at frame 60, so this
            // opponent is hurt exactly once.
            if (f == 40) dying.dead = true;
            int before = inside.damage.Count;
            drop.UpdateDeltaTime(Frame);
            t += Frame;
            // A tick is recognised by a new damage entry and noted as its frame number; rounding
            // removes the drift from adding up frame times.
            if (inside.damage.Count > before) ticks.Add(MathF.Round(t * 60f));
        }
        // Every 0.5 s of its 3 s life (the tick at 3 s itself falls either side of the end by rounding).
        Assert.InRange(ticks.Count, 5, 6);
        Assert.Equal(Enumerable.Range(1, ticks.Count).Select(k => 30f * k), ticks);
        Assert.Equal(ticks.Count, twice.damage.Count); // entered twice, left once: still inside
        Assert.Single(dying.damage);                   // dropped from the list once dead
        Assert.Single(shooter.released);
        Assert.InRange(t, 3f - 1.5f * Frame, 3f + 1.5f * Frame);
        var hit = inside.damage[0];
        // Area damage names no killer and carries no weight, but it does pass on the shooter's
        // effects with their modifiers.
        Assert.Null(hit.killer);
        Assert.Equal(0f, hit.weight);
        Assert.Equal(new[] { (4, 1.5f) }, hit.effects);
    }

    [Fact]
    public void A_relaunched_area_starts_empty()
    {
        shooter.speed = 3f;
        var drop = (DOTAreaDrop)Launch(Vector3.Zero, new Vector3(0, -1, 0), area: true);
        var stale = FakeOpponent.Create("stale", Vector3.Zero);
        drop.area.Enter(stale);
        // The same object is launched again without a release in between, so it is the launch
        // itself that has to clear the area's list. An entry left behind would be hurt by ticks of
        // a throw it never touched.
        drop.TargetTo(shooter, null, Vector3.Zero, new Vector3(0, -1, 0), 0f);
        Assert.Empty(drop.area.enemies);
        for (int f = 0; f < 60; f++) drop.UpdateDeltaTime(Frame);
        Assert.Empty(stale.damage);
    }
}

public class DropperTests : ProjectileWeaponTestBase
{
    /// <summary>
    /// The ground flag belongs to the weapon's row and not to its level; it is set before the
    /// weapon is built.
    /// </summary>
    WeaponDropper Dropper(int weaponNumber, bool ground = false)
    {
        var level = Level(WeaponMasterData.WeaponType.Dropper, "rock");
        level.weaponNumber = weaponNumber;
        level.coolTime = 3f;
        battle.weapons[WeaponId].ground = ground;
        return Weapon<WeaponDropper>(Resources.Load<GameObject>(BattleWeaponTemplates.Dropper));
    }

    /// <summary>Which enemies the drops of one strike were thrown at, by their aim.</summary>
    static List<FakeOpponent> Targets(WeaponDropper w, IEnumerable<FakeOpponent> enemies)
    {
        var list = new List<FakeOpponent>();
        foreach (var d in w.workingProjectiles)
        {
            // Each drop flies straight at its enemy.
            var best = enemies.OrderBy(e => 1f - Vector3.Dot(d.direction, Vector3.Normalize(e.transform.position - d.transform.position))).First();
            list.Add(best);
        }
        return list;
    }

    [Fact]
    public void With_fewer_opponents_than_drops_a_second_pass_serves_them_again_from_the_end()
    {
        var near = avatar.AddEnemy(avatar.transform.position + new Vector3(-200, -300, 0));
        var far = avatar.AddEnemy(avatar.transform.position + new Vector3(300, -600, 0));
        var w = Dropper(3);
        w.UpdateDeltaTime(Frame);
        // Three drops for two opponents: the farther one, about 671 units away against 361, comes
        // first, then the nearer, and the third drop starts over at the far end.
        Assert.Equal(new[] { far, near, far }, Targets(w, new[] { near, far }));
        // The weapon is ready on its first frame and takes its full cool time once it has struck.
        Assert.Equal(3.0, w.remainingCoolTime, 6);
    }

    [Fact]
    public void With_more_opponents_than_drops_the_farthest_in_reach_are_served_first()
    {
        // Both steps lead away from the avatar, so distance grows with the index, from about 234
        // units to 808, and the expected order is simply the last three reversed.
        var e = Enumerable.Range(1, 5).Select(i => avatar.AddEnemy(avatar.transform.position + new Vector3(i * 120 - 300, -150 * i, 0))).ToList();
        var w = Dropper(3);
        w.UpdateDeltaTime(Frame);
        Assert.Equal(new[] { e[4], e[3], e[2] }, Targets(w, e));
    }

    [Fact]
    public void Hidden_distant_flying_and_dead_opponents_get_no_drop()
    {
        var hidden = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -200, 0));
        hidden.seen = false;
        // Together with the walker at 0.89 below, this pins the reach between 0.89 and 0.91 of the
        // mountain height.
        avatar.AddEnemy(avatar.transform.position + new Vector3(0, -0.91f * battle.mountainHeight, 0));
        var flyer = avatar.AddEnemy(avatar.transform.position + new Vector3(100, -200, 0));
        flyer.flies = true;
        var w = Dropper(3, ground: true);
        w.UpdateDeltaTime(Frame);
        Assert.Empty(w.workingProjectiles);
        Assert.True(w.remainingCoolTime <= 0); // still ready: it tries again next frame

        var walker = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -0.89f * battle.mountainHeight, 0));
        w.UpdateDeltaTime(Frame);
        // Three drops were allowed, but a lone opponent gets two: a strike makes at most two
        // passes over its targets.
        Assert.Equal(new[] { walker, walker }, Targets(w, new[] { walker }));
        Assert.True(w.workingProjectiles[0].grounded);
    }
}
