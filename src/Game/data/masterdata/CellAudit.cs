using System.Globalization;

namespace Quibel.Vantrel.MasterData;

/// <summary>
/// While a sheet is imported under an audit, every cell that the getters read as their default because it
/// does not parse (and the few sheet-level slips a table notices) is noted with its line and column. The
/// game reads such cells exactly as the cell rules say; the data check reports what the audit noted.
/// </summary>
public sealed class CellAudit : IDisposable
{
    [ThreadStatic] static CellAudit _current;

    readonly CellAudit _outer;
    public readonly string table;
    public readonly List<(int line, string message)> problems = new();

    /// <summary>The sheet line (header = line 1) of the last cell read, so messages logged meanwhile can be placed.</summary>
    public int currentLine { get; internal set; }

    CellAudit(string table)
    {
        this.table = table;
        _outer = _current;
        _current = this;
    }

    public static CellAudit current => _current;

    /// <summary>Starts noting problems of the sheets imported on this thread until disposed.</summary>
    public static CellAudit Begin(string table) => new(table);

    public void Dispose() => _current = _outer;

    public bool HasProblemOnLine(int line) => problems.Exists(p => p.line == line);

    public IEnumerable<string> Messages => problems.Select(p => $"{table} line {p.line}, {p.message}");

    /// <summary>Notes a problem of a data row's column; nothing without an audit.</summary>
    public static void Note(int rowIndex, string column, string message)
        => _current?.problems.Add((rowIndex + 2, $"column {column}: {message}"));

    internal static void NoteSheet(int sheetLine, string message) => _current?.problems.Add((sheetLine, message));

    internal static void Read(int rowIndex)
    {
        if (_current != null) _current.currentLine = rowIndex + 2;
    }

    // Why a cell that is not empty did not parse under the getter's rule.
    internal static void Unparsed(int rowIndex, string column, string cell, string kind)
    {
        if (_current == null || string.IsNullOrEmpty(cell)) return;
        Note(rowIndex, column, $"\"{Printable(cell)}\" {Reason(cell, kind)}; it reads as the default.");
    }

    static string Reason(string cell, string kind)
    {
        var t = cell.Trim();
        switch (kind)
        {
            case "byte":
            case "int":
            case "long":
                if (IsIntegerSyntax(t)) return kind == "byte" ? "is outside 0 to 255" : $"is outside the range of a {(kind == "int" ? "32" : "64")}-bit whole number";
                return "is not a whole number";
            case "float":
                if (t.Contains("NaN", StringComparison.OrdinalIgnoreCase)) return "is NaN, which no table accepts";
                if (t.Contains("Infinity", StringComparison.OrdinalIgnoreCase) || t.Contains('∞')) return "is Infinity, which no table accepts";
                if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return "is outside the range of a number";
                return "is not a number";
            case "date":
                if (System.Text.RegularExpressions.Regex.IsMatch(cell, @"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}$")) return "is not a real date and time";
                return $"is not a date in the form {CellParser.DateFormat}";
            case "color":
                return "is not a colour";
            default:
                return $"is no {kind} name";
        }
    }

    static bool IsIntegerSyntax(string t)
    {
        int i = t.Length > 0 && (t[0] == '-' || t[0] == '+') ? 1 : 0;
        if (i >= t.Length) return false;
        for (; i < t.Length; i++) if (!char.IsAsciiDigit(t[i])) return false;
        return true;
    }

    internal static string Printable(string cell)
    {
        var s = cell.Replace("\0", "\\0").Replace("\n", "\\n").Replace("\r", "\\r");
        return s.Length > 60 ? s[..57] + "..." : s;
    }
}
