using Engine;

namespace Localization;

/// <summary>Every on-screen text from code: the "StringTable" entry of a key in the selected language.</summary>
public static class LocalizationUtil
{
    public const string TableName = "StringTable";
    public const string FallbackLocale = "en";

    static StringTable _table = StringTable.Empty;
    static string _selectedLocale = FallbackLocale;

    /// <summary>Raised after the selected language changed; the root re-localises the master data here.</summary>
    public static event Action localeChanged;

    // The scene parts that follow the language (see LocalizeBehaviour); a set, as thousands of labels
    // come and go with list cells.
    // By reference: an object's own equality changes when it is destroyed.
    static readonly HashSet<ILocaleListener> _listeners = new(ReferenceEqualityComparer.Instance);
    static readonly List<ILocaleListener> _notifying = new();

    public static string selectedLocale => _selectedLocale;
    public static IReadOnlyList<string> availableLocales => _table.locales;
    public static StringTable table => _table;

    /// <summary>Installs the string table and selects a language (the fallback language when it has none by that code).</summary>
    public static void Initialize(StringTable table, string localeCode = FallbackLocale)
    {
        _table = table ?? StringTable.Empty;
        _selectedLocale = _table.HasLocale(localeCode) ? localeCode : FallbackLocale;
    }

    /// <summary>
    /// The selected language's text, else the fallback language's, else the key itself so a missing entry
    /// shows on screen. Doubled braces become single, so the text can serve as a format pattern.
    /// </summary>
    public static string Localize(string str)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        if (!_table.TryGet(_selectedLocale, str, out var text) && !_table.TryGet(FallbackLocale, str, out text))
            return str;
        return text.Replace("{{", "{").Replace("}}", "}");
    }

    /// <summary>True when the text is a key of the table (in the fallback language, which has every key).</summary>
    public static bool IsKey(string text)
        => !string.IsNullOrEmpty(text) && _table.TryGet(FallbackLocale, text, out _);

    /// <summary>
    /// Selects the first available language with that code; unknown codes change nothing. The tables are
    /// localised again first (the change event), then every enabled localize component shows the new
    /// language, so a text made from a table's name reads the new one.
    /// </summary>
    public static Task ChangeLocale(string localeCode)
    {
        if (!_table.HasLocale(localeCode)) return Task.CompletedTask;
        _selectedLocale = localeCode;
        try
        {
            localeChanged?.Invoke();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
        NotifyListeners();
        RefreshScreens();
        return Task.CompletedTask;
    }

    /// <summary>Hears every language change while registered (a localize component while it is enabled).</summary>
    public static void AddListener(ILocaleListener listener)
    {
        if (listener != null) _listeners.Add(listener);
    }

    public static void RemoveListener(ILocaleListener listener)
    {
        if (listener != null) _listeners.Remove(listener);
    }

    public static int listenerCount => _listeners.Count;

    /// <summary>
    /// Every open list refills its loaded cells and every open screen shows its own texts again, so what
    /// a screen wrote from the tables follows the change without waiting for the screen to be opened anew.
    /// </summary>
    static void RefreshScreens()
    {
        foreach (var table in EngineObject.FindObjectsByType<UIKit.UITableView>())
        {
            if (!table.isActiveAndEnabled || table.@delegate == null) continue;
            try { table.RefreshAllLoadedCells(); }
            catch (Exception e) { Log.Exception(e); }
        }
        foreach (var view in EngineObject.FindObjectsByType<Quibel.ZendrelUI.UIView>())
        {
            if (!view.isActiveAndEnabled) continue;
            try { view.OnLocaleChanged(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void NotifyListeners()
    {
        // A snapshot: a refresh may enable or disable other parts.
        _notifying.Clear();
        _notifying.AddRange(_listeners);
        foreach (var l in _notifying)
        {
            if (l is EngineObject o && o == null) { _listeners.Remove(l); continue; }
            try { l.OnLocaleChanged(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _notifying.Clear();
    }

    /// <summary>
    /// The language of the system's locale: LC_ALL, then LC_MESSAGES, then LANG (the first one set wins,
    /// as on POSIX systems). A Japanese locale ("ja", "ja_JP.UTF-8") gives "ja"; anything else English.
    /// </summary>
    public static string LocaleFromEnvironment(Func<string, string> getenv)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = getenv(name);
            if (string.IsNullOrEmpty(value)) continue;
            var language = value.Split('_', '.', '@', '-')[0];
            return string.Equals(language, "ja", StringComparison.OrdinalIgnoreCase) ? "ja" : FallbackLocale;
        }
        return FallbackLocale;
    }

    /// <summary>Back to an empty table in the fallback language, with no listeners (tests).</summary>
    public static void Reset()
    {
        _table = StringTable.Empty;
        _selectedLocale = FallbackLocale;
        localeChanged = null;
        _listeners.Clear();
    }
}
