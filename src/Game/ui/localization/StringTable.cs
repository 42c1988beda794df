using Quibel.Vantrel.MasterData;

namespace Localization;

/// <summary>
/// The string table: a CSV sheet whose first column "Key" holds the upper-case keys and whose other
/// columns are one language each, headed by the locale code ("en", "ja").
/// </summary>
public sealed class StringTable
{
    public static readonly StringTable Empty = new(Array.Empty<string>(), new Dictionary<string, Dictionary<string, string>>());

    readonly Dictionary<string, Dictionary<string, string>> _texts;

    public IReadOnlyList<string> locales { get; }

    StringTable(IReadOnlyList<string> locales, Dictionary<string, Dictionary<string, string>> texts)
    {
        this.locales = locales;
        _texts = texts;
    }

    public bool HasLocale(string localeCode) => localeCode != null && _texts.ContainsKey(localeCode);

    public bool TryGet(string localeCode, string key, out string text)
    {
        text = null;
        return localeCode != null && _texts.TryGetValue(localeCode, out var map) && map.TryGetValue(key, out text);
    }

    public IEnumerable<string> Keys(string localeCode)
        => _texts.TryGetValue(localeCode, out var map) ? map.Keys : Enumerable.Empty<string>();

    /// <summary>The shipped table, "localization/StringTable" of the engine's resources; the game cannot show text without it.</summary>
    public static StringTable FromResources(ICollection<string> problems = null)
    {
        var asset = Engine.Resources.Load<Engine.TextAsset>("localization/" + LocalizationUtil.TableName)
            ?? throw new InvalidOperationException($"The string table \"{LocalizationUtil.TableName}\" is missing; the game cannot start without it.");
        return Parse(asset.text, problems);
    }

    /// <summary>
    /// Reads the sheet. An empty cell is no entry (the fallback language answers); a key given twice is a
    /// problem and the first one stays. Problems are reported, not thrown, so one slip costs one text.
    /// </summary>
    public static StringTable Parse(string csvText, ICollection<string> problems = null)
    {
        var values = CsvSheet.Split(csvText);
        if (values.Length == 0) throw new FormatException($"{LocalizationUtil.TableName}: the sheet is empty.");
        var header = values[0];
        if (header.Length < 2 || header[0] != "Key")
            throw new FormatException($"{LocalizationUtil.TableName}: the header must be \"Key\" followed by locale codes.");
        var locales = header.Skip(1).ToArray();
        var texts = new Dictionary<string, Dictionary<string, string>>();
        foreach (var locale in locales)
        {
            if (!texts.TryAdd(locale, new Dictionary<string, string>()))
                throw new FormatException($"{LocalizationUtil.TableName}: locale \"{locale}\" appears twice in the header.");
        }
        var seen = new HashSet<string>();
        for (int r = 1; r < values.Length; r++)
        {
            var row = values[r];
            var key = row[0];
            if (string.IsNullOrEmpty(key))
            {
                problems?.Add($"{LocalizationUtil.TableName} row {r}, column Key: the key is empty.");
                continue;
            }
            if (!seen.Add(key))
            {
                problems?.Add($"{LocalizationUtil.TableName} row {r}, column Key: \"{key}\" is defined twice.");
                continue;
            }
            for (int c = 1; c < header.Length && c < row.Length; c++)
                if (row[c].Length > 0) texts[header[c]][key] = row[c];
        }
        return new StringTable(locales, texts);
    }
}
