using Engine;
using Engine.Text;
using Engine.UI;

namespace Localization;

/// <summary>A part of a scene that shows something by language and shows it again when the language changes.</summary>
public interface ILocaleListener
{
    void OnLocaleChanged();
}

/// <summary>
/// Base of the components that follow the selected language: registered while enabled, brought up to date
/// when enabled (the language may have changed while it was off) and at every change.
/// </summary>
public abstract class LocalizeBehaviour : MonoBehaviour, ILocaleListener
{
    protected override void OnEnable()
    {
        LocalizationUtil.AddListener(this);
        Refresh();
    }

    protected override void OnDisable() => LocalizationUtil.RemoveListener(this);

    public void OnLocaleChanged() => Refresh();

    /// <summary>Shows the selected language's content now.</summary>
    public abstract void Refresh();
}

/// <summary>
/// A label's text by string-table key, or made by a function of the selected language (a format with
/// numbers, a name from the tables). Follows a language change at once.
/// </summary>
public sealed class LocalizeStringEvent : LocalizeBehaviour
{
    /// <summary>The string-table key; the text is its localised text (braces made single).</summary>
    public string key;
    /// <summary>The label that shows the text; copied with the object it belongs to.</summary>
    public Label target;
    /// <summary>A world text that shows it (with a font of its language, see <see cref="LocalizeFontEvent"/>).</summary>
    public WorldText worldText;
    /// <summary>Makes the text instead of the key (a closure over the screen's state, so never copied).</summary>
    [NonSerializedField] public Func<string> text;
    /// <summary>Hears every new text, for whatever else the scene binds to it.</summary>
    public readonly UIEvent<string> onUpdateString = new();

    public override void Refresh()
    {
        string t = text != null ? text() : string.IsNullOrEmpty(key) ? null : LocalizationUtil.Localize(key);
        if (t == null) return;
        if (target != null) target.text = t;
        if (worldText != null) worldText.text = t;
        onUpdateString.Invoke(t);
    }

    /// <summary>Shows the key's text on the label from now on, in whatever language is selected.</summary>
    public static LocalizeStringEvent Bind(Label label, string key) => Attach(label, key, null);

    /// <summary>Shows the function's text on the label from now on; it runs again at every language change.</summary>
    public static LocalizeStringEvent Bind(Label label, Func<string> text) => Attach(label, null, text);

    /// <summary>Shows the key's text on a world text, in the system font of the selected language.</summary>
    public static LocalizeStringEvent Bind(WorldText text, string key)
    {
        if (!text.TryGetComponent<LocalizeFontEvent>(out _)) LocalizeFontEvent.ForSystemFonts(text);
        if (!text.TryGetComponent<LocalizeStringEvent>(out var e)) e = text.gameObject.AddComponent<LocalizeStringEvent>();
        e.worldText = text;
        e.key = key;
        e.Refresh();
        return e;
    }

    static LocalizeStringEvent Attach(Label label, string key, Func<string> text)
    {
        if (!label.TryGetComponent<LocalizeStringEvent>(out var e)) e = label.gameObject.AddComponent<LocalizeStringEvent>();
        e.target = label;
        e.key = key;
        e.text = text;
        e.Refresh();
        return e;
    }
}

/// <summary>
/// An asset chosen by language: the entry of the selected language, else the fallback language's, else
/// what <see cref="assetSource"/> gives for the selected language. The chosen asset goes to the update event
/// (and to the bound target of the subclass).
/// </summary>
public abstract class LocalizedAssetEvent<T> : LocalizeBehaviour where T : class
{
    [SerializeField] List<string> _locales = new();
    [SerializeField] List<T> _assets = new();
    /// <summary>Makes the asset of a language that has no entry (a system font by locale, for example).</summary>
    public Func<string, T> assetSource;
    /// <summary>Hears the asset of the selected language.</summary>
    public readonly UIEvent<T> onUpdateAsset = new();

    /// <summary>The asset shown for a language (replaces an earlier one).</summary>
    public void SetAsset(string localeCode, T asset)
    {
        int i = _locales.IndexOf(localeCode);
        if (i >= 0) _assets[i] = asset;
        else
        {
            _locales.Add(localeCode);
            _assets.Add(asset);
        }
        if (isActiveAndEnabled) Refresh();
    }

    /// <summary>The asset for the selected language, or null when there is none.</summary>
    public T AssetForSelectedLocale()
    {
        string locale = LocalizationUtil.selectedLocale;
        int i = _locales.IndexOf(locale);
        if (i < 0 && assetSource == null) i = _locales.IndexOf(LocalizationUtil.FallbackLocale);
        if (i >= 0) return _assets[i];
        return assetSource?.Invoke(locale);
    }

    public override void Refresh()
    {
        var asset = AssetForSelectedLocale();
        if (asset == null) return;
        Apply(asset);
        onUpdateAsset.Invoke(asset);
    }

    protected abstract void Apply(T asset);
}

/// <summary>The font of a world text by language (the built-in font draws Latin letters only).</summary>
public sealed class LocalizeFontEvent : LocalizedAssetEvent<Font>
{
    public WorldText target;

    protected override void Apply(Font asset)
    {
        if (target != null && target.font != asset) target.font = asset;
    }

    /// <summary>The system font of the selected language on the world text.</summary>
    public static LocalizeFontEvent ForSystemFonts(WorldText text)
    {
        var e = text.gameObject.AddComponent<LocalizeFontEvent>();
        e.target = text;
        e.assetSource = SystemFonts.ForLocale;
        e.Refresh();
        return e;
    }
}

/// <summary>The material of a graphic or a renderer by language.</summary>
public sealed class LocalizeMaterialEvent : LocalizedAssetEvent<Material>
{
    public Graphic graphic;
    public Renderer rendererTarget;

    protected override void Apply(Material asset)
    {
        if (graphic != null) graphic.material = asset;
        if (rendererTarget != null) rendererTarget.sharedMaterial = asset;
    }
}

/// <summary>The font of a label (the rich-text renderer) by language: the system font of the language.</summary>
public sealed class LocalizeTMPFontEvent : LocalizedAssetEvent<Font>
{
    public Label target;

    // A list cell's labels come back on every scroll: an unchanged font must not lay the text out again.
    protected override void Apply(Font asset)
    {
        if (target != null && target.font != asset) target.font = asset;
    }

    /// <summary>The system font of the selected language on the label.</summary>
    public static LocalizeTMPFontEvent ForSystemFonts(Label label)
    {
        var e = label.gameObject.AddComponent<LocalizeTMPFontEvent>();
        e.target = label;
        e.assetSource = SystemFonts.ForLocale;
        e.Refresh();
        return e;
    }
}

public static class LocalizeLabelExtensions
{
    /// <summary>The label shows the key's text in the selected language from now on.</summary>
    public static Label Localized(this Label label, string key)
    {
        LocalizeStringEvent.Bind(label, key);
        return label;
    }

    /// <summary>The label shows the function's text, made again at every language change.</summary>
    public static Label Localized(this Label label, Func<string> text)
    {
        LocalizeStringEvent.Bind(label, text);
        return label;
    }
}
