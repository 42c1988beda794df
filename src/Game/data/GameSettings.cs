/*
 * Holds the tunable constants of battle and economy and reads overrides for them from JSON.
 * FromJson starts from an object with the defaults, matches each JSON key to a public field by
 * reflection, converts the value with TryRead and writes it into that field. Keys that do not fit
 * go into the caller's problem list without stopping the rest, while text that is not JSON throws
 * out of the parse. The weapon templates are properties over private fields, so they are outside
 * the JSON keys and the ToString listing.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Quibel.ZendrelUI.Data;

/// <summary>
/// Battle and economy constants that are not table rows. The constructor holds the built-in defaults; the
/// shipped "GameSettings" JSON replaces those it names. Mountain height is the unit of every range.
/// </summary>
[Serializable]
public sealed class GameSettings
{
    public const string AssetName = "GameSettings";

    /// <summary>
    /// From here on the field names are the JSON keys, matched with case: renaming a field makes
    /// the key in an existing settings file an unknown one, and the default then applies.
    /// </summary>
    public int weaponSlotCount = 5;
    public int pendulumJointLimit = 4;
    public int playerInitialHp = 100;
    public float playerKickWeight = 800;
    public float baseMoveSpeed = 100;
    public float startUpAccelerationTime = 10;
    public float startUpAccelerationTimeScale = 10;
    public float accelerationTimeScale = 3;
    public float accelerationVipTimeScale = 2;
    public float baseTimeScale = 1;
    public float expAutoCollectTime = 10;
    public float expAutoCollectInterval = 0.2f;
    public int gemEquippedLimit = 10;
    public double pendulumSpeedFactor = 0.001;
    public float mountainHeight = 1000;
    public int reloadMax = 1;
    public int mergeRequiredGemAmount = 3;
    public int dailyX2RewardCountLimit = 3;
    public int autoPlayRetryCount = 3;
    public int autoPlayAccelerationTimeScale = 10;
    /// <summary>
    /// Gravity is scaled by 100, which gives -981 along y.
    /// </summary>
    public Vector3 gravity = new(0, -9.81f * 100f, 0);
    public float baseKnockbackRange = 5;
    public double pendulumResumeThreshold = 3.0;
    public double pendulumResumeDuration = 5.0;
    public float criticalMagnitudeThreshold = 0.5f;
    public float criticalMultiplier = 2;
    public double baseDamageMagnitude = 750.0;
    public int reviveLimit = 1;
    public int flyingEnemySortingOrderOffset = 100;
    public int gameEffectSortingOrderOffset = 110;

    // The six shared weapon templates, loaded on first use and then kept; a missing one is tried again next time.
    GameObject _weaponPendulumPrefab, _weaponActionShooterPrefab, _weaponShooterPrefab, _weaponChainPrefab, _weaponDropperPrefab, _weaponEnemyShooterPrefab;

    public GameObject weaponPendulumPrefab => _weaponPendulumPrefab ??= Resources.Load<GameObject>("weapon_pendulum");
    public GameObject weaponShooterPrefab => _weaponShooterPrefab ??= Resources.Load<GameObject>("weapon_shooter");
    public GameObject weaponActionShooterPrefab => _weaponActionShooterPrefab ??= Resources.Load<GameObject>("weapon_action_shooter");
    public GameObject weaponChainPrefab => _weaponChainPrefab ??= Resources.Load<GameObject>("weapon_chain");
    public GameObject weaponDropperPrefab => _weaponDropperPrefab ??= Resources.Load<GameObject>("weapon_dropper");
    public GameObject weaponEnemyShooterPrefab => _weaponEnemyShooterPrefab ??= Resources.Load<GameObject>("weapon_enemy_shooter");

    /// <summary>
    /// Public instance fields only, which leaves out the constant, the properties and the private
    /// caches. A new public field becomes a setting by itself, but TryRead must know its type.
    /// </summary>
    static readonly Dictionary<string, FieldInfo> Fields = typeof(GameSettings)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .ToDictionary(f => f.Name);

    /// <summary>
    /// Settings from the JSON object: every key must name a field and hold a value of its type (a vector is
    /// an object with "x", "y", "z"). A key that does not fit is reported and the default stays.
    /// </summary>
    public static GameSettings FromJson(string json, ICollection<string> problems)
    {
        var settings = new GameSettings();
        // Comments and trailing commas are accepted. Other broken syntax throws JsonException,
        // which MasterData turns into its own exception.
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{AssetName}: the settings must be one JSON object.");
            return settings;
        }
        // A key given twice is applied twice, so the last valid value wins.
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (!Fields.TryGetValue(property.Name, out var field))
            {
                problems.Add($"{AssetName}, key \"{property.Name}\": no such setting.");
                continue;
            }
            if (TryRead(property.Value, field.FieldType, out var value)) field.SetValue(settings, value);
            else problems.Add($"{AssetName}, key \"{property.Name}\": {property.Value.GetRawText()} is not a valid {Describe(field.FieldType)}.");
        }
        return settings;
    }

    static string Describe(Type type) => type == typeof(Vector3) ? "vector {\"x\",\"y\",\"z\"}" : type.Name;

    /// <summary>
    /// Converts one JSON value to exactly the given field type; on false the value must not be
    /// used. The kind is tested before each TryGet call, because those throw on an element that is
    /// not a number, so a quoted "5" is refused and not parsed.
    /// </summary>
    static bool TryRead(JsonElement element, Type type, out object value)
    {
        value = null;
        if (type == typeof(int))
        {
            // Fractions and values outside the int range fail: 4.5 and 3000000000 are both
            // reported.
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out int i)) { value = i; return true; }
            return false;
        }
        if (type == typeof(float))
        {
            // Finiteness is tested after narrowing, since 1e39 is a valid double but becomes
            // infinity as a float.
            if (element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out double d) && float.IsFinite((float)d)) { value = (float)d; return true; }
            return false;
        }
        if (type == typeof(double))
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out double d) && double.IsFinite(d)) { value = d; return true; }
            return false;
        }
        if (type == typeof(Vector3))
        {
            if (element.ValueKind != JsonValueKind.Object) return false;
            // Axes left out become 0 and do not keep the default: {"y": -500} for gravity gives
            // (0, -500, 0), and an empty object gives the zero vector. An unknown axis name, "X"
            // included, or one bad number refuses the whole vector.
            var v = Vector3.Zero;
            foreach (var axis in element.EnumerateObject())
            {
                if (axis.Value.ValueKind != JsonValueKind.Number || !axis.Value.TryGetDouble(out double d) || !float.IsFinite((float)d)) return false;
                switch (axis.Name)
                {
                    case "x": v.X = (float)d; break;
                    case "y": v.Y = (float)d; break;
                    case "z": v.Z = (float)d; break;
                    default: return false;
                }
            }
            value = v;
            return true;
        }
        // A field of some other type can't be set from JSON; its key is reported as invalid.
        return false;
    }

    public override string ToString()
        => string.Join(", ", Fields.Values.Select(f => string.Format(CultureInfo.InvariantCulture, "{0}={1}", f.Name, f.GetValue(this))));
}
