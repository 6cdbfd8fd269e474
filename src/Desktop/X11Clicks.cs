using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Counts left-button presses as the X server sees them. The window library only keeps the
/// button's state at each poll, so a click that goes down and up between two polls (a
/// touchpad's tap-to-click, a slow frame) leaves no trace there. The X input extension's raw
/// events arrive on a connection of our own, whoever else listens. On anything other than a
/// 64-bit X11 session it stays off and counts nothing.
/// </summary>
sealed unsafe class X11Clicks : IDisposable
{
    const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1, LeftButton = 1;
    // Offsets in the 64-bit Xlib structures: XGenericEventCookie's extension, evtype and data, and
    // XIRawEvent's detail (the button number).
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;
    const int XEventSize = 192;

    IntPtr _display;
    int _opcode;

    X11Clicks() { }

    /// <summary>Listens for presses, or returns null where that can't be done.</summary>
    public static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var c = new X11Clicks();
        try
        {
            c._display = XOpenDisplay(IntPtr.Zero);
            if (c._display == IntPtr.Zero) return null;
            if (XQueryExtension(c._display, "XInputExtension", out c._opcode, out _, out _) == 0) { c.Dispose(); return null; }
            int major = 2, minor = 0;
            if (XIQueryVersion(c._display, ref major, ref minor) != 0) { c.Dispose(); return null; }
            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            bits[XIRawButtonPress / 8] |= (byte)(1 << (XIRawButtonPress % 8));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(c._display, XDefaultRootWindow(c._display), &mask, 1);
            XFlush(c._display);
            return c;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            c.Dispose();
            return null;
        }
    }

    /// <summary>Left-button presses anywhere on the display since the last call.</summary>
    public int TakePresses()
    {
        if (_display == IntPtr.Zero) return 0;
        int presses = 0;
        byte* ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            byte* data = *(byte**)(ev + CookieData);
            if (*(int*)(ev + CookieEvType) == XIRawButtonPress && data != null && *(int*)(data + RawDetail) == LeftButton) presses++;
            XFreeEventData(_display, ev);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
