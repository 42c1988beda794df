using System.Globalization;
using System.Text;
using Game.Battle;

namespace Game.BattleScreen;

/// <summary>
/// What hurt the avatar in one battle: HP lost per source, and the most lost within any one second (a
/// single volley shows there). The scripted player keeps one per battle for its summary line.
/// </summary>
public sealed class BattleTally
{
    /// <summary>Length of the window of <see cref="peak"/>, in battle seconds.</summary>
    public const float PeakWindow = 1f;

    readonly Dictionary<string, float> _taken = new(StringComparer.Ordinal);
    readonly Queue<(float time, float damage)> _window = new();
    float _windowSum;

    public float total { get; private set; }
    /// <summary>The most HP lost within <see cref="PeakWindow"/>.</summary>
    public float peak { get; private set; }

    public IReadOnlyDictionary<string, float> taken => _taken;

    /// <summary>The source's key: "melee" plus the enemy row, "shot" plus the weapon row, "head", "effect".</summary>
    public static string Key(Player.DamageSource source, int id) => source switch
    {
        Player.DamageSource.Melee => "melee" + id.ToString(CultureInfo.InvariantCulture),
        Player.DamageSource.Shot => "shot" + id.ToString(CultureInfo.InvariantCulture),
        Player.DamageSource.Head => "head",
        _ => "effect",
    };

    public void Add(float time, Player.DamageSource source, int id, float damage)
    {
        if (damage <= 0f) return;
        string key = Key(source, id);
        _taken[key] = _taken.GetValueOrDefault(key) + damage;
        total += damage;
        _window.Enqueue((time, damage));
        _windowSum += damage;
        while (_window.Count > 0 && _window.Peek().time <= time - PeakWindow) _windowSum -= _window.Dequeue().damage;
        peak = MathF.Max(peak, _windowSum);
    }

    /// <summary>Shares of the HP lost, in whole percent, largest first: "shot100:70,melee2:30"; "none" without a loss.</summary>
    public string SharesText()
    {
        if (total <= 0f) return "none";
        var sb = new StringBuilder();
        foreach (var kv in _taken.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(kv.Key).Append(':').Append(((int)MathF.Round(kv.Value * 100f / total)).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
