/*
 * Registers the builders that assemble, in code, the objects enemy weapons and enemy bullets are
 * copied from. Register stores one build delegate per name in Templates, and RegisterOnce skips a
 * name already present, so a later call can add further asset ids. BuildHex and BuildBullet also
 * hang up the child renderers and put them into the fields of the weapon or bullet. The objects
 * returned are inactive, so whoever instantiates a copy has to switch it on.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Game.Art;

namespace Game.Battle;

/// <summary>The templates of the two enemy weapon kinds and of the bullets of enemy shooters.</summary>
public static class EnemyWeaponTemplates
{
    public const string EnemyShooter = "WeaponEnemyShooter";
    public const string EnemyPendulumHex = "WeaponEnemyPendulumHex";

    static void RegisterOnce(string name, Func<GameObject> build)
    {
        if (!Templates.IsRegistered(name)) Templates.Register(name, build);
    }

    /// <summary>Registers the weapon templates and the bullet of every enemy shooter asset given.</summary>
    public static void Register(IEnumerable<string> enemyShooterAssetIds = null)
    {
        RegisterOnce(EnemyShooter, () =>
        {
            var go = new GameObject(EnemyShooter);
            go.AddComponent<WeaponEnemyShooter>();
            go.SetActive(false);
            return go;
        });
        RegisterOnce(EnemyPendulumHex, BuildHex);
        // A null list registers just the two weapon templates.
        foreach (var id in enemyShooterAssetIds ?? Enumerable.Empty<string>())
        {
            // Without an id the name would be the bare prefix, so such entries are skipped.
            if (string.IsNullOrEmpty(id)) continue;
            string name = "weapon_shooter_" + id;
            // Id "7" gives the template weapon_shooter_7 and, in BuildBullet, the sprite
            // weapon_shooter_7_bullet. Both variables are new in each pass, so every delegate
            // keeps its own pair.
            RegisterOnce(name, () => BuildBullet(name, id));
        }
    }

    static GameObject BuildBullet(string name, string assetId)
    {
        var root = new GameObject(name);
        var bullet = root.AddComponent<Bullet>();
        // The picture sits on a child so that its 0.6 scale leaves the collider radius on the root
        // as set.
        var look = new GameObject("Sprite");
        look.transform.SetParent(root.transform, false);
        look.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        var renderer = look.AddComponent<SpriteRenderer>();
        renderer.sprite = GameSprites.Get("weapon_shooter_" + assetId + "_bullet");
        bullet._renderer = renderer;
        var body = root.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var hit = root.AddComponent<CircleCollider2D>();
        hit.radius = 20f;
        hit.isTrigger = true;
        bullet._collider = hit;
        root.SetActive(false);
        return root;
    }

    static GameObject BuildHex()
    {
        var go = new GameObject(EnemyPendulumHex);
        var hex = go.AddComponent<WeaponEnemyPendulumHex>();
        // If this sprite is missing, the strip is null and the beam renderer is still made, only
        // without a picture.
        var plain = GameSprites.Get(GameSprites.Plain);
        // The beam grows up from its start: a bottom-pivoted strip, 400 x its length in world units.
        var strip = plain != null ? new Sprite(plain.texture, new Rect(0, 0, plain.texture.width, plain.texture.height), new Vector2(0.5f, 0f), plain.texture.height) : null;
        hex._hexBeam = Renderer(go, "Beam", strip, new Color(0.75f, 0.35f, 1f, 0.55f));
        hex._hexBeam.drawMode = SpriteDrawMode.Sliced;
        hex._hexBeam.size = new Vector2(0.06f, 1f);
        hex._hexStart = Renderer(go, "Start", GameSprites.Get("fx_ring"), new Color(0.85f, 0.5f, 1f, 0.9f));
        hex._hexStart.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
        hex._hexEnd = Renderer(go, "End", GameSprites.Get("fx_spark"), new Color(0.95f, 0.7f, 1f, 1f));
        hex._hexEnd.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
        go.SetActive(false);
        return go;
    }

    static SpriteRenderer Renderer(GameObject parent, string name, Sprite sprite, Color color)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.transform.SetParent(parent.transform, false);
        r.sprite = sprite;
        r.color = color;
        // Starts hidden; the weapon that holds the renderer has to enable it to show it.
        r.enabled = false;
        return r;
    }
}
