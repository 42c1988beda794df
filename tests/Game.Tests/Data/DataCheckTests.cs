using Game.Data;

namespace Game.Tests.Data;

public class DataCheckTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "datacheck-" + Guid.NewGuid().ToString("N"));

    public DataCheckTests() => CopyDirectory(ShippedDataTests.AssetsDir, _dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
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
        File.WriteAllLines(strings, File.ReadAllLines(strings).Where(l => !l.StartsWith("ENEMY_NAME_1,")));

        var output = new StringWriter();
        Assert.Equal(1, MasterDataCheck.Run(_dir, output));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[]
        {
            "300 Unknown weapon type: Laser",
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
}
