using Quibel.Vantrel.MasterData;

namespace Quibel.ZendrelUI.Data;

/// <summary>
/// What every game table adds to the kit's asset base: the asset name it was loaded under, the root it
/// belongs to (rows reach sibling tables through it) and the sheet line each row came from, for messages.
/// </summary>
public interface IGameTable
{
    void Bind(string assetName, MasterData root);
}

public abstract class GameTable<T> : MasterDataAsset<T>, IGameTable where T : class
{
    readonly Dictionary<T, int> _sheetLines = new(ReferenceEqualityComparer.Instance);

    public string assetName;
    public MasterData root;

    void IGameTable.Bind(string assetName, MasterData root)
    {
        this.assetName = assetName;
        this.root = root;
    }

    public string tableName => string.IsNullOrEmpty(assetName) ? GetType().Name : assetName;

    /// <summary>The file line (header = line 1) of the last sheet row that wrote this row; 0 when unknown.</summary>
    public int SheetLine(T row) => row != null && _sheetLines.TryGetValue(row, out int line) ? line : 0;

    protected void Remember(T row, CSVArrayData.Row sheetRow) => _sheetLines[row] = sheetRow.rowIndex + 2;

    protected void ClearRows()
    {
        list.Clear();
        _sheetLines.Clear();
    }

    public string Where(T row, string column)
    {
        int line = SheetLine(row);
        return line > 0 ? $"{tableName} line {line}, column {column}" : $"{tableName}, column {column}";
    }

    /// <summary>Adds a key that must be unique; a second one stops start-up with a message naming both lines.</summary>
    protected void AddUnique<K>(Dictionary<K, T> map, K key, T row, string column)
    {
        if (map.TryGetValue(key, out var first))
            throw new MasterDataException($"{Where(row, column)}: {key} is already used on line {SheetLine(first)}.");
        map.Add(key, row);
    }

    internal MasterData RequireRoot()
        => root ?? throw new InvalidOperationException($"{tableName} is not part of a loaded master data.");
}
