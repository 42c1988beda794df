/*
 * Tests how records are written to and read from scrambled save files. Save turns a record into
 * compact JSON, draws a random four-byte salt, and XORs the JSON with the key mixed with that
 * salt; TryLoad undoes this and reports a status. The tests cover the exact bytes, which members
 * are stored, damaged files, the backup kept from the save before, and saves that fail. They share
 * one file name in the headless host's data folder and one log capture, which shows whether a
 * failure was reported.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Backends.Headless;
using Quibel.Vantrel;

namespace Game.Tests.Foundation;

public class SaveFileTests : IDisposable
{
    /// <summary>
    /// The gap before 7 lets a test tell the stored value from the position in the list, which
    /// would be 2.
    /// </summary>
    public enum Colour { Red = 0, Green = 1, Blue = 7 }

    public class BaseRecord
    {
        public long lastUpdateTicks;
        /// <summary>
        /// Private but marked for saving, so it belongs in the file, unlike the unmarked private
        /// field in the derived record.
        /// </summary>
        [SerializeField] int _hidden = 5;
        public int Hidden => _hidden;
        public void SetHidden(int v) => _hidden = v;
    }

    public class ItemRecord
    {
        public int id;
        public string label;
    }

    /// <summary>
    /// Mixes members that are saved with ones that are not: a field marked as not saved, an
    /// unmarked private field and a property. Their initial values differ from those in Sample, so
    /// after loading a test can tell what came from the file.
    /// </summary>
    public class SampleRecord : BaseRecord
    {
        public List<int> codes = new();
        public Colour colour = Colour.Green;
        public ItemRecord item;
        public float scale = 1f;
        public string text = "";
        [NonSerializedField] public int notSaved = 3;
        int _privateNotSaved = 9;
        public int PrivateNotSaved { get => _privateNotSaved; set => _privateNotSaved = value; }
        public int Property { get; set; } = 11;
    }

    static readonly byte[] Key = Encoding.UTF8.GetBytes("k3YtEst9ABcdEF01");
    const string FileName = "record";
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Sets every member away from its initial value, including those that must not be saved. The
    /// label is not ASCII and the text holds a quote, so that both kinds of escaping are exercised.
    /// </summary>
    static SampleRecord Sample()
    {
        var r = new SampleRecord
        {
            lastUpdateTicks = 638400000000000000,
            codes = { 26004, 26010 },
            colour = Colour.Blue,
            item = new ItemRecord { id = 4, label = "ドラゴン" },
            scale = 0.25f,
            text = "a\"b",
            notSaved = 100,
            PrivateNotSaved = 100,
            Property = 100,
        };
        r.SetHidden(42);
        return r;
    }

    string PathOf(string name = FileName) => LocalSaveDataUtility.FilePath(name);

    /// <summary>A reader that knows only the file format and the key.</summary>
    static string DecodeIndependently(byte[] file, byte[] key)
    {
        // The salt is repeated over the key first, and that mixed key is repeated over the body.
        // The salt index therefore starts again wherever the key does.
        var mixed = new byte[key.Length];
        for (int j = 0; j < key.Length; j++) mixed[j] = (byte)(key[j] ^ file[j % 4]);
        var body = new byte[file.Length - 4];
        for (int i = 0; i < body.Length; i++) body[i] = (byte)(file[4 + i] ^ mixed[i % mixed.Length]);
        return Encoding.UTF8.GetString(body);
    }

    [Fact]
    public void Saved_file_is_salt_then_scrambled_compact_json_with_base_fields_first()
    {
        // The fixed seed makes the salt predictable: seeding again below and drawing once over the
        // same range must give the number at the front of the file.
        SharedRandom.InitState(1234);
        Assert.True(LocalSaveDataUtility.Save(Sample(), FileName, Key));
        var file = File.ReadAllBytes(PathOf());

        SharedRandom.InitState(1234);
        int expectedSalt = SharedRandom.Range(int.MinValue, int.MaxValue);
        Assert.Equal(expectedSalt, BinaryPrimitives.ReadInt32LittleEndian(file));

        var json = DecodeIndependently(file, Key);
        Assert.Equal(file.Length - 4, Encoding.UTF8.GetByteCount(json));
        // 0xEF would be the first byte of a UTF-8 byte-order mark. Body byte 0 is unscrambled here
        // with key byte 0 and salt byte 0.
        Assert.NotEqual(0xEF, file[4] ^ (Key[0] ^ file[0])); // no byte-order mark
        // Fixes the text exactly: base fields come before derived ones, the enum is a number,
        // there are no spaces, and non-ASCII letters and the quote are written as escapes.
        Assert.Equal(
            "{\"lastUpdateTicks\":638400000000000000,\"_hidden\":42,\"codes\":[26004,26010],\"colour\":7," +
            "\"item\":{\"id\":4,\"label\":\"\\u30C9\\u30E9\\u30B4\\u30F3\"},\"scale\":0.25,\"text\":\"a\\u0022b\"}",
            json);
    }

    [Fact]
    public void Round_trip_keeps_the_record_and_each_save_uses_a_new_salt()
    {
        Assert.True(LocalSaveDataUtility.Save(Sample(), FileName, Key));
        var first = File.ReadAllBytes(PathOf());
        Assert.True(LocalSaveDataUtility.Save(Sample(), FileName, Key));
        var second = File.ReadAllBytes(PathOf());

        // The same record gives JSON of the same length, so the files differ in content through
        // the salt alone.
        Assert.Equal(first.Length, second.Length);
        Assert.NotEqual(first, second);
        foreach (var bytes in new[] { first, second })
        {
            // Puts each version back in turn, which shows that either salt can be read with the
            // same key.
            File.WriteAllBytes(PathOf(), bytes);
            Assert.True(LocalSaveDataUtility.TryLoad(FileName, Key, out SampleRecord r, out var result));
            Assert.Equal(SaveLoadStatus.Loaded, result.status);
            Assert.Equal(638400000000000000, r.lastUpdateTicks);
            Assert.Equal(42, r.Hidden);
            Assert.Equal(new[] { 26004, 26010 }, r.codes);
            Assert.Equal(Colour.Blue, r.colour);
            Assert.Equal("ドラゴン", r.item.label);
            Assert.Equal(0.25f, r.scale);
            Assert.Equal("a\"b", r.text);
            Assert.Equal(3, r.notSaved);       // left out of the file: constructor value
            Assert.Equal(9, r.PrivateNotSaved);
            Assert.Equal(11, r.Property);
        }
        Assert.Equal(0, _log.Total);
    }

    [Fact]
    public void Keys_missing_from_the_file_keep_constructor_values()
    {
        // A file built by hand with one key in it, as if saved before the other fields existed.
        var body = Encoding.UTF8.GetBytes("{\"codes\":[1]}");
        var salt = new byte[] { 1, 2, 3, 4 };
        // The order matters: the salt is XORed over the key first and the result over the body,
        // and the salt itself goes in front unscrambled.
        var file = salt.Concat(LocalSaveDataUtility.XOR(body, LocalSaveDataUtility.XOR(Key, salt))).ToArray();
        File.WriteAllBytes(PathOf(), file);

        Assert.True(LocalSaveDataUtility.TryLoad(FileName, Key, out SampleRecord r));
        Assert.Equal(new[] { 1 }, r.codes);
        Assert.Equal(Colour.Green, r.colour);
        Assert.Equal(5, r.Hidden);
        Assert.Equal(1f, r.scale);
    }

    [Fact]
    public void Each_save_takes_exactly_one_draw_of_the_shared_generator()
    {
        SharedRandom.InitState(99);
        LocalSaveDataUtility.Save(Sample(), FileName, Key);
        LocalSaveDataUtility.Save(Sample(), FileName, Key);
        // Compares the generator's next value after two saves with its next value after two plain
        // draws. More or fewer draws inside Save would shift the sequence for other users of the
        // shared generator.
        float after = SharedRandom.value;

        SharedRandom.InitState(99);
        SharedRandom.Range(0, 10);
        SharedRandom.Range(0, 10);
        Assert.Equal(SharedRandom.value, after);
    }

    [Fact]
    public void Missing_file_is_reported_as_missing_and_logs_nothing()
    {
        Assert.False(LocalSaveDataUtility.TryLoad(FileName, Key, out SampleRecord r, out var result));
        Assert.Null(r);
        Assert.Equal(SaveLoadStatus.Missing, result.status);
        // A first start without a save is normal, so it must not look like an error in the log.
        Assert.Equal(0, _log.Total);
    }

    public static TheoryData<string> DamageKinds => new() { "wrong key", "salt byte 1", "empty", "three bytes", "not utf8" };

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void Damaged_file_fails_with_a_log_is_kept_aside_and_never_overwritten(string damage)
    {
        var key = Key;
        LocalSaveDataUtility.Save(Sample(), FileName, Key);
        var bytes = File.ReadAllBytes(PathOf());
        // Without a backup the load has nothing to restore from and must report damage. Deleting a
        // file that does not exist is no error.
        File.Delete(PathOf() + LocalSaveDataUtility.BackupSuffix);
        switch (damage)
        {
            case "wrong key": key = Encoding.UTF8.GetBytes("OtherKey12345678"); break;
            // Salt byte 1 touches every fourth body byte. The quote that opens the first key,
            // 0x22, turns into 0x22 ^ 0x5A = 0x78, an x, so the JSON no longer parses.
            case "salt byte 1": bytes[1] ^= 0x5A; break;
            case "empty": bytes = Array.Empty<byte>(); break;
            // Shorter than the four-byte salt, so there is not even a complete header.
            case "three bytes": bytes = bytes[..3]; break;
            case "not utf8":
                var mixed = LocalSaveDataUtility.XOR(Key, bytes[..4]);
                // Chosen so that unscrambling gives 0xFF, a byte that cannot occur in UTF-8. The
                // failure then comes from decoding the text, before any JSON is read.
                bytes[4] = (byte)(0xFF ^ mixed[0]);
                break;
        }
        File.WriteAllBytes(PathOf(), bytes);

        Assert.False(LocalSaveDataUtility.TryLoad(FileName, key, out SampleRecord r, out var result));
        Assert.Null(r);
        Assert.Equal(SaveLoadStatus.Damaged, result.status);
        Assert.True(_log.Count(LogType.Exception) >= 1);
        Assert.NotNull(result.damagedCopyPath);
        // The copy set aside holds the exact bytes that failed to load, so nothing is lost for a
        // later rescue.
        Assert.Equal(bytes, File.ReadAllBytes(result.damagedCopyPath));

        // The caller now starts a fresh record and saves it: the damaged copy survives.
        Assert.True(LocalSaveDataUtility.Save(new SampleRecord(), FileName, key));
        Assert.Equal(bytes, File.ReadAllBytes(result.damagedCopyPath));
    }

    [Fact]
    public void Damaged_file_is_restored_from_the_save_before()
    {
        var older = Sample();
        older.text = "older";
        LocalSaveDataUtility.Save(older, FileName, Key);
        // The second save keeps the first as its backup. The different text shows which of the two
        // comes back.
        LocalSaveDataUtility.Save(Sample(), FileName, Key);
        var bytes = File.ReadAllBytes(PathOf());
        File.WriteAllBytes(PathOf(), bytes[..(bytes.Length / 2)]); // a torn write

        Assert.True(LocalSaveDataUtility.TryLoad(FileName, Key, out SampleRecord r, out var result));
        // The load counts as a success, but the damage is still logged and the broken file is
        // still set aside.
        Assert.Equal(SaveLoadStatus.RestoredFromBackup, result.status);
        Assert.Equal("older", r.text);
        Assert.True(File.Exists(result.damagedCopyPath));
        Assert.True(_log.Count(LogType.Exception) >= 1);
    }

    [Fact]
    public void Failed_save_returns_false_logs_and_leaves_the_previous_file()
    {
        LocalSaveDataUtility.Save(Sample(), FileName, Key);
        var before = File.ReadAllBytes(PathOf());

        // Three ways to fail: an empty key, no record, and a write that cannot happen. Each must
        // return false and log one exception, which gives the count of 3 below.
        Assert.False(LocalSaveDataUtility.Save(Sample(), FileName, Array.Empty<byte>()));
        Assert.False(LocalSaveDataUtility.Save(null, FileName, Key));
        // A directory that occupies the temporary name stops the file from being written there.
        // The real file has not been touched at that point, so the previous save survives.
        Directory.CreateDirectory(PathOf() + LocalSaveDataUtility.TemporarySuffix); // the write itself fails
        Assert.False(LocalSaveDataUtility.Save(Sample(), FileName, Key));

        Assert.Equal(3, _log.Count(LogType.Exception));
        Assert.Equal(before, File.ReadAllBytes(PathOf()));
        Assert.True(LocalSaveDataUtility.TryLoad(FileName, Key, out SampleRecord _));
    }

    [Fact]
    public void Empty_key_cannot_read_a_file_with_a_body()
    {
        LocalSaveDataUtility.Save(Sample(), FileName, Key);
        // With no key bytes there is nothing to repeat over the body, so the load returns false
        // and logs instead of throwing at the caller.
        Assert.False(LocalSaveDataUtility.TryLoad(FileName, Array.Empty<byte>(), out SampleRecord _));
        Assert.True(_log.Count(LogType.Exception) >= 1);
    }

    [Fact]
    public void Delete_removes_the_file_and_its_backup_and_ignores_a_missing_file()
    {
        LocalSaveDataUtility.Save(Sample(), FileName, Key);
        // The second save is what creates a backup to delete.
        LocalSaveDataUtility.Save(Sample(), FileName, Key);
        Assert.True(File.Exists(PathOf() + LocalSaveDataUtility.BackupSuffix));

        LocalSaveDataUtility.Delete(FileName);
        Assert.False(LocalSaveDataUtility.Exists(FileName));
        Assert.False(File.Exists(PathOf() + LocalSaveDataUtility.BackupSuffix));
        // Nothing is left by now; the test passes if this call does not throw.
        LocalSaveDataUtility.Delete(FileName);
    }

    /// <summary>
    /// The result has the length of the data. A longer key is used only in part, as in the second
    /// row; a shorter one repeats, as in the third: 3^1=2, 4^2=6, 5^1=4.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 0xFF }, new byte[] { 0xFE, 0xFD, 0xFC })]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2, 3, 4, 5 }, new byte[] { 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, new byte[] { 1, 2 }, new byte[] { 0, 0, 2, 6, 4 })]
    public void Xor_repeats_the_key_over_the_data(byte[] data, byte[] key, byte[] expected)
        => Assert.Equal(expected, LocalSaveDataUtility.XOR(data, key));

    /// <summary>
    /// With no data there is no byte to combine, so even a null key is accepted and the result is
    /// empty.
    /// </summary>
    [Fact]
    public void Xor_of_empty_data_does_not_look_at_the_key()
        => Assert.Empty(LocalSaveDataUtility.XOR(Array.Empty<byte>(), null));

    /// <summary>
    /// The separator is a plain slash on every platform, and no file extension is added to the
    /// name.
    /// </summary>
    [Fact]
    public void File_path_is_the_data_folder_slash_name()
        => Assert.Equal(App.persistentDataPath + "/tavrinud", LocalSaveDataUtility.FilePath("tavrinud"));
}
