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
        AppService.LoadStringTable();
    }
}
