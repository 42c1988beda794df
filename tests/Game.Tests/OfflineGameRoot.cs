using Game.AppRoot;
using Quibel.Vantrel;
using Engine;

namespace Game.Tests;

/// <summary>
/// The game root's statics for a test that starts it: no root or A/B groups left from another test, the
/// game's modules registered, and a clock server where nothing answers, so the clock stays on the device.
/// Dispose puts the clock's server back and clears the root and groups again.
/// </summary>
internal sealed class OfflineGameRoot : IDisposable
{
    readonly string _ntpHost = NetworkTime.ServerHost;

    /// <param name="beforeModules">what the test sets up after the resets and before the modules register
    /// (they read the locale and the environment as they register)</param>
    public OfflineGameRoot(Action beforeModules = null)
    {
        AbTest.ResetForTests();
        AppService.ResetForTests();
        NetworkTime.InitializeOnLoad();
        NetworkTime.ServerHost = "127.0.0.1";
        NetworkTime.ServerPort = 9;
        beforeModules?.Invoke();
        GameModules.RegisterAll(typeof(GameInfo).Assembly);
    }

    public void Dispose()
    {
        NetworkTime.ServerHost = _ntpHost;
        NetworkTime.ServerPort = NetworkTime.DefaultServerPort;
        NetworkTime.InitializeOnLoad();
        AppService.ResetForTests();
        AbTest.ResetForTests();
    }
}
