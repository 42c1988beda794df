/*
 * Tests the way from CSV text to typed rows in its two steps. CsvSheet.Split turns text into
 * arrays of cells, and MasterDataAsset.Import maps those cells to the fields of a row type by
 * header name, by way of JSON. The small Row and Table types stand for a real table, so the
 * generic import is tested without shipped data.
 */
using System.Text.Json;
using Quibel.Vantrel.MasterData;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Data;

public class SheetAndImportTests
{
    [Fact]
    public void Split_handles_bom_line_ends_quotes_and_empty_lines()
    {
        var text = "\uFEFFID,Text\r\n1,\"a, b\"\n\n2,\"say \"\"hi\"\"\nthere\"\r\n3, padded \n\n\n";
        var rows = CsvSheet.Split(text);
        // The empty lines disappear, while the line break inside the quotes stays part of its
        // cell, which leaves the header and three rows.
        Assert.Equal(4, rows.Length);
        Assert.Equal(new[] { "ID", "Text" }, rows[0]);
        Assert.Equal("a, b", rows[1][1]);
        Assert.Equal("say \"hi\"\nthere", rows[2][1]);
        Assert.Equal(" padded ", rows[3][1]);
    }

    [Fact]
    public void Split_keeps_short_rows_short()
    {
        var rows = CsvSheet.Split("A,B,C\n1,2\n");
        // The missing third cell is not padded, so code that reads the result must check the
        // length of a row.
        Assert.Equal(2, rows[1].Length);
    }

    [Serializable]
    public sealed class Row
    {
        /// <summary>
        /// The field names must equal the header cells used below, because the import matches them
        /// by name.
        /// </summary>
        public int id;
        public string text;
        public float rate;
        public bool flag;
        public RarityType rarity;
    }

    sealed class Table : MasterDataAsset<Row> { }

    [Fact]
    public void Generic_import_maps_cells_to_fields_and_keeps_any_text()
    {
        var table = new Table();
        // Flags are read from both TRUE and 0, and an enum from its member name. The verbatim
        // string holds real backslashes, which must survive the step through JSON unchanged.
        table.Import(new[]
        {
            new[] { "id", "text", "rate", "flag", "rarity" },
            new[] { "1", "a \"quoted\" word", "0.5", "TRUE", "Rare" },
            new[] { "2", @"back\slash and \n stay", "2", "0", "Epic" },
        });
        Assert.Equal(2, table.GetAll().Count);
        Assert.Same(table.list, table.GetAll());
        Assert.Equal("a \"quoted\" word", table.list[0].text);
        Assert.Equal(0.5f, table.list[0].rate);
        Assert.True(table.list[0].flag);
        Assert.Equal(RarityType.Rare, table.list[0].rarity);
        Assert.Equal(@"back\slash and \n stay", table.list[1].text);
        Assert.False(table.list[1].flag);
    }

    [Fact]
    public void Generic_import_of_a_header_only_sheet_is_an_empty_list()
    {
        Assert.Equal("{\"list\":[]}", MasterDataAsset<Row>.BuildListJson(new[] { new[] { "id" } }));
        var table = new Table();
        // A row left from before must be gone after the import, which replaces the list instead of
        // adding to it.
        table.list.Add(new Row());
        table.Import(new[] { new[] { "id" } });
        Assert.Empty(table.list);
    }

    [Fact]
    public void Generic_import_refuses_rows_longer_than_the_header_and_unreadable_values()
    {
        Assert.Throws<FormatException>(() => new Table().Import(new[] { new[] { "id" }, new[] { "1", "2" } }));
        // An unreadable number is noticed only when the JSON is turned into rows, hence the
        // different exception type.
        Assert.Throws<JsonException>(() => new Table().Import(new[] { new[] { "id" }, new[] { "one" } }));
    }
}
