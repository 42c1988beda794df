/*
 * Saves the game's user record through its own Save method, then decodes the bytes with plain XOR
 * and a JSON parser instead of the loading code. A change made to both saving and loading would
 * pass a round trip but fail here, where it would make existing save files unreadable.
 */
using System.Text;
using System.Text.Json;
using Engine.Backends.Headless;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Foundation;

/// <summary>The game's own save file, read by a reader that knows only the file format and the key.</summary>
public class SaveDocumentFormatTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Save_document_reads_back_with_the_format_and_the_key_alone()
    {
        var document = new UserData { clearedMaxStageNumber = 12, stageTimeScale = 1.5f };
        Assert.True(document.Save());

        var file = File.ReadAllBytes(Path.Combine(_host.dataPath, UserData.FileName));
        var key = Encoding.UTF8.GetBytes(FoundationSettings.DefaultSaveFileKey);
        var body = new byte[file.Length - 4];
        // The first four bytes are the salt. Its index restarts with the key: for a six-byte key,
        // body byte 7 uses key byte 1 and salt byte 1, not salt byte 3.
        for (int i = 0; i < body.Length; i++) body[i] = (byte)(file[4 + i] ^ key[i % key.Length] ^ file[i % key.Length % 4]);
        var json = Encoding.UTF8.GetString(body);

        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal("lastUpdateTicks", keys[0]); // the base record's field first
        Assert.Equal("buildCodeHistories", keys[1]);
        Assert.Contains("_rewardPassRecord", keys);
        // This member must stay out of the file.
        Assert.DoesNotContain("stageProgress", keys);
        Assert.Equal(12, doc.RootElement.GetProperty("clearedMaxStageNumber").GetInt32());
        Assert.Equal(1.5f, doc.RootElement.GetProperty("stageTimeScale").GetSingle());
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("comicRecord").EnumerateObject().First().Value.ValueKind);
    }
}
