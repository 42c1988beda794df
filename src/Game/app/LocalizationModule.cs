using Engine;
using Localization;

namespace Game.AppRoot;

/// <summary>Loads the shipped string table at start-up, before the tables localise their names.</summary>
public sealed class LocalizationModule : IGameModule
{
    public void Register()
    {
        if (LocalizationUtil.availableLocales.Count > 0) return;
        if (Resources.Load<TextAsset>("localization/StringTable") is { } csv) LocalizationUtil.Initialize(StringTable.Parse(csv.text));
        else Log.Error("The string table localization/StringTable is missing; texts show their keys.");
    }
}
