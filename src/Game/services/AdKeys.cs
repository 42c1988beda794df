using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;

namespace Quibel
{
    /// <summary>
    /// The identifiers the outside SDKs need from the product. Kit code asks <see cref="Instantiate"/> for
    /// the product's key set and reads it through these properties; the base answers none for each.
    /// </summary>
    public class AdKeys
    {
        public virtual string MaxSdkKey => null;
        public virtual string MaxInterstitialAdUnitId => null;
        public virtual string MaxRewardedAdUnitId => null;
        public virtual string MaxBannerAdUnitId => null;
        public virtual string AdjustAppToken => null;
        public virtual string AdjustEngagementEventToken => null;
        public virtual string AdjustGenericEventToken => null;
        public virtual string AdjustLevelEndEventToken => null;
        public virtual string AdjustLevelLoopEventToken => null;
        public virtual string AdjustLevelStartEventToken => null;
        public virtual string AdjustPurchaseEventToken => null;
        public virtual string AdjustSessionStartEventToken => null;
        public virtual string FbAppId => null;

        // Derived classes register themselves at load, in declaration order; no reflection is needed.
        static readonly List<(Type type, Func<object> create)> _derivatives = new();

        public static void RegisterDerivative<T>(Func<T> create) where T : class
        {
            lock (_derivatives)
                if (!_derivatives.Exists(d => d.type == typeof(T))) _derivatives.Add((typeof(T), create));
        }

        public static AdKeys Instantiate() => InstantiateDerivative<AdKeys>();

        public static T InstantiateDerivative<T>() where T : class, new()
        {
            lock (_derivatives)
                foreach (var (type, create) in _derivatives)
                    if (type != typeof(T) && typeof(T).IsAssignableFrom(type)) return (T)create();
            Log.Error(typeof(T).Name + " の派生クラスが見当たりません。");
            return new T();
        }
    }
}

/// <summary>
/// This product's key set. The values live in the settings asset "services/AdKeys.json" rather than in the
/// code, so a build can carry its own keys; the ones shipped are the product's.
/// </summary>
public sealed class AdKeysOmbrel : Quibel.AdKeys
{
    public const string SettingsAsset = "services/AdKeys.json";

    readonly Dictionary<string, string> _values;

    public AdKeysOmbrel() => _values = Load();

    [ModuleInitializer]
    internal static void Register() => RegisterDerivative(() => new AdKeysOmbrel());

    static Dictionary<string, string> Load()
    {
        try
        {
            var path = Path.Combine(App.assetsPath ?? "", SettingsAsset);
            if (File.Exists(path)) return JsonSerializer.Deserialize(File.ReadAllText(path), Quibel.Vantrel.SettingsMapJson.Default.DictionaryStringString) ?? new();
            Log.Error("AdKeysOmbrel: " + SettingsAsset + " is missing; no ad or attribution keys.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
        return new Dictionary<string, string>();
    }

    string Get(string name) => _values.GetValueOrDefault(name);

    public override string MaxSdkKey => Get(nameof(MaxSdkKey));
    public override string MaxInterstitialAdUnitId => Get(nameof(MaxInterstitialAdUnitId));
    public override string MaxRewardedAdUnitId => Get(nameof(MaxRewardedAdUnitId));
    public override string MaxBannerAdUnitId => Get(nameof(MaxBannerAdUnitId));
    public override string AdjustAppToken => Get(nameof(AdjustAppToken));
    public override string AdjustEngagementEventToken => Get(nameof(AdjustEngagementEventToken));
    public override string AdjustLevelEndEventToken => Get(nameof(AdjustLevelEndEventToken));
    public override string AdjustLevelLoopEventToken => Get(nameof(AdjustLevelLoopEventToken));
    public override string AdjustLevelStartEventToken => Get(nameof(AdjustLevelStartEventToken));
    public override string AdjustPurchaseEventToken => Get(nameof(AdjustPurchaseEventToken));
    public override string AdjustSessionStartEventToken => Get(nameof(AdjustSessionStartEventToken));
}
