using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Hovrane.Desktop.Input;

/// <summary>The window's mouse buttons and wheel from the X server's input extension (XInput 2), every event in order.</summary>
/// <remarks>
/// The window library keeps only the current and previous button state per frame, so a press and
/// release inside one frame vanish. This class opens a second connection to the X server, finds
/// the app's own top-level window (the largest window whose _NET_WM_PID is this process) and
/// selects XInput 2 button events on it; each frame <see cref="Drain"/> reads them with their
/// positions. Once a client has selected them, the server sends button events to it instead of the
/// window library, so the wheel (buttons 4 to 7) is read here too, and so is motion: while a
/// button is held the server grabs the pointer for this connection and the window library sees no
/// motion, which would freeze every drag. Keys are left to the window
/// library, whose key queue already keeps every press.
/// </remarks>
public sealed unsafe class X11PointerButtons : IPointerButtonSource
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiButtonPress = 4;
    private const int XiButtonRelease = 5;
    private const int XiMotion = 6;
    private const int XiAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;

    private X11PointerButtons(IntPtr display, int opcode, ulong window)
    {
        _display = display;
        _opcode = opcode;
        WindowId = window;
    }

    public ulong WindowId { get; }

    /// <summary>Connects to the X server and selects button events on this process's window; null with the reason when that cannot be done (no X server, no XInput 2, no window).</summary>
    public static (X11PointerButtons? source, string? reason) TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return (null, "no X display");
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (null, e.Message); }
        if (display == IntPtr.Zero) return (null, "cannot connect to the X display");
        var reason = Select(display, out var opcode, out var window);
        if (reason is not null)
        {
            XCloseDisplay(display);
            return (null, reason);
        }
        return (new X11PointerButtons(display, opcode, window), null);
    }

    private static string? Select(IntPtr display, out int opcode, out ulong window)
    {
        window = 0;
        if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _)) return "the X server has no XInput extension";
        int major = 2, minor = 0;
        try
        {
            if (XIQueryVersion(display, ref major, ref minor) != 0) return "the X server has no XInput 2";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return e.Message; }
        window = FindOwnWindow(display, XDefaultRootWindow(display), Environment.ProcessId, depth: 3).window;
        if (window == 0) return "the app's window was not found on the X display";
        var bits = stackalloc byte[4];
        bits[0] = (byte)((1 << XiButtonPress) | (1 << XiButtonRelease) | (1 << XiMotion));
        bits[1] = bits[2] = bits[3] = 0;
        var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
        if (XISelectEvents(display, window, &mask, 1) != 0) return "selecting XInput 2 button events failed";
        XFlush(display);
        return null;
    }

    /// <summary>The largest window at most <paramref name="depth"/> levels below <paramref name="parent"/> that belongs to process <paramref name="pid"/>.</summary>
    /// <remarks>A window manager puts the app's window inside a frame of its own, so the search goes a few levels down.</remarks>
    private static (ulong window, long area) FindOwnWindow(IntPtr display, ulong parent, int pid, int depth)
    {
        (ulong window, long area) best = (0, 0);
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0) return best;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                if (Pid(display, w) == pid && XGetGeometry(display, w, out _, out _, out _, out var width, out var height, out _, out _) != 0)
                {
                    long area = (long)width * height;
                    if (area > best.area) best = (w, area);
                }
                if (depth > 1 && FindOwnWindow(display, w, pid, depth - 1) is { window: not 0 } below && below.area > best.area) best = below;
            }
        }
        finally
        {
            if (children != null) XFree((IntPtr)children);
        }
        return best;
    }

    private static long Pid(IntPtr display, ulong window)
    {
        var atom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
        if (atom == 0) return -1;
        const ulong cardinal = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, false, cardinal, out _, out var format, out var items, out _, out var data) != 0) return -1;
        try
        {
            return format == 32 && items == 1 && data != IntPtr.Zero ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    public void Drain(List<PointerButtonEvent> into)
    {
        var e = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, e);
            var cookie = (XGenericEventCookie*)e;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (!XGetEventData(_display, cookie)) continue;
            try
            {
                if (cookie->EvType is XiButtonPress or XiButtonRelease && cookie->Data != null)
                    Add(into, cookie->EvType == XiButtonPress, (XIDeviceEvent*)cookie->Data);
                else if (cookie->EvType == XiMotion && cookie->Data != null)
                {
                    var d = (XIDeviceEvent*)cookie->Data;
                    into.Add(new PointerButtonEvent(PointerButtonAction.Move, new Vector2((float)d->EventX, (float)d->EventY)));
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    private static void Add(List<PointerButtonEvent> into, bool press, XIDeviceEvent* d)
    {
        var at = new Vector2((float)d->EventX, (float)d->EventY);
        switch (d->Detail)
        {
            case 1:
                into.Add(new PointerButtonEvent(press ? PointerButtonAction.Down : PointerButtonAction.Up, at));
                break;
            case >= 4 and <= 7 when press:
                // A wheel notch is a press and release of one of these buttons; the press counts. The
                // server also sends such presses for smooth scrolling (flagged as emulated), one per notch.
                var step = d->Detail switch { 4 => new Vector2(0, 1), 5 => new Vector2(0, -1), 6 => new Vector2(-1, 0), _ => new Vector2(1, 0) };
                into.Add(new PointerButtonEvent(PointerButtonAction.Wheel, at, step));
                break;
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEvent
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public ulong Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public ulong Root;
        public ulong Event;
        public ulong Child;
        public double RootX;
        public double RootY;
        public double EventX;
        public double EventY;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* e);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
