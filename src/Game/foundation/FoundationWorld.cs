using System.Runtime.CompilerServices;
using Engine;
using Quibel.Zendrel;

namespace Quibel.Vantrel;

/// <summary>The kit's process-wide state starts afresh with every new engine world (each test host).</summary>
static class FoundationWorld
{
#pragma warning disable CA2255 // the game assembly registers its reset with the engine once, on load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => EngineSystems.Register("foundation", FramePhase.Late, null, Reset);

    static void Reset()
    {
        NetworkTime.ResetWorld();
        ClockReachability.ResetWorld();
        LocalSaveDataUtility.ResetWorld();
        Vibrator.ResetWorld();
        SoundManager.ResetWorld();
    }
}
