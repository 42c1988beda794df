/*
 * Fixes how the text of a CSV cell turns into a typed value, and when the caller's default is used
 * instead. Most tests wrap one cell in a tiny sheet through Sheet and read it back with a typed
 * getter, using a default that no valid case produces, so a fallback cannot pass for a parsed
 * value. The date test compares CellParser with the framework's own exact parse. The last tests
 * cover the sheet itself: column lookup by header, row counting and enumeration.
 */
using Engine;
using Quibel.Vantrel.MasterData;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

public class CellRulesTests
{
    /// <summary>
    /// The first array is the header and the second the only data row, so the getters address the
    /// cell as row 0, column C.
    /// </summary>
    static CSVArrayData Sheet(string cell) => new(new[] { new[] { "C" }, new[] { cell } });

    /// <summary>
    /// Outer spaces and a sign are allowed, but not a decimal point, a thousands comma or an
    /// exponent, even when the value is whole. One past int.MaxValue gives the default and does not
    /// wrap.
    /// </summary>
    public static TheoryData<string, int> IntCases => new()
    {
        { "12", 12 }, { " -3 ", -3 }, { "+4", 4 }, { "1.0", -99 }, { "1,000", -99 }, { "7.0", -99 }, { "1e3", -99 },
        { "", -99 }, { "abc", -99 }, { "2147483647", int.MaxValue }, { "2147483648", -99 },
    };

    [Theory, MemberData(nameof(IntCases))]
    public void GetInt_follows_the_integer_rule(string cell, int expected) => Assert.Equal(expected, Sheet(cell).GetInt(0, "C", -99));

    /// <summary>
    /// Values outside the range give the default 7; 256 must not wrap to 0, nor -1 to 255.
    /// </summary>
    [Theory]
    [InlineData("255", 255)]
    [InlineData("256", 7)]
    [InlineData("-1", 7)]
    [InlineData(" 0 ", 0)]
    public void GetByte_accepts_0_to_255(string cell, int expected) => Assert.Equal((byte)expected, Sheet(cell).GetByte(0, "C", 7));

    [Theory]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", -1L)]
    [InlineData("-5", -5L)]
    public void GetLong_accepts_the_64_bit_range(string cell, long expected) => Assert.Equal(expected, Sheet(cell).GetLong(0, "C", -1));

    /// <summary>
    /// A comma is neither a decimal nor a thousands mark, so "1,5" is not 1.5 or 15. "1e999" has
    /// valid syntax but is too large for a float, so it is refused like a written Infinity.
    /// </summary>
    public static TheoryData<string, float> FloatCases => new()
    {
        { "0.5", 0.5f }, { "-2", -2f }, { "1e3", 1000f }, { "7", 7f }, { " 2.25 ", 2.25f }, { "1E-2", 0.01f },
        { "0,5", -1f }, { "1,5", -1f }, { "1.2.3", -1f }, { "", -1f },
        { "NaN", -1f }, { "Infinity", -1f }, { "-Infinity", -1f }, { "∞", -1f }, { "1e999", -1f },
    };

    [Theory, MemberData(nameof(FloatCases))]
    public void GetFloat_reads_invariant_finite_numbers_only(string cell, float expected) => Assert.Equal(expected, Sheet(cell).GetFloat(0, "C", -1f));

    /// <summary>
    /// Text that is not recognised reads as true whatever the default, so "no" and "00" are true.
    /// The empty cell is the one case here that takes the default.
    /// </summary>
    [Theory]
    [InlineData("FALSE", true, false)]
    [InlineData("False", true, false)]
    [InlineData("false", true, false)]
    [InlineData("0", true, false)]
    [InlineData("00", false, true)]
    [InlineData("no", false, true)]
    [InlineData("1", false, true)]
    [InlineData("x", false, true)]
    [InlineData("", true, true)]
    [InlineData("", false, false)]
    public void GetBool_is_false_only_for_0_and_false(string cell, bool defaultValue, bool expected)
        => Assert.Equal(expected, Sheet(cell).GetBool(0, "C", defaultValue));

    /// <summary>
    /// Names are case-sensitive and a comma list is combined into flags. A number is taken as the
    /// raw value, and a failed cell falls back to Wind, which none of the parsed cases yields.
    /// </summary>
    [Theory]
    [InlineData("Fire, Ice", DamageElementType.Fire | DamageElementType.Ice)]
    [InlineData("Fire,Ice", DamageElementType.Fire | DamageElementType.Ice)]
    [InlineData(" Thunder ", DamageElementType.Thunder)]
    [InlineData("64", (DamageElementType)64)]
    [InlineData("fire", DamageElementType.Wind)]
    [InlineData("Lava", DamageElementType.Wind)]
    [InlineData("", DamageElementType.Wind)]
    public void GetEnum_reads_exact_names_numbers_and_flag_lists(string cell, DamageElementType expected)
        => Assert.Equal(expected, Sheet(cell).GetEnum(0, "C", DamageElementType.Wind));

    [Fact]
    public void TryGetEnum_reports_whether_the_cell_parses()
    {
        Assert.True(Sheet("SwitchBack").TryGetEnum<EnemyMoveType>(0, "C", out var move));
        Assert.Equal(EnemyMoveType.SwitchBack, move);
        // The Try form reports the wrong case as a failure, where GetEnum would quietly hand back
        // its default.
        Assert.False(Sheet("switchback").TryGetEnum<EnemyMoveType>(0, "C", out _));
    }

