using Engine.Backends.Headless;

namespace Game.Tests;

static class HostWaits
{
    /// <summary>
    /// Steps until the condition holds or the wall-clock limit passes: for work the game hands to a worker
    /// thread, which headless frames (no real time) can outrun.
    /// </summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
