using BenchmarkDotNet.Attributes;
using Engine;
using Localization;
using Quibel.ZendrelUI.Data;

namespace Benchmarks;

/// <summary>Start-up cost of the master data: every table split, imported, initialised and localised.</summary>
[MemoryDiagnoser]
public class MasterDataLoadBenchmark
{
    string _folder;
    Dictionary<string, string> _texts;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        _folder = Path.Combine(assets, "masterdata");
        _texts = Directory.GetFiles(_folder).ToDictionary(Path.GetFileNameWithoutExtension, File.ReadAllText);
        LocalizationUtil.Initialize(StringTable.Parse(File.ReadAllText(Path.Combine(assets, "localization", "StringTable.csv"))), "en");
    }

    /// <summary>What the game pays at start-up: files read from disk, then everything built and validated.</summary>
    [Benchmark]
    public MasterData LoadFromFiles() => new(MasterData.FolderSource(_folder), new MasterDataFileNames { isTrainingV2 = true });

    /// <summary>The same without the disk: splitting, imports, lookups, texts and validation only.</summary>
    [Benchmark]
    public MasterData LoadFromMemory() => new(name => _texts.GetValueOrDefault(name), new MasterDataFileNames { isTrainingV2 = true });
}
