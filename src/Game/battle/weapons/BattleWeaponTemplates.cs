/*
 * Assembles the object trees for weapons, projectiles and pendulum heads, and registers each
 * builder under the name it is looked up by. The module at the end reads weapon rows from CSV
 * tables and passes them to RegisterFor, while RegisterAll does the same from a table already
 * loaded. RegisterFor adds the shared weapon templates first, then picks a builder for each row by
 * its type and names the template from a prefix plus the asset ID. Both routes end in
 * RegisterOnce, so the first builder registered under a name stays. Each builder creates a root,
 * adds components and children, and fills the component fields that refer to them before it
 * returns the root.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Quibel.ZendrelUI.Data;
using Quibel.Vantrel.MasterData;

namespace Game.Battle;

/// <summary>
/// The weapon and projectile templates of the player's weapon kinds, built in code. Sizes are in battle
/// world units (the screen is 1920 units tall, the mountain 1000).
/// </summary>
public static class BattleWeaponTemplates
{
    /// <summary>
    /// Chooses the component class, the drawn size and the extra children in BuildBullet. Weapon
    /// rows ask for Plain; the other kinds come from direct calls to that method.
    /// </summary>
    public enum BulletKind { Plain, Ball2048, Homing, Tornado, TargetingTornado }

    // The settings kinds, under the names the game settings load.
    public const string Shooter = "weapon_shooter";
    public const string ActionShooter = "weapon_action_shooter";
    public const string ChainWeapon = "weapon_chain";
    public const string Dropper = "weapon_dropper";
    /// <summary>
    /// A second key for the same builder as PendulumTemplates.WeaponPendulum, so a lookup under
    /// either name gets the same kind of chain object.
    /// </summary>
    public const string PendulumAlias = "weapon_pendulum";

    static Sprite SpriteOf(string name) => Resources.Load<Sprite>(name);

    /// <summary>Registers the templates of every weapon row: its weapon (where the kind has its own), projectiles and heads.</summary>
    public static void RegisterFor(IEnumerable<(WeaponMasterData.WeaponType type, string assetId, Color color)> rows)
    {
        // These shared templates do not depend on the rows, so they are registered even when the
        // sequence is empty.
        RegisterOnce(Shooter, () => BuildShooter(false));
        RegisterOnce(ActionShooter, () => BuildShooter(true));
        RegisterOnce(ChainWeapon, BuildChainWeapon);
        RegisterOnce(Dropper, BuildDropper);
        RegisterOnce(PendulumTemplates.WeaponPendulum, PendulumTemplates.BuildWeaponPendulum);
        RegisterOnce(PendulumAlias, PendulumTemplates.BuildWeaponPendulum);
        foreach (var (type, assetId, color) in rows)
        {
            // Without an asset ID there is no name to register under, so the row adds nothing of
            // its own.
            if (string.IsNullOrEmpty(assetId)) continue;
            // The lambdas below capture these locals. They are fresh in each pass, so a builder
            // that runs after the loop still sees the values of its own row.
            string id = assetId;
            Color c = color;
            switch (type)
            {
                // Three weapon types share one projectile name. An ID of "arrow" gives the
                // template "weapon_shooter_arrow" with the sprite "weapon_shooter_arrow_bullet";
                // if two of these types use that ID, the first row supplies the builder.
                case WeaponMasterData.WeaponType.Shooter:
                case WeaponMasterData.WeaponType.ActionShooter:
                case WeaponMasterData.WeaponType.EnemyShooter:
                    RegisterOnce("weapon_shooter_" + id, () => BuildBullet("weapon_shooter_" + id, BulletKind.Plain, SpriteOf("weapon_shooter_" + id + "_bullet"), c));
                    break;
                case WeaponMasterData.WeaponType.Chain:
                    RegisterOnce("weapon_chain_" + id, () => BuildChainLink("weapon_chain_" + id, c));
                    break;
                case WeaponMasterData.WeaponType.Dropper:
                    RegisterOnce("weapon_dropper_" + id, () => BuildDrop("weapon_dropper_" + id, SpriteOf("weapon_dropper_" + id + "_drop"), false));
                    break;
                // For kicks, shock waves and fists the row's template is the whole weapon, not a
                // projectile. They share the plain "weapon_" prefix, so an ID must be unique
                // across all three types or the later row is ignored.
                case WeaponMasterData.WeaponType.Kick:
                    RegisterOnce("weapon_" + id, () => BuildKick("weapon_" + id));
                    break;
                case WeaponMasterData.WeaponType.ShockWave:
                    RegisterOnce("weapon_" + id, () => BuildShockWave("weapon_" + id, false));
                    break;
                case WeaponMasterData.WeaponType.Fist:
                    // A fist whose asset names a grab also grabs.
                    bool grab = id.Contains("grab", StringComparison.OrdinalIgnoreCase);
                    RegisterOnce("weapon_" + id, () => BuildFist("weapon_" + id, grab));
                    break;
                case WeaponMasterData.WeaponType.Pendulum:
                    RegisterOnce("weapon_pendulum_" + id, () => BuildHead(id));
                    break;
            }
        }
    }

    /// <summary>The templates of every row of a loaded weapon table (idempotent).</summary>
    public static void RegisterAll(WeaponMasterData table)
    {
        var rows = new List<(WeaponMasterData.WeaponType, string, Color)>();
        foreach (var row in table.GetAll()) rows.Add((row.type, row.assetId, row.color));
        RegisterFor(rows);
    }

    /// <summary>
    /// Keeps the first builder for a name and silently ignores later ones, even when their color or
    /// kind differs. This lets tables overlap and registration run again, but it also means that
    /// changed row data does not replace an existing template.
    /// </summary>
    static void RegisterOnce(string name, Func<GameObject> build)
    {
        if (!Templates.IsRegistered(name)) Templates.Register(name, build);
    }

    /// <summary>A head per pendulum row: a frost star grows a blade while the screen is held.</summary>
    public static GameObject BuildHead(string assetId)
    {
        // Must equal the name used in RegisterFor, since the head's sprite name is built from it.
        // An ID such as "frost_star" gets the sword kind with a blade sprite.
        string name = "weapon_pendulum_" + assetId;
        var sprite = SpriteOf(name + "_head");
        bool sword = assetId.Contains("frost", StringComparison.OrdinalIgnoreCase);
        // The size of 70 becomes the root's scale, so the head's collider radius of 0.5 covers 35
        // world units. A missing sprite is passed as null, which PendulumTemplates turns into an
        // empty sprite array.
        return PendulumTemplates.BuildHead(name, sword ? PendulumTemplates.HeadKind.Sword : PendulumTemplates.HeadKind.Plain,
            sprite != null ? new[] { sprite } : null, 70f, sword ? SpriteOf("fx_spark") : null);
    }

    // ---------- projectiles ----------

    public static GameObject BuildBullet(string name, BulletKind kind, Sprite sprite, Color color)
    {
        var root = new GameObject(name);
        // The component is created first because the steps below fill fields on whichever class
        // was chosen. The color argument matters for the tornado kinds alone, where it tints the
        // trail.
        Bullet bullet = kind switch
        {
            BulletKind.Ball2048 => root.AddComponent<Ball2048>(),
            BulletKind.Homing => root.AddComponent<HomingBullet>(),
            BulletKind.Tornado => root.AddComponent<Tornado>(),
            BulletKind.TargetingTornado => root.AddComponent<TargetingTornado>(),
            _ => root.AddComponent<Bullet>(),
        };
        // The sprite sits on a child, so a tornado can keep it upright while the object turns.
        var look = new GameObject("Sprite");
        look.transform.SetParent(root.transform, false);
        // This scale applies to the sprite child and not to the root, so colliders and other
        // children of the root keep unscaled sizes.
        float drawn = kind is BulletKind.Tornado or BulletKind.TargetingTornado ? 1.6f : kind == BulletKind.Ball2048 ? 1.2f : 0.8f;
        look.transform.localScale = new Vector3(drawn, drawn, 1f);
        var renderer = look.AddComponent<SpriteRenderer>();
        // Balls and tornadoes have fixed sprites and ignore the argument. The other kinds use it,
        // and fall back to the spark when it is null.
        renderer.sprite = kind switch
        {
            BulletKind.Ball2048 => SpriteOf("number_ball"),
            BulletKind.Tornado or BulletKind.TargetingTornado => SpriteOf("fx_smoke"),
            _ => sprite ?? SpriteOf("fx_spark"),
        };
        bullet._renderer = renderer;
        var body = root.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var hit = root.AddComponent<CircleCollider2D>();
        // The collider is on the unscaled root, so the drawn scale is multiplied in by hand to
        // keep the hit area in step with the sprite. A scale of 0.8 gives about 26.7 units, 1.2
        // gives 40 and 1.6 gives about 53.3.
        hit.radius = 20f * drawn / 0.6f;
        hit.isTrigger = true;
        bullet._collider = hit;
        bullet._startSoundName = kind == BulletKind.Homing ? "Laser_10" : "shoot";

        // Plain and homing bullets match no case and are complete already. A targeting tornado is
        // also a Tornado, so it takes that case and gets its eyes at the end of it.
        switch (bullet)
        {
            case Ball2048 ball:
                var number = new GameObject("Number");
                number.transform.SetParent(root.transform, false);
                var text = number.AddComponent<WorldText>();
                text.fontSize = 30f;
                text.color = new Color(0.2f, 0.12f, 0.1f);
                ball._number = text;
                // The same renderer that was stored in the base field above, so both fields change
                // one sprite.
                ball._spriteRenderer = renderer;
                ball._sprites = new[] { SpriteOf("number_ball") };
                break;
            case Tornado tornado:
                var trail = look.AddComponent<TrailRenderer>();
                trail.time = 0.35f;
                trail.startWidth = 60f;
                trail.endWidth = 0f;
                // Start and end share the same red, green and blue, so the trail fades out by
                // alpha without shifting its hue.
                trail.startColor = new Color(color.r, color.g, color.b, 0.45f);
                trail.endColor = new Color(color.r, color.g, color.b, 0f);
                tornado._trailRenderer = trail;
                var field = new GameObject("Towing");
                // Parented to the root rather than to the scaled sprite child; otherwise the drawn
                // scale of 1.6 would enlarge the field as well.
                field.transform.SetParent(root.transform, false);
                tornado._towing = field.AddComponent<Towing>();
                var area = field.AddComponent<CircleCollider2D>();
                // The field's scale is its world radius.
                area.radius = 1f;
                area.isTrigger = true;
                if (tornado is TargetingTornado eyes)
                {
                    var eyeballs = new List<SpriteRenderer>();
                    var irises = new List<SpriteRenderer>();
                    foreach (float x in new[] { -18f, 18f })
                    {
                        var eye = new GameObject("Eyeball");
                        eye.transform.SetParent(look.transform, false);
                        // The eyes hang under the scaled sprite child so that they stay with it.
                        // Dividing by the drawn scale cancels it for the position: -18 / 1.6 =
                        // -11.25, which lands at -18 units from the root. The eye's own scale is
                        // not divided, so 0.3 shows as 0.48.
                        eye.transform.localPosition = new Vector3(x / drawn, 10f / drawn, 0f);
                        eye.transform.localScale = new Vector3(0.3f, 0.3f, 1f);
                        var white = eye.AddComponent<SpriteRenderer>();
                        white.sprite = SpriteOf("plain");
                        eyeballs.Add(white);
                        var iris = new GameObject("Iris");
                        iris.transform.SetParent(eye.transform, false);
                        iris.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
                        var pupil = iris.AddComponent<SpriteRenderer>();
                        pupil.sprite = SpriteOf("plain");
                        pupil.color = new Color(0.1f, 0.1f, 0.15f);
                        irises.Add(pupil);
                    }
                    // The two arrays run in parallel: the same index gives the white and the iris
                    // of one eye, with the eye at negative x first.
                    eyes._eyeball = eyeballs.ToArray();
                    eyes._iris = irises.ToArray();
                }
                break;
        }
        return root;
    }

    /// <summary>A chain link: a glowing strand, a bright core, a spark at the far end and a box collider.</summary>
    public static GameObject BuildChainLink(string name, Color color)
    {
        var root = new GameObject(name);
        var chain = root.AddComponent<Chain>();
        // Two lines make up one strand: this wide translucent one in the row's color, and a narrow
        // white one on a child. Chain receives both, so a change to one line's shape has to reach
        // the other too.
        var glow = root.AddComponent<LineRenderer>();
        // Links are drawn at the weapon's size stat; these turn it into world units.
        glow.widthMultiplier = 36f;
        glow.startColor = glow.endColor = new Color(color.r, color.g, color.b, 0.55f);
        var coreObject = new GameObject("Core");
        coreObject.transform.SetParent(root.transform, false);
        var core = coreObject.AddComponent<LineRenderer>();
        core.widthMultiplier = 10f;
        core.startColor = core.endColor = Color.white;
        chain._lineRenderer = glow;
        chain._lineRenderer2 = core;
        var body = root.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var box = root.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        chain._boxCollider2D = box;
        // The larger marker takes the row's color and the smaller one is white, matching the glow
        // and the core of the strand.
        chain._end = EndMarker(root.transform, color, 70f);
        chain._end2 = EndMarker(root.transform, Color.white, 34f);
        chain._startSoundName = "Laser_10";
        return root;
    }

    static Transform EndMarker(Transform parent, Color color, float size)
    {
        var go = new GameObject("End");
        go.transform.SetParent(parent, false);
        // The size is divided by 64 to become a scale, so 70 gives about 1.09 and 34 gives about
        // 0.53.
        go.transform.localScale = new Vector3(size / 64f, size / 64f, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = SpriteOf("fx_spark");
        r.color = color;
        r.sortingOrder = 32767;
        return go.transform;
    }

    public static GameObject BuildDrop(string name, Sprite sprite, bool withArea)
    {
        var root = new GameObject(name);
        // Weapon rows pass false and get a plain Drop. With true, the subclass is added and the
        // block at the end gives it a damage area.
        Drop drop = withArea ? root.AddComponent<DOTAreaDrop>() : root.AddComponent<Drop>();
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite ?? SpriteOf("fx_smoke");
        drop._renderer = renderer;
        var body = root.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var hit = root.AddComponent<CircleCollider2D>();
        hit.radius = 30f;
        hit.isTrigger = true;
        drop._collider = hit;
        drop._moveSpeed = 520f;
        if (drop is DOTAreaDrop areaDrop)
        {
            var zone = new GameObject("Area");
            zone.transform.SetParent(root.transform, false);
            areaDrop._area = zone.AddComponent<DOTArea>();
            var circle = zone.AddComponent<CircleCollider2D>();
            // A unit radius makes the scale of the zone object its radius in world units, as long
            // as the root stays unscaled. The sprite sits on the same object, so it grows together
            // with the collider.
            circle.radius = 1f;
            circle.isTrigger = true;
            var look = zone.AddComponent<SpriteRenderer>();
            look.sprite = SpriteOf("wave_shock");
            look.color = new Color(1f, 0.5f, 0.3f, 0.45f);
            // A negative order draws the area behind sprites whose order is zero or more, so it
            // does not cover the drop.
            look.sortingOrder = -1;
            zone.transform.localScale = Vector3.One;
        }
        return root;
    }

    // ---------- weapons ----------

    public static GameObject BuildShooter(bool action)
    {
        var root = new GameObject(action ? "WeaponActionShooter" : "WeaponShooter");
        // The plain shooter needs nothing but its component. The action shooter also needs a
        // marker, and its renderer is handed over through _target.
        if (!action)
        {
            root.AddComponent<WeaponShooter>();
            return root;
        }
        var weapon = root.AddComponent<WeaponActionShooter>();
        var marker = new GameObject("AimMarker");
        marker.transform.SetParent(root.transform, false);
        marker.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
        var r = marker.AddComponent<SpriteRenderer>();
        r.sprite = SpriteOf("fx_ring");
        r.color = new Color(1f, 0.95f, 0.4f, 0.8f);
        // Very high, so the marker is drawn over the battle, yet still below the effects here that
        // use 32766 and 32767.
        r.sortingOrder = 32760;
        weapon._target = r;
        return root;
    }

    public static GameObject BuildChainWeapon()
    {
        // Holds just the weapon component. The links it fires are separate templates, registered
        // per row under "weapon_chain_" plus the asset ID.
        var root = new GameObject("WeaponChain");
        root.AddComponent<WeaponChain>();
        return root;
    }

    public static GameObject BuildDropper()
    {
        // As with the chain weapon, the drops have their own templates per row, named
        // "weapon_dropper_" plus the asset ID.
        var root = new GameObject("WeaponDropper");
        root.AddComponent<WeaponDropper>();
        return root;
    }

    public static GameObject BuildKick(string name)
    {
        var root = new GameObject(name);
        var kick = root.AddComponent<WeaponKick>();
        // The array order is the order of the poses, so keep the frames in sequence.
        kick._animationFrames = new[] { SpriteOf("avatar_kick_0"), SpriteOf("avatar_kick_1"), SpriteOf("avatar_kick_2") };
        var slash = new GameObject("Slash");
        slash.transform.SetParent(root.transform, false);
        slash.transform.localPosition = new Vector3(0f, -60f, 0f);
        var ps = slash.AddComponent<ParticleSystem>();
        // Sprites live on shared atlas pages, so particles keep their own soft dot.
        ps.main.loop = false;
        // With looping and automatic start both off, the slash stays silent until something plays
        // it.
        ps.main.playOnAwake = false;
        ps.main.duration = 0.3f;
        ps.main.startLifetime = 0.25f;
        ps.main.startSpeed = new MinMaxCurve(250f, 450f);
        ps.main.startSize = new MinMaxCurve(40f, 90f);
        ps.main.startColor = new Color(1f, 0.95f, 0.8f);
        // A zero rate leaves the burst as the sole source, so one play emits 12 particles at time
        // 0. At up to 450 units per second for 0.25 seconds, a particle travels at most 112.5
        // units from where it starts.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, 12));
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 30f;
        ps.sizeOverLifetime.enabled = true;
        ps.colorOverLifetime.enabled = true;
        ps.sortingOrder = 32767;
        kick._slashEffect = ps;
        return root;
    }

    public static GameObject BuildShockWave(string name, bool reflect)
    {
        var root = new GameObject(name);
        // The reflecting wave is built as a WeaponShockWave too, so all the shared fields below
        // are filled for both. The flag changes the sound, the ring sprite and the detector at the
        // end.
        WeaponShockWave wave = reflect ? root.AddComponent<WeaponReflectWave>() : root.AddComponent<WeaponShockWave>();
        wave._startSoundName = reflect ? "reflect_wave" : "shock_wave";
        wave._animationFrames = new[] { SpriteOf("avatar_cast_0"), SpriteOf("avatar_cast_1"), SpriteOf("avatar_cast_2") };
        var body = root.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var circle = root.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        // Starts at zero so that a new wave touches nothing before it begins to grow.
        circle.radius = 0f;
        wave._circleCollider = circle;

        var ring = new GameObject("Circle");
        ring.transform.SetParent(root.transform, false);
        var ringRenderer = ring.AddComponent<SpriteRenderer>();
        ringRenderer.sprite = SpriteOf(reflect ? "wave_reflect" : "wave_shock");
        ringRenderer.color = new Color(1f, 1f, 1f, 0.7f);
        ringRenderer.sortingOrder = 32766;
        // Despite the field's name, this is the ring sprite created just above, drawn at 70
        // percent opacity.
        wave._debugCircle = ring.transform;

        var particles = new GameObject("Wave");
        particles.transform.SetParent(root.transform, false);
        var ps = particles.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.playOnAwake = false;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        // A single particle with no speed, emitted from a point, is the whole wave: it stays at
        // the centre and its growing size does the spreading.
        ps.emission.SetBursts(new ParticleBurst(0f, 1));
        ps.shape.shapeType = ParticleSystemShapeType.Point;
        // The wave grows fast and slows towards its full reach; the circle collider follows the same curve.
        ps.sizeOverLifetime.enabled = true;
        // The curve leaves 0 with a slope of 2.2 and reaches 1 with a slope of 0. Read as a cubic
        // Hermite curve, it is at 0.775 halfway through, so over three quarters of the reach is
        // covered in half the time. Changing these keys without the collider's growth would
        // separate what is seen from what is hit.
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0f, 0f, 2.2f, 2.2f), new Keyframe(1f, 1f, 0f, 0f)));
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.Between(new Color(1f, 1f, 1f, 0.3f), new Color(1f, 1f, 1f, 0f));
        wave._shockWaveParticle = ps;

        if (wave is WeaponReflectWave reflector)
        {
            // The detector has its own trigger on a child object, apart from the wave's circle on
            // the root, so the two can differ in radius.
            var detector = new GameObject("BulletDetector");
            detector.transform.SetParent(root.transform, false);
            var d = detector.AddComponent<BulletDetector>();
            var dc = detector.AddComponent<CircleCollider2D>();
            dc.isTrigger = true;
            d._circleCollider = dc;
            reflector._bulletDetector = d;
        }
        return root;
    }

    public static GameObject BuildFist(string name, bool grab)
    {
        var root = new GameObject(name);
        WeaponFist fist = grab ? root.AddComponent<WeaponFistAndGrab>() : root.AddComponent<WeaponFist>();
        fist._startSoundName = "fist_launch";
        var fistHand = BuildHand<WeaponFistHand>(root.transform, "FistHand", SpriteOf("fist"), new Color(0.95f, 0.35f, 0.3f));
        // Filled before the check for the grab variant, so a grabbing fist has both a punching
        // hand and a grabbing hand.
        fist._fistHandPrefabs = new[] { fistHand };
        if (fist is WeaponFistAndGrab fistAndGrab)
        {
            var grabHand = BuildHand<WeaponGrabHand>(root.transform, "GrabHand", SpriteOf("hand_open"), new Color(0.55f, 0.75f, 0.95f));
            // The open hand is already the initial sprite passed to BuildHand. It is stored again
            // here so that the hand can return to it after showing the closed one.
            grabHand._openHand = SpriteOf("hand_open");
            grabHand._closeHand = SpriteOf("hand_close");
            fistAndGrab._grabHandPrefabs = new[] { grabHand };
            fistAndGrab._grabHandCount = 1;
        }
        return root;
    }

    /// <summary>An arm template, kept inactive under the weapon: the arms are copies of it.</summary>
    static T BuildHand<T>(Transform parent, string name, Sprite fistSprite, Color armColor) where T : ExtendingHand
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var hand = go.AddComponent<T>();
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var line = go.AddComponent<LineRenderer>();
        // The arm is drawn at a share of its hit width: a sleeve, not a wall.
        line.widthMultiplier = 0.32f;
        line.startColor = armColor;
        line.endColor = Palette(armColor);
        // The line, both colliders and the fist sprite all start disabled. Activating a hand is
        // therefore not enough to show it or let it hit: each part must be enabled as well.
        line.enabled = false;
        hand._lineRenderer = line;
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.enabled = false;
        hand._boxCollider2D = box;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.enabled = false;
        hand._fistCollider2D = circle;
        var fistObject = new GameObject("Fist");
        fistObject.transform.SetParent(go.transform, false);
        var fist = fistObject.AddComponent<SpriteRenderer>();
        fist.sprite = fistSprite;
        fist.enabled = false;
        hand._fist = fist;
        // Done last, once every component is attached and wired. The component returned belongs to
        // this inactive object, and the weapon keeps it as the template to copy.
        go.SetActive(false);
        return hand;
    }

    /// <summary>
    /// Darkens by a fifth and keeps the alpha, which shades the arm along its length: (0.95, 0.35,
    /// 0.3) becomes (0.76, 0.28, 0.24).
    /// </summary>
    static Color Palette(Color c) => new(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, c.a);
}

/// <summary>Registers the weapon templates for the rows of the shipped weapon tables.</summary>
public sealed class BattleWeaponsModule : IGameModule
{
    public void Register()
    {
        // Without an assets path nothing is registered, not even the shared templates that need no
        // rows.
        if (string.IsNullOrEmpty(App.assetsPath)) return;
        var source = MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata"));
        var rows = new List<(WeaponMasterData.WeaponType, string, Color)>();
        // The order matters: when both tables yield the same template name, the row from the
        // default table comes first and is kept.
        foreach (var table in new[] { MasterDataFileNames.DefaultWeapon, "WeaponMasterData_ru_241120" })
        {
            string text = source(table);
            // A table that is missing or empty is skipped, and the other one still counts.
            if (text == null) continue;
            var sheet = CsvSheet.Split(text);
            if (sheet.Length == 0) continue;
            // Columns are found by their header text, so their order in the sheet is free.
            // WeaponType and AssetID are required, while a missing Color column leaves -1 and is
            // tolerated.
            int type = Array.IndexOf(sheet[0], "WeaponType"), asset = Array.IndexOf(sheet[0], "AssetID"), color = Array.IndexOf(sheet[0], "Color");
            if (type < 0 || asset < 0) continue;
            for (int r = 1; r < sheet.Length; r++)
            {
                var row = sheet[r];
                // Drops rows too short to hold both required cells. With the type at index 2 and
                // the asset at index 5, a row needs at least 6 cells.
                if (row.Length <= Math.Max(type, asset)) continue;
                // The cell must match an enum name including its case, or be a number. Other rows,
                // such as blank or comment lines, are skipped without an error.
                if (!Enum.TryParse(row[type].Trim(), out WeaponMasterData.WeaponType kind)) continue;
                // White remains when the sheet has no color column or the row ends before it.
                Color c = Color.white;
                if (color >= 0 && color < row.Length) Engine.Text.RichText.TryParseColor(row[color].Trim(), out c);
                rows.Add((kind, row[asset].Trim(), c));
            }
        }
        // Runs even if no row was collected, so the shared weapon templates exist once the assets
        // path is set. Rows with an empty asset ID are filtered out there.
        BattleWeaponTemplates.RegisterFor(rows);
    }
}
