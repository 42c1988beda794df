/*
 * Drives shooter weapons frame by frame and checks when they fire, in which directions, and how
 * their bullets are given back. A test first calls Level to add the weapon's row and templates,
 * adjusts the level data it returns, places enemies on the fake avatar, and then calls Weapon to
 * build and start the weapon. After that it advances time through UpdateDeltaTime and reads
 * workingProjectiles, where fired bullets stay until they are released.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>Weapons of the projectile kinds on a fake avatar standing at the top of the screen.</summary>
public abstract class ProjectileWeaponTestBase : ProjectileTestBase
{
    protected const int WeaponId = 10;
    protected readonly FakeAvatar avatar = new();
    protected readonly GameObject root = new("BattleRoot");

    protected ProjectileWeaponTestBase()
    {
        avatar.go.transform.position = new Vector3(0, 576, 0);
    }

    /// <summary>
    /// Adds the row under WeaponId and registers the template for its asset, so it must run before
    /// Weapon. The returned level starts with one bullet in one volley; tests change it before the
    /// weapon starts.
    /// </summary>
    protected WeaponLevelMasterData.WeaponLevelData Level(WeaponMasterData.WeaponType type, string asset,
        WeaponMasterData.ShooterAimType aim = WeaponMasterData.ShooterAimType.Near, float arg1 = 0)
    {
        var level = new WeaponLevelMasterData.WeaponLevelData { weaponId = WeaponId, level = 1, equippedPower = 10f, weaponNumber = 1, jointNumber = 1, speed = 3f };
        var row = battle.AddWeapon(WeaponId, type, level);
        row.assetId = asset;
        row.shooterAimType = aim;
        row.arg1 = arg1;
        BattleWeaponTemplates.RegisterFor(new[] { (type, asset, Color.white) });
        return level;
    }

    /// <summary>
    /// Builds the weapon from a template when one is given, otherwise as a bare component. It is
    /// parented to the avatar before Restart, so enemy positions relative to the avatar also serve
    /// as positions relative to the weapon. Rows, levels and upgrades must be in place by now,
    /// because Restart receives them here.
    /// </summary>
    protected T Weapon<T>(GameObject template = null) where T : Weapon
    {
        T w = template != null ? Spawn<T>(template) : NewComponent<T>();
        w.transform.SetParent(avatar.transform, false);
        w.Restart(root.transform, battle.Record(WeaponId), battle.GetAllWeaponUpgradeDataByWeaponIdAndGroup(WeaponId), avatar);
        return w;
    }

    protected static void Step(Weapon w, float seconds)
    {
        // The small slack absorbs rounding in the summed float time, which could otherwise add a
        // step. For 0.5 s at 60 frames a second the loop runs 30 times: the sum after 30 steps is
        // about 0.5, already past 0.4999.
        for (float t = 0; t < seconds - 1e-4f; t += Frame) w.UpdateDeltaTime(Frame);
    }
}

public class ShooterTests : ProjectileWeaponTestBase
{
    /// <summary>Angle of a bullet's flight, clockwise from straight up, relative to the aim.</summary>
    static float Offset(Bullet b, Vector3 aim) =>
        MathF.Round((MathF.Atan2(aim.X, aim.Y) - MathF.Atan2(b.direction.X, b.direction.Y)) * 180f / MathF.PI);

    /// <summary>
    /// jointNumber sets the number of volleys and weaponNumber the bullets in each, so 3 x 3 gives
    /// 9. The 40 frames last about 0.67 s, long enough for three volleys but shorter than the cool
    /// time of 1 s, so no second round mixes in.
    /// </summary>
    [Fact]
    public void Three_rapid_volleys_of_a_five_degree_fan_one_sixth_of_a_second_apart()
    {
        var level = Level(WeaponMasterData.WeaponType.Shooter, "sling");
        level.jointNumber = 3;
        level.weaponNumber = 3;
        level.coolTime = 1f;
        // Down and to the right, away from the offsets a fan skips near straight down.
        var enemy = avatar.AddEnemy(new Vector3(400, 300, 0));
        var w = Weapon<WeaponShooter>();

        var fired = new List<(int frame, float offset)>();
        int seen = 0;
        for (int f = 0; f < 40; f++)
        {
            w.UpdateDeltaTime(Frame);
            // New bullets are expected at the end of the list, so those past the last count belong
            // to this frame.
            foreach (var b in w.workingProjectiles.Skip(seen)) fired.Add((f, b.angleOffset));
            seen = w.workingProjectiles.Count;
        }

        Assert.Equal(9, fired.Count);
        var frames = fired.Select(x => x.frame).Distinct().ToArray();
        Assert.Equal(3, frames.Length);
        Assert.Equal(10, frames[1] - frames[0]); // 1/6 s at 60 frames a second
        Assert.Equal(10, frames[2] - frames[1]);
        foreach (var volley in fired.GroupBy(x => x.frame))
            Assert.Equal(new[] { 0f, 5f, -5f }, volley.Select(x => x.offset));
        Assert.All(w.workingProjectiles, b => Assert.Same(enemy, b.target));
        // The cool time started with the first volley.
        Assert.InRange(w.remainingCoolTime, 1.0 - 40 * Frame - 1e-3, 1.0 - 38 * Frame + 1e-3);
    }

    /// <summary>
    /// The fire type travels in arg1. Type 2 spreads four bullets by quarter turns, type 1 adds 5
    /// degrees to one side only, and type 0 alternates sides: 5, -5, 10. The tangents place the
    /// enemy 60 or 70 degrees below the horizontal; at 70 the fan leaves out 10 and takes -10
    /// instead.
    /// </summary>
    public static TheoryData<int, float, Vector3, float[]> FanCases => new()
    {
        // weaponNumber, fire type, enemy position relative to the weapon, offsets after the first bullet
        { 4, 2f, new Vector3(0, -300, 0), new[] { 90f, -90f, 180f } },
        { 4, 1f, new Vector3(0, -300, 0), new[] { 5f, 10f, 15f } },
        { 4, 0f, new Vector3(300, 300 * MathF.Tan(-60f * MathF.PI / 180f), 0), new[] { 5f, -5f, 10f } },
        { 4, 0f, new Vector3(300, 300 * MathF.Tan(-70f * MathF.PI / 180f), 0), new[] { 5f, -5f, -10f } },
    };

    [Theory]
    [MemberData(nameof(FanCases))]
    public void Fans_skip_offsets_near_straight_down_and_rings_go_all_round(int weaponNumber, float fireType, Vector3 enemyAt, float[] offsets)
    {
        var level = Level(WeaponMasterData.WeaponType.Shooter, "sling", arg1: fireType);
        level.weaponNumber = weaponNumber;
        level.coolTime = 5f;
        avatar.AddEnemy(avatar.transform.position + enemyAt);
        var w = Weapon<WeaponShooter>();
        // One frame is enough, since jointNumber is 1 and the whole fan leaves in a single volley.
        w.UpdateDeltaTime(Frame);
        Assert.Equal(weaponNumber, w.workingProjectiles.Count);
        Assert.Equal(0f, w.workingProjectiles[0].angleOffset);
        Assert.Equal(offsets, w.workingProjectiles.Skip(1).Select(b => b.angleOffset));
        // Each extra bullet flies its offset counter-clockwise from the aim.
        foreach (var b in w.workingProjectiles.Skip(1))
            Assert.Equal(NormalizeDegrees(b.angleOffset), NormalizeDegrees(Offset(b, enemyAt)), 0);
    }

    /// <summary>
    /// Brings an angle into the range from -180 up to but not including 180, so that equal
    /// directions compare equal. Both 180 and -180 become -180, and 270 becomes 810 % 360 - 180 =
    /// -90.
    /// </summary>
    static float NormalizeDegrees(float a) => ((a % 360f) + 540f) % 360f - 180f;

    public static TheoryData<float, bool> ReachCases => new()
    {
        { 0.89f, true },
        { 0.91f, false },
    };

    /// <summary>
    /// The two distances lie just either side of 0.9 mountain heights. A try with nobody in reach
    /// must not start the cool time, which is why a single further frame fires once the enemy is
    /// moved to half the height.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReachCases))]
    public void Shooters_reach_nine_tenths_of_the_mountain_height(float distanceInMountains, bool shoots)
    {
        Level(WeaponMasterData.WeaponType.Shooter, "sling").coolTime = 1f;
        var enemy = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -distanceInMountains * battle.mountainHeight, 0));
        var w = Weapon<WeaponShooter>();
        w.UpdateDeltaTime(Frame);
        Assert.Equal(shoots ? 1 : 0, w.workingProjectiles.Count);
        if (shoots) return;
        // Still ready: it tries again as soon as the enemy has climbed into reach.
        Assert.True(w.remainingCoolTime <= 0);
        enemy.transform.position = avatar.transform.position + new Vector3(0, -0.5f * battle.mountainHeight, 0);
        w.UpdateDeltaTime(Frame);
        Assert.Single(w.workingProjectiles);
    }

    [Fact]
    public void An_action_shooter_fires_straight_down_until_the_screen_is_touched_then_at_the_touch()
    {
        Level(WeaponMasterData.WeaponType.ActionShooter, "cannon", WeaponMasterData.ShooterAimType.Penetrate).coolTime = 0.5f;
        // Far beyond the shooters' reach: the action shooter has no range test.
        avatar.AddEnemy(new Vector3(0, -5000, 0));
        var w = Weapon<WeaponActionShooter>(Resources.Load<GameObject>(BattleWeaponTemplates.ActionShooter));
        w.UpdateDeltaTime(Frame);
        var first = Assert.Single(w.workingProjectiles);
        Assert.Equal(new Vector3(0, -1, 0), first.direction);
        Assert.Null(first.target);

        // Touch the right edge at the avatar's height: screen x 1080, y (576 + 960).
        host.Pointer.Down(1080, 576 + 960);
        host.Step(1);
        // With a cool time of 0.5 s, 0.6 s is long enough for another shot after the touch. The
        // earlier downward bullet is still in the list, so the last entry is the one to check.
        Step(w, 0.6f);
        host.Pointer.Up();
        Assert.True(w.targetPosition.X > 1400f && MathF.Abs(w.targetPosition.Y - 576f) < 5f, $"marker at {w.targetPosition}");
        var last = w.workingProjectiles[^1];
        // For a direction of length one, 0.99 allows about 8 degrees away from straight right.
        Assert.True(last.direction.X > 0.99f);
    }

    [Fact]
    public void Release_returns_every_bullet_and_a_second_release_is_harmless()
    {
        var level = Level(WeaponMasterData.WeaponType.Shooter, "sling");
        level.weaponNumber = 5;
        level.coolTime = 0.1f;
        avatar.AddEnemy(new Vector3(0, 0, 0));
        var w = Weapon<WeaponShooter>();
        Step(w, 0.5f);
        Assert.True(w.workingProjectiles.Count >= 10);
        // Kept before Release empties the list, so the test can still look at a returned bullet.
        var one = w.workingProjectiles[0];

        w.Release();

        Assert.Empty(w.workingProjectiles);
        Assert.False(one.gameObject.activeSelf);
        Assert.False(w.ReleaseProjectile(one));
        // Another weapon's bullet is not taken.
        var other = Spawn<Bullet>(BulletTemplate());
        // This bullet is aimed by another shooter and was never in the weapon's list, so the
        // weapon must refuse it and leave it active.
        other.TargetTo(new FakeShooter(), Vector3.Zero, Vector3.UnitY, null, null, 0f);
        Assert.False(w.ReleaseProjectile(other));
        Assert.True(other.gameObject.activeSelf);
    }

    [Fact]
    public void A_child_weapons_bullet_goes_back_to_the_child_and_counts_as_taken()
    {
        const int ChildId = 11;
        Level(WeaponMasterData.WeaponType.Shooter, "sling").coolTime = 1f;
        // The link to the child, its row and its prefab must be set before Weapon runs, because
        // the child is expected to exist as soon as the parent has started.
        battle.weapons[WeaponId].activateWeaponID = ChildId;
        battle.weapons[WeaponId].triggerType = TriggerType.OnHitWithCoolTime;
        var childRow = battle.AddWeapon(ChildId, WeaponMasterData.WeaponType.Shooter,
            new WeaponLevelMasterData.WeaponLevelData { weaponId = ChildId, level = 1, equippedPower = 5f, weaponNumber = 1, jointNumber = 1, speed = 2f, coolTime = 1f });
        childRow.assetId = "sling";
        childRow.shooterAimType = WeaponMasterData.ShooterAimType.Near;
        battle.weaponPrefabs[ChildId] = Resources.Load<GameObject>(BattleWeaponTemplates.Shooter);
        var enemy = avatar.AddEnemy(new Vector3(0, 0, 0));
        var w = Weapon<WeaponShooter>(Resources.Load<GameObject>(BattleWeaponTemplates.Shooter));
        var child = (WeaponShooter)w.activateWeapon;
        w.UpdateDeltaTime(Frame);
        var bullet = w.workingProjectiles[0];

        // A hit of the parent's bullet fires the child from the point of the hit.
        bullet.transform.position = new Vector3(40, 100, 0);
        bullet.OnHit(enemy);
        Assert.Equal(new Vector3(40, 100, 0), child.transform.position);
        var childBullet = Assert.Single(child.workingProjectiles);

        // The parent has no such bullet in its own list and passes it to the child, whose list
        // becomes empty. Without a child weapon the same call answers false, as the release test
        // shows.
        Assert.True(w.ReleaseProjectile(childBullet));
        Assert.Empty(child.workingProjectiles);
        Assert.True(w.ReleaseProjectile(childBullet)); // the child's own answer does not matter
    }
}
