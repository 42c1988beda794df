using Game.Data;

namespace Game.Tests.Data;

public class ShippedDataTests
{
    internal static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_shipped_data_passes_the_data_check()
    {
        var output = new StringWriter();
        int exit = MasterDataCheck.Run(AssetsDir, output);
        Assert.True(exit == 0, output.ToString());
        Assert.Equal("Master data OK." + Environment.NewLine, output.ToString());
    }
}