    [Theory]
    [InlineData("2024-10-25 13:45", true)]
    [InlineData("2024/10/25 13:45", false)]
    [InlineData("2024-10-25", false)]
    [InlineData("2024-10-25 1:45", false)]
    [InlineData("", false)]
    public void GetDateTimeTicks_reads_the_exact_utc_pattern(string cell, bool parses)
    {
        // The fallback lies years away from the parsed date, so the ticks alone show which of the
        // two came back.
        var fallback = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        long expected = parses ? new DateTime(2024, 10, 25, 13, 45, 0, DateTimeKind.Utc).Ticks : fallback.Ticks;
        Assert.Equal(expected, Sheet(cell).GetDateTimeTicks(0, "C", fallback));
    }

    // Dates are read by hand on the usual path: every cell must read exactly as the framework's exact parse.
    [Theory]
    [InlineData("2024-02-29 23:59")]
    [InlineData("2023-02-29 00:00")]
    [InlineData("2026-13-01 00:00")]
    [InlineData("2026-12-00 00:00")]
    [InlineData("2026-12-01 24:00")]
    [InlineData("2026-12-01 23:60")]
    [InlineData("0001-01-01 00:00")]
    [InlineData("0000-01-01 00:00")]
    [InlineData("9999-12-31 23:59")]
    [InlineData(" 2026-12-01 00:00")]
    [InlineData("2026-12-01T00:00")]
    [InlineData("2026-12-01 00:00 ")]
    [InlineData("２０２６-12-01 00:00")]
    [InlineData("2026-1a-01 00:00")]
    [InlineData("   ")]
    [InlineData(null)]
    public void TryDate_agrees_with_the_exact_parse(string cell)
    {
        // The framework's result is the reference for failures too: it then leaves the default
        // DateTime, and TryDate has to leave the same.
        bool expected = DateTime.TryParseExact(cell, CellParser.DateFormat, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var reference);
        Assert.Equal(expected, CellParser.TryDate(cell, out var value));
        Assert.Equal(reference.Ticks, value.Ticks);
        // DateTime equality ignores Kind, so it is compared separately. A parsed date must be UTC
        // and a failed one Unspecified.
        Assert.Equal(reference.Kind, value.Kind);
    }

    /// <summary>
    /// Short forms double each digit, so the 8 in "#0F08" becomes 88 hex, or 136. Four digits are
    /// read as RGBA, which makes "#FF00" yellow with zero alpha, not a broken six-digit colour.
    /// </summary>
    public static TheoryData<string, bool, Color> ColorCases => new()
    {
        { "#FF0000", true, new Color(1, 0, 0, 1) },
        { "#00FF0080", true, Color.FromBytes(0, 255, 0, 128) },
        { "#F00", true, new Color(1, 0, 0, 1) },
        { "#0F08", true, Color.FromBytes(0, 255, 0, 136) },
        { "red", true, new Color(1, 0, 0, 1) },
        { "FF0000", false, default },
        { "#FF00", true, Color.FromBytes(255, 255, 0, 0) },
        { "#FFFFF", false, default },
        { "#GG0000", false, default },
        { "", false, default },
    };

    [Theory, MemberData(nameof(ColorCases))]
    public void GetColor_reads_html_colours(string cell, bool parses, Color expected)
    {
        var sheet = Sheet(cell);
        Assert.Equal(parses, sheet.TryGetColor(0, "C", out var color));
        if (parses) Assert.Equal(expected, color);
        // GetColor must agree with the Try form and give the caller's colour exactly when that one
        // fails.
        Assert.Equal(parses ? expected : Color.clear, sheet.GetColor(0, "C", Color.clear));
    }

    /// <summary>
    /// Text keeps its outer spaces and quotes, unlike the number getters, which ignore spaces
    /// around the value.
    /// </summary>
    [Fact]
    public void GetString_returns_the_cell_untouched()
        => Assert.Equal("  a \"b\" ", Sheet("  a \"b\" ").GetString(0, "C"));

    [Fact]
    public void Header_keys_index_columns_and_errors_name_the_problem()
    {
        // The last row is one cell short. Building the sheet accepts that, and the error comes
        // only when the missing cell is read.
        var sheet = new CSVArrayData(new[] { new[] { "ID", "Name" }, new[] { "1", "one" }, new[] { "2" } });
        Assert.Equal(2, sheet.Length);
        Assert.Equal("one", sheet[0, "Name"]);
        Assert.Throws<KeyNotFoundException>(() => sheet[0, "Missing"]);
        Assert.Throws<IndexOutOfRangeException>(() => sheet[1, "Name"]);
        // A repeated header is refused while building, since one key could not stand for two
        // columns.
        Assert.Throws<ArgumentException>(() => new CSVArrayData(new[] { new[] { "ID", "ID" } }));
    }

    [Fact]
    public void Enumeration_yields_data_rows_in_order_repeatably_and_cannot_reset()
    {
        var sheet = new CSVArrayData(new[] { new[] { "ID" }, new[] { "1" }, new[] { "2" } });
        Assert.Equal(new[] { 1, 2 }, sheet.Select(r => r.GetInt("ID", 0)));
        // Reading the rows a second time must start again from the first one.
        Assert.Equal(new[] { 1, 2 }, sheet.Select(r => r.GetInt("ID", 0)));
        using var e = sheet.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());

        var headerOnly = new CSVArrayData(new[] { new[] { "ID" } });
        Assert.Equal(0, headerOnly.Length);
        Assert.Empty(headerOnly);
    }
}
