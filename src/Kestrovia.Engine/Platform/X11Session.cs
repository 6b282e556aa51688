using System.Runtime.InteropServices;

namespace Kestrovia.Engine;

/// <summary>
/// The game's own connection to the X server, held for the life of the process (Linux under X11 only).
/// <para>
/// It does two jobs. An X server with no client left resets itself, and a virtual one (Xvfb) does so every time
/// its last window closes: a window opened in the next instant then fails ("Failed to open display"), which is
/// what made a benchmark or a test that opens one window after another fail at random. While this connection
/// stays open the server always has a client, so closing and reopening the game window (a new resolution, the
/// next benchmark setting) never meets a server in the middle of its reset.
/// </para>
/// <para>
/// It also hears the mouse buttons as the input devices report them (raw events, which any client may listen to):
/// the windowing layer keeps only the button's state at the end of each poll, so a press and release that arrive
/// in the same frame (a quick touchpad tap) would vanish. <see cref="TakePresses"/> counts them.
/// </para>
/// Every call into the X libraries is looked up at run time; where they or the server are missing, the session is
/// simply not there and the game works as before.
/// </summary>
internal sealed unsafe class X11Session
{
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;

    static readonly Lock gate = new();
    static X11Session? shared;

    readonly IntPtr display;
    readonly int xiOpcode = -1;
    readonly int[] presses = new int[8];

    readonly delegate* unmanaged<IntPtr, int> pending;
    readonly delegate* unmanaged<IntPtr, byte*, int> nextEvent;
    readonly delegate* unmanaged<IntPtr, byte*, int> getEventData;
    readonly delegate* unmanaged<IntPtr, byte*, void> freeEventData;

    X11Session(IntPtr display, IntPtr x11)
    {
        this.display = display;
        pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        xiOpcode = ListenToRawButtons(display, x11);
    }

    /// <summary>True when the raw button events are heard (XInput 2 is on the server).</summary>
    public bool HearsButtons => xiOpcode >= 0;

    /// <summary>
    /// The process's session, opened on first use. A server that is resetting refuses connections for a moment,
    /// so the first connection is tried a few times before giving up. Null off X11 or when no server answers.
    /// </summary>
    public static X11Session? Open()
    {
        lock (gate)
        {
            if (shared != null) return shared;
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return null;
            var openDisplay = (delegate* unmanaged<byte*, IntPtr>)open;
            for (int attempt = 0; attempt < 20; attempt++)
            {
                var d = openDisplay(null);
                if (d != IntPtr.Zero)
                {
                    shared = new X11Session(d, x11);
                    return shared;
                }
                Thread.Sleep(50);
            }
            Log.Warning("the X display did not answer; the window may fail to open");
            return null;
        }
    }

    /// <summary>Asks for the raw button events of every pointer on the root window; returns the XInput opcode, or -1.</summary>
    static int ListenToRawButtons(IntPtr display, IntPtr x11)
    {
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) return -1;
        if (!NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var rootOf)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)
            || !NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var version)
            || !NativeLibrary.TryGetExport(xi, "XISelectEvents", out var select))
            return -1;
        int opcode, firstEvent, firstError;
        var name = "XInputExtension\0"u8;
        fixed (byte* n = name)
            if (((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query)(display, n, &opcode, &firstEvent, &firstError) == 0)
                return -1;
        int major = 2, minor = 0;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)version)(display, &major, &minor) != 0) return -1;

        // XIEventMask { int deviceid; int mask_len; unsigned char *mask; }, the mask one bit per event type.
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = stackalloc byte[16];
        *(int*)mask = XIAllMasterDevices;
        *(int*)(mask + 4) = 4;
        *(byte**)(mask + 8) = bits;
        var root = ((delegate* unmanaged<IntPtr, IntPtr>)rootOf)(display);
        if (((delegate* unmanaged<IntPtr, IntPtr, byte*, int, int>)select)(display, root, mask, 1) != 0) return -1;
        ((delegate* unmanaged<IntPtr, int>)flush)(display);
        return opcode;
    }

    /// <summary>Reads what the server sent since the last call and counts each button's presses.</summary>
    public void Drain()
    {
        if (xiOpcode < 0) return;
        // XEvent is a union of 24 longs; a generic event's cookie holds the extension, the event type and the data.
        byte* ev = stackalloc byte[192];
        while (pending(display) > 0)
        {
            nextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != xiOpcode) continue;
            if (getEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: the button number ("detail") follows the time and the two device ids.
            int button = data == null ? 0 : *(int*)(data + 56);
            if (type == XI_RawButtonPress && button > 0 && button < presses.Length) presses[button]++;
            freeEventData(display, ev);
        }
    }

    /// <summary>Presses of an X button (1 left, 2 middle, 3 right) since the last call; resets the count.</summary>
    public int TakePresses(int xButton)
    {
        if (xButton <= 0 || xButton >= presses.Length) return 0;
        int n = presses[xButton];
        presses[xButton] = 0;
        return n;
    }

    /// <summary>Forgets presses heard so far (a window just opened: nothing before it was aimed at it).</summary>
    public void Forget()
    {
        Drain();
        Array.Clear(presses);
    }
}
