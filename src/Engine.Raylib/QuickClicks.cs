using System.Runtime.InteropServices;

namespace Brimvale.Engine.Raylib;

/// <summary>
/// Clicks the window library loses. It keeps only the left button's state at each frame's poll, so a press and a
/// release that both arrive between two frames (a quick click, a tap on a touch pad) leave the state as it was
/// and neither is reported. On an X display the server's raw button events are counted on a connection of our
/// own; a press and a release the library did not report, made while the display's pointer is over the window,
/// become a click of that frame. Elsewhere, or when the display offers no raw events, it counts nothing.
/// </summary>
internal sealed unsafe class QuickClicks : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1, LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The generic event's cookie and the raw event it points at, as the 64-bit X libraries lay them out.
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public uint Id;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, Cookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, Cookie* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);

    private IntPtr m_Display;
    private readonly int m_Opcode;
    private int m_Presses, m_Releases;

    private QuickClicks(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
    }

    /// <summary>The watcher of this display, or null where raw button events cannot be had.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes this frame's raw events and answers whether a whole click came that the library did not report:
    /// <paramref name="pressed"/> and <paramref name="released"/> are what it reported, <paramref name="held"/> its
    /// button state, <paramref name="window"/> the window's rectangle on the display (pixels, top-left origin).
    /// </summary>
    public bool LostClick(bool pressed, bool released, bool held, RectInt window)
    {
        Drain();
        // What the library saw accounts for raw events of its own, which may come a frame before or after it
        // (the counts go below zero meanwhile).
        if (pressed) m_Presses--;
        if (released) m_Releases--;
        if (m_Presses == 0 && m_Releases == 0) return false;
        // Raw events are the whole display's: a click elsewhere is not the game's. Where the pointer is comes from
        // the server, as the library knows only where it last was over the window.
        var over = PointerOver(window);
        if (!over || held || pressed || released)
        {
            if (!over) m_Presses = m_Releases = 0;
            return false;
        }
        if (m_Presses == 0 || m_Releases == 0) return false;
        m_Presses--;
        m_Releases--;
        return true;
    }

    private bool PointerOver(RectInt window)
    {
        if (XQueryPointer(m_Display, XDefaultRootWindow(m_Display), out _, out _, out var x, out var y, out _, out _, out _) == 0) return false;
        return x >= window.X && y >= window.Y && x < window.X + window.Width && y < window.Y + window.Height;
    }

    private void Drain()
    {
        if (m_Display == IntPtr.Zero) return;
        var ev = stackalloc byte[192];
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != m_Opcode || XGetEventData(m_Display, cookie) == 0) continue;
            if (((RawEvent*)cookie->Data)->Detail == LeftButton)
            {
                if (cookie->EventType == RawButtonPress) m_Presses++;
                else if (cookie->EventType == RawButtonRelease) m_Releases++;
            }
            XFreeEventData(m_Display, cookie);
        }
    }

    public void Dispose()
    {
        if (m_Display == IntPtr.Zero) return;
        XCloseDisplay(m_Display);
        m_Display = IntPtr.Zero;
    }
}
