using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Backends.Raylib;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>
/// Clicks reach the window's loop through the X server, as a mouse's do. Needs a virtual display and
/// xdotool; skips where either is missing.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    const string Xdotool = "/usr/bin/xdotool";

    sealed class EdgeCounter : MonoBehaviour
    {
        public int downs, ups;
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) downs++;
            if (Input.GetMouseButtonUp(0)) ups++;
        }
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_one_press_and_one_release()
    {
        if (!VirtualDisplay.available || !File.Exists(Xdotool)) return;
        using var display = VirtualDisplay.Start();
        string before = Environment.GetEnvironmentVariable("DISPLAY");
        // Both copies: the host's check reads .NET's, the window library the process's own.
        setenv("DISPLAY", display.name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display.name);
        var data = Directory.CreateTempSubdirectory("window-input-").FullName;
        try
        {
            using var host = new RaylibHost(data, "click test", 180, 320);
            var counter = new GameObject("counter").AddComponent<EdgeCounter>();
            // Frames of 250 ms; xdotool's click sends its press and release back to back, well inside one.
            App.targetFrameRate = 4;
            // Clicks without a window given go through the X test extension, as a mouse's do (one sent to a
            // window is a synthetic event that windows may ignore).
            var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.Environment["DISPLAY"] = display.name;
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"{Xdotool} search --sync --name '^click test$' mousemove --window %1 60 60"
                + $" && {Xdotool} sleep 1 click 1 sleep 0.7 click 1 sleep 0.7 click 1");
            using var clicks = Process.Start(psi)!;
            host.Run(20); // 5 s
            Assert.True(clicks.WaitForExit(10_000), "xdotool did not finish");
            Assert.True(clicks.ExitCode == 0, clicks.StandardError.ReadToEnd());
            Assert.Equal((3, 3), (counter.downs, counter.ups));
        }
        finally
        {
            App.targetFrameRate = -1;
            if (before != null) setenv("DISPLAY", before, 1);
            else unsetenv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", before);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Polling_the_window_for_input_allocates_nothing()
    {
        if (!VirtualDisplay.available) return;
        using var display = VirtualDisplay.Start();
        string before = Environment.GetEnvironmentVariable("DISPLAY");
        setenv("DISPLAY", display.name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display.name);
        var data = Directory.CreateTempSubdirectory("window-poll-").FullName;
        try
        {
            using var host = new RaylibHost(data, "poll test", 180, 320);
            host.Run(3);
            for (int i = 0; i < 10; i++) host.PollInput();
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) host.PollInput();
            // Every frame polls: a list of the keys made anew each time was garbage at every frame.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        finally
        {
            if (before != null) setenv("DISPLAY", before, 1);
            else unsetenv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", before);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [DllImport("libc")]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    static extern int unsetenv(string name);
}
