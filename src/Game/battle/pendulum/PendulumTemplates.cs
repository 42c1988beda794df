using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

namespace Game.Battle;

/// <summary>The pendulum weapon and head templates, built in code. Sprites come from the weapon rows at restart.</summary>
public static class PendulumTemplates
{
    public const string WeaponPendulum = "WeaponPendulum";

    public enum HeadKind { Plain, Sword, Towing }

    /// <summary>The chain object: an anchor at its origin plus an inactive joint and arm to copy per section.</summary>
    public static GameObject BuildWeaponPendulum()
    {
        var root = new GameObject(WeaponPendulum);
        var weapon = root.AddComponent<WeaponPendulum>();

        var anchor = new GameObject("Anchor");
        anchor.transform.SetParent(root.transform, false);

        var jointObject = new GameObject("HingeJoint");
        jointObject.transform.SetParent(root.transform, false);
        jointObject.transform.localScale = new Vector3(40f, 40f, 1f);
        var joint = jointObject.AddComponent<PendulumHingeJoint>();
        joint._jointRenderer = jointObject.AddComponent<SpriteRenderer>();

        var armObject = new GameObject("Arm");
        armObject.transform.SetParent(root.transform, false);
        var arm = armObject.AddComponent<PendulumArm>();
        arm._renderer = armObject.AddComponent<SpriteRenderer>();

        var trailObject = new GameObject("Trail");
        trailObject.transform.SetParent(root.transform, false);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        // Widths are head sizes times 2.56; this scales them to the battle's world units.
        trail.widthMultiplier = 25f;
        trail.minVertexDistance = 4f;
        trail.startColor = new Color(1f, 1f, 1f, 0.5f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);

        weapon._trailRenderer = trail;
        weapon._anchor = anchor.transform;
        weapon._hingeJointPrefab = joint;
        weapon._armPrefab = arm;
        return root;
    }

    /// <summary>A head: its sprite (scaled to <paramref name="headSize"/> world units), and a blade or a towing field by kind.</summary>
    public static GameObject BuildHead(string name, HeadKind kind, Sprite[] sprites, float headSize, Sprite bladeSprite = null)
    {
        var root = new GameObject(name);
        root.transform.localScale = new Vector3(headSize, headSize, 1f);
        PendulumHingeWeapon head = kind switch
        {
            HeadKind.Sword => root.AddComponent<PendulumHingeWeaponSword>(),
            HeadKind.Towing => root.AddComponent<PendulumHingeWeaponTowing>(),
            _ => root.AddComponent<PendulumHingeWeapon>(),
        };
        head._renderer = root.AddComponent<SpriteRenderer>();
        head._animation = root.AddComponent<Animator>();
        head._animation.target = head._renderer;
        head._animation.enabled = false;
        head._sprites = sprites ?? Array.Empty<Sprite>();
        // Moved by the chain, never by forces; enemies read its touches.
        var body = root.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var hit = root.AddComponent<CircleCollider2D>();
        hit.radius = 0.5f;
        hit.isTrigger = true;

        if (head is PendulumHingeWeaponSword sword)
        {
            var blade = new GameObject("Blade");
            blade.transform.SetParent(root.transform, false);
            // The blade sticks out beyond the head, along the section.
            blade.transform.localPosition = new Vector3(0f, -1.6f, 0f);
            blade.transform.localScale = new Vector3(0.45f, 2.4f, 1f);
            var renderer = blade.AddComponent<SpriteRenderer>();
            renderer.sprite = bladeSprite;
            renderer.enabled = false;
            sword._swordSpriteRenderer = renderer;
            var bladeCollider = blade.AddComponent<BoxCollider2D>();
            bladeCollider.size = Vector2.One;
            bladeCollider.isTrigger = true;
            bladeCollider.enabled = false;
            sword._swordCollider = bladeCollider;
        }
        else if (head is PendulumHingeWeaponTowing towing)
        {
            var field = new GameObject("Towing");
            field.transform.SetParent(root.transform, false);
            towing._towing = field.AddComponent<Towing>();
            // Undo the head's drawing scale, so that the field's own scale is its world radius.
            var area = field.AddComponent<CircleCollider2D>();
            area.radius = 1f / headSize;
            area.isTrigger = true;
        }
        return root;
    }
}
