/*
 * Runs MasterDataCheck over a damaged copy of the shipped data and compares its exit code and
 * printed lines. The constructor copies the assets into a temporary folder, a test edits files
 * there with SetCell, Edit or plain file calls, and only then starts the check, which reads the
 * folder from disk. Exit code 1 stands for problems found. The Breaks table drives one test per
 * kind of damage, and the last test shows what the game's own loader makes of a broken cell.
 */
using Game.Data;

namespace Game.Tests.Data;

public class DataCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each one its own folder
    /// and no damage carries over.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "datacheck-" + Guid.NewGuid().ToString("N"));

    public DataCheckTests() => CopyDirectory(ShippedDataTests.AssetsDir, _dir);
    /// <summary>
    /// A file still in use must not turn a passed test into a failure; the folder is then left
    /// behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the parent must exist first. Folders without
            // files are not copied.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    string MasterFile(string name) => Path.Combine(_dir, "masterdata", name + ".csv");

    [Fact]
    public void Problems_print_one_line_each_and_fail_the_exit_code()
    {
        var weapons = File.ReadAllLines(MasterFile("WeaponMasterData")).ToList();
        weapons.Add("300,Laser,Stage,Normal,Physics,,WEAPON_NAME_1,0,x,,,,,,,,,,,");
        File.WriteAllLines(MasterFile("WeaponMasterData"), weapons);
        var strings = Path.Combine(_dir, "localization", "StringTable.csv");
        // Dropping one string row costs two problems, one for each language that lacks the text.
        // With the weapon row that makes the 3 in the summary line.
        File.WriteAllLines(strings, File.ReadAllLines(strings).Where(l => !l.StartsWith("ENEMY_NAME_1,")));

        var output = new StringWriter();
        Assert.Equal(1, MasterDataCheck.Run(_dir, output));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The whole output is compared, so an extra line or a changed order fails too. After the
        // Add, weapons.Count is the 1-based file line of the new row.
        Assert.Equal(new[]
        {
            $"WeaponMasterData line {weapons.Count}, column WeaponType: \"Laser\" is no WeaponType name; it reads as the default.",
            "EnemyMasterData line 2, column NameKey: the key ENEMY_NAME_1 has no \"en\" text in StringTable.",
            "EnemyMasterData line 2, column NameKey: the key ENEMY_NAME_1 has no \"ja\" text in StringTable.",
            "3 problem(s) in the master data.",
        }, lines);
    }

    [Fact]
    public void A_missing_table_is_reported_instead_of_thrown()
    {
        File.Delete(MasterFile("EnemyMasterData"));
        var output = new StringWriter();
        Assert.Equal(1, MasterDataCheck.Run(_dir, output));
        // The missing table ends in a message and exit code 1; an exception would break the test
        // before this line.
        Assert.StartsWith("The required master-data asset \"EnemyMasterData\" is missing", output.ToString());
    }

    [Fact]
    public void Every_ab_variant_present_is_checked_too()
    {
        var easy = MasterFile("WaveMasterData_wave_easy_241125");
        var lines = File.ReadAllLines(easy);
        lines[1] = string.Join(',', lines[1].Split(',').Select((c, i) => i == 3 ? "404" : c));
        File.WriteAllLines(easy, lines);
        var output = new StringWriter();
        Assert.Equal(1, MasterDataCheck.Run(_dir, output));
        Assert.Contains("WaveMasterData_wave_easy_241125 line 2, column EnemyID: enemy 404 does not exist in EnemyMasterData.", output.ToString());
    }

    // Sets one cell of a data line (line 2 is the first data row) of a sheet.
    void SetCell(string table, int line, string column, string value)
    {
        var lines = File.ReadAllLines(MasterFile(table));
        var cells = lines[line - 1].Split(',');
        cells[Array.IndexOf(lines[0].Split(','), column)] = value;
        lines[line - 1] = string.Join(',', cells);
        File.WriteAllLines(MasterFile(table), lines);
    }

    /// <summary>
    /// The edit gets all lines with the header at index 0, and the list it returns replaces the
    /// file.
    /// </summary>
    void Edit(string table, Func<List<string>, List<string>> edit)
        => File.WriteAllLines(MasterFile(table), edit(File.ReadAllLines(MasterFile(table)).ToList()));

    /// <summary>
    /// Each entry pairs one kind of damage with text the report must contain. Where a row is added
    /// at the end, the expected text starts after the line number, because that depends on how many
    /// rows the sheet holds.
    /// </summary>
    static readonly Dictionary<string, (Action<DataCheckTests> damage, string problem)> Breaks = new()
    {
        ["letters for a number"] = (t => t.SetCell("EnemyMasterData", 2, "HP", "abc"), "EnemyMasterData line 2, column HP: \"abc\" is not a whole number"),
        ["trailing letter"] = (t => t.SetCell("EnemyMasterData", 3, "Exp", "12x"), "EnemyMasterData line 3, column Exp: \"12x\" is not a whole number"),
        ["integer overflow"] = (t => t.SetCell("EnemyMasterData", 2, "Exp", "99999999999"), "EnemyMasterData line 2, column Exp: \"99999999999\" is outside the range of a 32-bit whole number"),
        ["unknown enum name"] = (t => t.SetCell("EnemyMasterData", 2, "MoveType", "Zigzag"), "EnemyMasterData line 2, column MoveType: \"Zigzag\" is no "),
        ["NaN"] = (t => t.SetCell("EnemyMasterData", 2, "Scale", "NaN"), "EnemyMasterData line 2, column Scale: \"NaN\" is NaN, which no table accepts"),
        ["Infinity"] = (t => t.SetCell("EnemyMasterData", 2, "NearSpeed", "-Infinity"), "EnemyMasterData line 2, column NearSpeed: \"-Infinity\" is Infinity, which no table accepts"),
        ["impossible date"] = (t => t.SetCell("PurchaseItemMasterData", 2, "StartAt", "2025-02-30 00:00"), "PurchaseItemMasterData line 2, column StartAt: \"2025-02-30 00:00\" is not a real date and time"),
        ["NUL in a cell"] = (t => t.SetCell("EnemyMasterData", 2, "AssetID", "sli\0me"), "EnemyMasterData line 2, column AssetID: \"sli\\0me\" holds a NUL character."),
        ["extra cells"] = (t => t.Edit("EnemyMasterData", l => { l[1] += ",surplus"; return l; }), "EnemyMasterData line 2, the row has "),
        ["dangling respawn"] = (t => t.SetCell("EnemyMasterData", 2, "RespawnEnemyID", "9999"), "EnemyMasterData line 2, column RespawnEnemyID: enemy 9999 does not exist."),
        ["duplicate weapon id"] = (t => t.Edit("WeaponMasterData", l => { l.Add(l[1]); return l; }), ", column ID: weapon 1 is already on line 2; the two rows are merged into one."),
        ["duplicate gacha id"] = (t => t.Edit("GachaMasterData", l => { l.Add(l[1]); return l; }), ", column ID: gacha row 1 is already on line 2."),
    };

    /// <summary>
    /// Only the names go to the theory; the delegates stay in Breaks and are looked up by name in
    /// the test.
    /// </summary>
    public static TheoryData<string> BreakNames => new(Breaks.Keys);

    [Theory, MemberData(nameof(BreakNames))]
    public void Each_break_is_reported_with_table_line_and_column(string name)
    {
        var (damage, problem) = Breaks[name];
        damage(this);
        var output = new StringWriter();
        Assert.Equal(1, MasterDataCheck.Run(_dir, output));
        Assert.Contains(problem, output.ToString());
    }

    [Fact]
    public void An_unclosed_quote_is_reported_once_at_the_quote()
    {
        Edit("EnemyMasterData", l => { l[2] = l[2].Replace("ENEMY_NAME_2", "\"ENEMY_NAME_2"); return l; });
        var output = new StringWriter();
        Assert.Equal(1, MasterDataCheck.Run(_dir, output));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        var problem = Assert.Single(lines, l => l.Contains("EnemyMasterData", StringComparison.Ordinal));
        Assert.Contains("line 3, cell 2: a quote opens here and is never closed", problem);
        Assert.Equal("1 problem(s) in the master data.", lines[^1]);
    }

    [Fact]
    public void The_game_still_reads_a_broken_cell_as_its_default()
    {
        // The loader gives "12x" the value 0; it does not keep the leading 12. The same kind of
        // cell is a reported problem in the check.
        SetCell("EnemyMasterData", 2, "HP", "12x");
        // Validation is off, so the load goes through despite the cell and no audits are kept.
        var md = new Quibel.ZendrelUI.Data.MasterData(Quibel.ZendrelUI.Data.MasterData.FolderSource(MasterDataCheck.MasterDataPath(_dir)), validate: false);
        Assert.Equal(0, md.enemy.Get(1).hp);
        Assert.Null(md.audits);
    }
}
