using Engine;
using Localization;

namespace Game.AppRoot;

/// <summary>
/// Loads the shipped string table when the game's modules register, in the system's language, so screens
/// built before the root (and scenes started on their own) show texts; the root loads it again before the
/// tables localise their names.
/// </summary>
public sealed class LocalizationModule : IGameModule
{
    public void Register()
    {
        if (LocalizationUtil.availableLocales.Count > 0) return;
        if (Resources.Load<TextAsset>("localization/StringTable") is { } csv) LocalizationUtil.Initialize(StringTable.Parse(csv.text), LocalizationUtil.LocaleFromEnvironment(AppService.environment));
        else Log.Error("The string table localization/StringTable is missing; texts show their keys.");
    }
}
