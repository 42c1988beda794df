using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

/// <summary>
/// The shipped tables as a text source, with single assets replaced or taken away, and the names asked
/// for in order, so a test can change one cell and see what the root and the checks make of it.
/// </summary>
public sealed class DataFixture
{
    static readonly Func<string, string> Shipped = MasterData.FolderSource(Path.Combine(ShippedDataTests.AssetsDir, "masterdata"));

    readonly Dictionary<string, string> _overrides = new();
    public readonly List<string> requested = new();

    public string Source(string name)
    {
        requested.Add(name);
        return _overrides.TryGetValue(name, out var text) ? text : Shipped(name);
    }

    public DataFixture Without(string name) { _overrides[name] = null; return this; }
    public DataFixture With(string name, string text) { _overrides[name] = text; return this; }
    public DataFixture Copy(string from, string to) { _overrides[to] = Shipped(from); return this; }

    public string Text(string name) => _overrides.TryGetValue(name, out var t) ? t : Shipped(name);

    /// <summary>Sets one cell of the rows whose key column holds the key (the shipped sheets quote no commas).</summary>
    public DataFixture SetCell(string name, string keyColumn, string key, string column, string value)
    {
        var lines = Text(name).Split('\n').ToList();
        var header = lines[0].Split(',');
        int k = Array.IndexOf(header, keyColumn), c = Array.IndexOf(header, column);
        if (k < 0 || c < 0) throw new ArgumentException($"{name} has no column {keyColumn} or {column}.");
        bool found = false;
        for (int i = 1; i < lines.Count; i++)
        {
            var cells = lines[i].Split(',');
            if (cells.Length <= Math.Max(k, c) || cells[k] != key) continue;
            cells[c] = value;
            lines[i] = string.Join(',', cells);
            found = true;
        }
        if (!found) throw new ArgumentException($"{name} has no row with {keyColumn} {key}.");
        return With(name, string.Join('\n', lines));
    }

    public DataFixture RemoveRows(string name, string keyColumn, string key)
    {
        var lines = Text(name).Split('\n').ToList();
        int k = Array.IndexOf(lines[0].Split(','), keyColumn);
        var kept = lines.Take(1).Concat(lines.Skip(1).Where(l => l.Length == 0 || l.Split(',')[k] != key));
        return With(name, string.Join('\n', kept));
    }

    public MasterData Build(MasterDataFileNames names = null, bool validate = false) => new(Source, names ?? new MasterDataFileNames { isTrainingV2 = true }, validate);
}
