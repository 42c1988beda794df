using nietras.SeparatedValues;

namespace Quibel.Vantrel.MasterData;

/// <summary>Splits CSV text into rows of cell texts for the table imports.</summary>
public static class CsvSheet
{
    /// <summary>
    /// Quoted cells are unquoted; a byte-order mark and any line ending are accepted and empty lines are dropped.
    /// Cells keep their blanks; rows keep their own cell count.
    /// </summary>
    public static string[][] Split(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        RequireClosedQuotes(text);
        var rows = new List<string[]>();
        using (var reader = Sep.New(',').Reader(o => o with { HasHeader = false, Unescape = true, DisableColCountCheck = true }).FromText(text))
        {
            foreach (var row in reader)
            {
                // An empty line is no row; a line of empty cells is kept for the table to judge.
                if (row.ColCount == 1 && row[0].Span.Length == 0) continue;
                var cells = new string[row.ColCount];
                for (int i = 0; i < cells.Length; i++) cells[i] = row[i].ToString();
                rows.Add(cells);
            }
        }
        return rows.ToArray();
    }

    /// <summary>
    /// A quote that is never closed would swallow the rest of the sheet into one cell, and every row after
    /// it would look broken: the sheet is refused once, at that quote.
    /// </summary>
    static void RequireClosedQuotes(string text)
    {
        bool quoted = false;
        int line = 1, cell = 1, openLine = 0, openCell = 0;
        foreach (char ch in text)
        {
            if (ch == '"')
            {
                quoted = !quoted;
                if (quoted) { openLine = line; openCell = cell; }
            }
            else if (ch == '\n')
            {
                line++;
                if (!quoted) cell = 1;
            }
            else if (ch == ',' && !quoted) cell++;
        }
        if (quoted) throw new FormatException($"line {openLine}, cell {openCell}: a quote opens here and is never closed.");
    }
}
