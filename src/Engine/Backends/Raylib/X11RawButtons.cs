using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// The left button's presses and releases one by one, from the X server's raw input events on a
/// connection of our own. The window library keeps only the button's state at each poll, so a press and
/// its release that reach it in the same poll (a quick click, a tap) leave no trace there.
/// </summary>
sealed unsafe class X11RawButtons : IDisposable
{
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    const int LeftButton = 1;

    IntPtr _display;
    readonly int _opcode;
    // XEvent is 24 longs.
    readonly byte[] _event = new byte[24 * 8];

    /// <summary>Whether the button is down as far as these events tell.</summary>
    public bool held { get; private set; }

    X11RawButtons(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>Null without an X server (Wayland alone) or without its input extension 2.1.</summary>
    public static X11RawButtons TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 1;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return null;
            }
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &em, 1);
            XFlush(d);
            return new X11RawButtons(d, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Adds the presses and releases that arrived since the last call. A press counts only while the pointer
    /// is over the window; the release of a counted press always counts.
    /// </summary>
    public void Drain(bool pointerOverWindow, ref int presses, ref int releases)
    {
        if (_display == IntPtr.Zero) return;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                try
                {
                    int type = *(int*)(ev + 36);
                    byte* data = *(byte**)(ev + 48);
                    int button = *(int*)(data + 56);
                    if (button != LeftButton) continue;
                    if (type == XI_RawButtonPress && !held && pointerOverWindow) { held = true; presses++; }
                    else if (type == XI_RawButtonRelease && held) { held = false; releases++; }
                }
                finally { XFreeEventData(_display, ev); }
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
