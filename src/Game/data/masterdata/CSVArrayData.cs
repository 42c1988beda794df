/*
 * Gives typed access, by column name and row index, to a sheet already split into rows and cells.
 * The constructor maps header names to column positions; each typed getter then fetches its text
 * through the string indexer and hands it to CellParser, which converts it by culture-independent
 * rules. Getters with a default return it when the cell does not parse and the Try getters return
 * false, but an unknown column or a missing cell throws in both. Enumeration yields Row values
 * that forward to the same getters with their index filled in. While CellAudit.current is set,
 * construction also scans the sheet and Default reports failed parses.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Quibel.Vantrel.MasterData;

/// <summary>Header-keyed view of a split sheet: row 0 names the columns, rows 1..n are data.</summary>
public sealed class CSVArrayData : IEnumerable<CSVArrayData.Row>
{
    /// <summary>
    /// Rows may differ in length: a longer one has cells no key can reach, a shorter one throws
    /// when a missing cell is read.
    /// </summary>
    public readonly string[][] values;
    /// <summary>
    /// Maps a header name to its zero-based column. Lookup is case-sensitive.
    /// </summary>
    public readonly Dictionary<string, int> keyIndexes = new();

    public CSVArrayData(string[][] values)
    {
        this.values = values ?? throw new ArgumentNullException(nameof(values));
        if (values.Length == 0) throw new ArgumentException("A sheet needs a header row.", nameof(values));
        var header = values[0];
        for (int i = 0; i < header.Length; i++)
        {
            // TryAdd refuses a repeated name, so each key stands for exactly one column; the
            // message counts columns from 1.
            if (!keyIndexes.TryAdd(header[i], i))
                throw new ArgumentException($"Duplicate header key \"{header[i]}\" in column {i + 1}.", nameof(values));
        }
        // Reached only once the header is accepted, so a sheet with a duplicate key throws before
        // any audit.
        if (CellAudit.current != null) AuditSheet();
    }

    // Slips no getter sees: cells without a header and NUL characters.
    void AuditSheet()
    {
        int columns = values[0].Length;
        for (int r = 0; r < values.Length; r++)
        {
            var row = values[r];
            // Surplus cells count only if one holds text, so trailing empty cells pass unreported.
            // The reported row number is r + 1, which counts the header as row 1.
            if (r > 0 && row.Length > columns && row.Skip(columns).Any(c => c.Length > 0))
                CellAudit.NoteSheet(r + 1, $"the row has {row.Length} cells but the header names {columns}; the extra cells are ignored.");
            for (int c = 0; c < row.Length; c++)
                if (row[c].Contains('\0'))
                    CellAudit.NoteSheet(r + 1, $"column {(c < columns ? values[0][c] : (c + 1).ToString())}: \"{CellAudit.Printable(row[c])}\" holds a NUL character.");
        }
    }

    /// <summary>
    /// Counts data rows only; valid row indexes run from 0 to Length - 1, and a sheet with just a
    /// header gives 0.
    /// </summary>
    public int Length => values.Length - 1;

    public bool HasKey(string key) => keyIndexes.ContainsKey(key);

    public string this[int rowIndex, string key]
    {
        get
        {
            if (!keyIndexes.TryGetValue(key, out int column))
                throw new KeyNotFoundException($"The sheet has no column \"{key}\".");
            CellAudit.Read(rowIndex);
            // Skips the header: rowIndex 0 reads values[1].
            var row = values[rowIndex + 1];
            // A short row is an error here, not an empty cell, so a getter's default does not
            // cover it.
            if (column >= row.Length)
                throw new IndexOutOfRangeException($"Row {rowIndex + 1} has no cell for column \"{key}\".");
            return row[column];
        }
    }

    public string GetString(int rowIndex, string key) => this[rowIndex, key];

    /// <summary>
    /// The default stands in for any text that fails to parse: empty, malformed or out of range,
    /// such as "256" or "-1" for a byte.
    /// </summary>
    public byte GetByte(int rowIndex, string key, byte defaultValue)
        => CellParser.TryByte(this[rowIndex, key], out var v) ? v : Default(rowIndex, key, "byte", defaultValue);

    public int GetInt(int rowIndex, string key, int defaultValue)
        => CellParser.TryInt(this[rowIndex, key], out var v) ? v : Default(rowIndex, key, "int", defaultValue);

    public long GetLong(int rowIndex, string key, long defaultValue)
        => CellParser.TryLong(this[rowIndex, key], out var v) ? v : Default(rowIndex, key, "long", defaultValue);

    public float GetFloat(int rowIndex, string key, float defaultValue)
        => CellParser.TryFloat(this[rowIndex, key], out var v) ? v : Default(rowIndex, key, "float", defaultValue);

    // The cell rules give the default; an audit notes why.
    T Default<T>(int rowIndex, string key, string kind, T defaultValue)
    {
        // Fetches the cell again for its text, which also calls CellAudit.Read a second time, so
        // this is done only during an audit.
        if (CellAudit.current != null) CellAudit.Unparsed(rowIndex, key, this[rowIndex, key], kind);
        return defaultValue;
    }

    /// <summary>
    /// Bypasses Default, so an empty cell takes the default without an audit note; any other text
    /// counts as a valid bool.
    /// </summary>
    public bool GetBool(int rowIndex, string key, bool defaultValue)
        => CellParser.Bool(this[rowIndex, key], defaultValue);

    /// <summary>
    /// Parsed cells give UTC ticks. The default's ticks are used as they are, without conversion,
    /// so pass it in UTC.
    /// </summary>
    public long GetDateTimeTicks(int rowIndex, string key, DateTime defaultValue)
        => CellParser.TryDate(this[rowIndex, key], out var v) ? v.Ticks : Default(rowIndex, key, "date", defaultValue.Ticks);

    public Color GetColor(int rowIndex, string key, Color defaultValue)
        => CellParser.TryColor(this[rowIndex, key], out var v) ? v : Default(rowIndex, key, "color", defaultValue);

    /// <summary>
    /// Failure goes back to the caller as false and is not reported as an unparsed cell.
    /// </summary>
    public bool TryGetColor(int rowIndex, string key, out Color color)
        => CellParser.TryColor(this[rowIndex, key], out color);

    public M GetEnum<M>(int rowIndex, string key, M defaultValue) where M : struct, Enum
        => CellParser.TryEnum<M>(this[rowIndex, key], out var v) ? v : Default(rowIndex, key, typeof(M).Name, defaultValue);

    public bool TryGetEnum<M>(int rowIndex, string key, out M value) where M : struct, Enum
        => CellParser.TryEnum(this[rowIndex, key], out value);

    public IEnumerator<Row> GetEnumerator() => new RowEnumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    sealed class RowEnumerator : IEnumerator<Row>
    {
        readonly CSVArrayData _data;
        /// <summary>
        /// Starts before the first row, so MoveNext must be called before Current is read.
        /// </summary>
        int _index = -1;
        public RowEnumerator(CSVArrayData data) => _data = data;
        public Row Current => new(_data, _index);
        object IEnumerator.Current => Current;
        /// <summary>
        /// With two data rows the index goes 0, 1, then 2, which ends the loop; a sheet with only a
        /// header ends at once.
        /// </summary>
        public bool MoveNext() => ++_index < _data.Length;
        public void Reset() => throw new NotSupportedException("A row enumeration cannot be reset.");
        public void Dispose() { }
    }

    /// <summary>One data row (the header not counted).</summary>
    public readonly struct Row
    {
        /// <summary>
        /// The row keeps a reference to the sheet and an index, not a copy of the cells, so each
        /// getter call parses its cell afresh.
        /// </summary>
        public readonly CSVArrayData data;
        public readonly int rowIndex;

        public Row(CSVArrayData data, int rowIndex) { this.data = data; this.rowIndex = rowIndex; }

        public string this[string key] => data[rowIndex, key];
        public bool HasKey(string key) => data.HasKey(key);
        public string GetString(string key) => data.GetString(rowIndex, key);
        public byte GetByte(string key, byte defaultValue) => data.GetByte(rowIndex, key, defaultValue);
        public int GetInt(string key, int defaultValue) => data.GetInt(rowIndex, key, defaultValue);
        public long GetLong(string key, long defaultValue) => data.GetLong(rowIndex, key, defaultValue);
        public float GetFloat(string key, float defaultValue) => data.GetFloat(rowIndex, key, defaultValue);
        public long GetDateTimeTicks(string key, DateTime defaultValue) => data.GetDateTimeTicks(rowIndex, key, defaultValue);
        public bool GetBool(string key, bool defaultValue) => data.GetBool(rowIndex, key, defaultValue);
        public Color GetColor(string key, Color defaultValue) => data.GetColor(rowIndex, key, defaultValue);
        public M GetEnum<M>(string key, M defaultValue) where M : struct, Enum => data.GetEnum(rowIndex, key, defaultValue);
        public bool TryGetColor(string key, out Color color) => data.TryGetColor(rowIndex, key, out color);
        public bool TryGetEnum<M>(string key, out M value) where M : struct, Enum => data.TryGetEnum(rowIndex, key, out value);
    }
}

/// <summary>The cell rules shared by every table.</summary>
public static class CellParser
{
    /// <summary>
    /// Permits surrounding spaces and a leading sign but no group separators or decimal point: "
    /// -12 " parses, "1,000" and "1.0" do not.
    /// </summary>
    const NumberStyles IntegerStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
    const NumberStyles FloatStyle = IntegerStyle | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
    /// <summary>
    /// Keeps the machine's regional settings out of parsing, so "1.5" reads the same everywhere.
    /// </summary>
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static bool TryByte(string cell, out byte value) => byte.TryParse(cell, IntegerStyle, Invariant, out value);
    public static bool TryInt(string cell, out int value) => int.TryParse(cell, IntegerStyle, Invariant, out value);
    public static bool TryLong(string cell, out long value) => long.TryParse(cell, IntegerStyle, Invariant, out value);

    // The style admits no NaN or infinity names, but an overflowing exponent would still give infinity.
    public static bool TryFloat(string cell, out float value)
        => float.TryParse(cell, FloatStyle, Invariant, out value) && float.IsFinite(value) || Fail(out value);

    /// <summary>
    /// Only "0" and "false" in any case mean false. Every other non-empty text is true, even "no"
    /// or " false" with its leading space.
    /// </summary>
    public static bool Bool(string cell, bool defaultValue)
    {
        if (string.IsNullOrEmpty(cell)) return defaultValue;
        if (cell == "0") return false;
        return !string.Equals(cell, "false", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// TryPlainDate spells out this same layout by position, so the two must change together.
    /// </summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm";

    public static bool TryDate(string cell, out DateTime value)
    {
        // The usual cells (empty, or the format's own sixteen characters) are read by hand: the framework's
        // exact parser costs ~10 ms on its first call, which fell on every start. Anything else goes to it.
        if (string.IsNullOrEmpty(cell)) { value = default; return false; }
        // A false result here only means undecided: the framework parser below gives the final
        // answer.
        if (TryPlainDate(cell, out value)) return true;
        // These styles read the text as UTC and keep it so, matching the Kind and ticks of the
        // hand-read path.
        return DateTime.TryParseExact(cell, DateFormat, Invariant,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out value);
    }

    // "yyyy-MM-dd HH:mm" in ASCII digits, as universal time; false (undecided) for anything else.
    static bool TryPlainDate(string cell, out DateTime value)
    {
        value = default;
        // The length test comes first so that the fixed positions read here and below lie inside
        // the string.
        if (cell.Length != 16 || cell[4] != '-' || cell[7] != '-' || cell[10] != ' ' || cell[13] != ':') return false;
        if (!Digits(cell, 0, 4, out int year) || !Digits(cell, 5, 2, out int month) || !Digits(cell, 8, 2, out int day)
            || !Digits(cell, 11, 2, out int hour) || !Digits(cell, 14, 2, out int minute)) return false;
        // Year and month are checked before DaysInMonth, which throws on values such as month 13.
        // "2023-02-29" fails because that month has 28 days.
        if (year < 1 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59) return false;
        value = new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Utc);
        return true;
    }

    static bool Digits(string s, int start, int count, out int value)
    {
        value = 0;
        for (int i = start; i < start + count; i++)
        {
            // A character below '0' gives a negative difference that wraps to a huge uint, so the
            // single test d > 9 rejects both sides of the digit range.
            uint d = (uint)(s[i] - '0');
            if (d > 9) return false;
            // Builds the number from the left: "07" gives 0, then 7. Callers pass at most four
            // digits, so it cannot overflow.
            value = value * 10 + (int)d;
        }
        return true;
    }

    public static bool TryEnum<M>(string cell, out M value) where M : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(cell)) return false;
        // Names must match in case. Enum.TryParse also takes numbers, even ones with no named
        // member, and comma-separated names, which it combines: "Fire,Ice" gives 6 for
        // DamageElementType.
        return Enum.TryParse(cell, false, out value);
    }

    /// <summary>
    /// Lookup ignores case but does not trim spaces. As in HTML, "green" is the half-strength 128
    /// and "lime" the full 255.
    /// </summary>
    static readonly Dictionary<string, Color> ColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0), ["cyan"] = new Color(0, 1, 1), ["blue"] = new Color(0, 0, 1),
        ["darkblue"] = new Color(0, 0, 160 / 255f), ["lightblue"] = new Color(173 / 255f, 216 / 255f, 230 / 255f),
        ["purple"] = new Color(128 / 255f, 0, 128 / 255f), ["yellow"] = new Color(1, 1, 0), ["lime"] = new Color(0, 1, 0),
        ["fuchsia"] = new Color(1, 0, 1), ["magenta"] = new Color(1, 0, 1), ["white"] = new Color(1, 1, 1),
        ["silver"] = new Color(192 / 255f, 192 / 255f, 192 / 255f), ["grey"] = new Color(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new Color(128 / 255f, 128 / 255f, 128 / 255f), ["black"] = new Color(0, 0, 0),
        ["orange"] = new Color(1, 165 / 255f, 0), ["brown"] = new Color(165 / 255f, 42 / 255f, 42 / 255f),
        ["maroon"] = new Color(128 / 255f, 0, 0), ["green"] = new Color(0, 128 / 255f, 0),
        ["olive"] = new Color(128 / 255f, 128 / 255f, 0), ["navy"] = new Color(0, 0, 128 / 255f),
        ["teal"] = new Color(0, 128 / 255f, 128 / 255f), ["aqua"] = new Color(0, 1, 1),
    };

    /// <summary>"#" and 3, 4, 6 or 8 hex digits (alpha 1 when absent), or a common HTML colour name.</summary>
    public static bool TryColor(string cell, out Color value)
    {
        value = default;
        if (string.IsNullOrEmpty(cell)) return false;
        if (cell[0] != '#') return ColorNames.TryGetValue(cell, out value);
        var hex = cell.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        // HexValue does not validate its input, so every character must pass here first.
        foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
        // Starting from 255 leaves alpha opaque when only three or six digits are given.
        Span<byte> channels = stackalloc byte[4] { 255, 255, 255, 255 };
        // A short form repeats each digit, which equals multiplying by 17: "#f80" gives 255, 136,
        // 0. A long form joins pairs: "80" is 8 * 16 + 0 = 128.
        if (hex.Length <= 4)
            for (int i = 0; i < hex.Length; i++) channels[i] = (byte)(HexValue(hex[i]) * 17);
        else
            for (int i = 0; i < hex.Length / 2; i++) channels[i] = (byte)(HexValue(hex[2 * i]) * 16 + HexValue(hex[2 * i + 1]));
        value = Color.FromBytes(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <summary>
    /// Setting bit 0x20 folds upper case into lower, so 'A' and 'a' both give 10. Digits sort
    /// before letters, which makes the first test enough.
    /// </summary>
    static int HexValue(char ch) => ch <= '9' ? ch - '0' : (ch | 0x20) - 'a' + 10;

    /// <summary>
    /// Resets the out value and returns false in one expression, so TryFloat does not hand back an
    /// infinity after rejecting it.
    /// </summary>
    static bool Fail<T>(out T value) { value = default; return false; }
}
