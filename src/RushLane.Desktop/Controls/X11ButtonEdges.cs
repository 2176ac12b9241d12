/*
 * Talks to libX11 and libXi directly to collect button edges that queue up between frames. Open
 * connects, checks for the input extension and subscribes, and hands out an instance only when
 * those checks succeed. Drain then empties the queue into an EdgeLatch, and Dispose closes the
 * connection. Both look at _display first: zero means closed, and they then do nothing. The
 * structs mirror C layouts and are read through raw pointers, so their field order and types must
 * stay as they are.
 */
using System.Runtime.InteropServices;

namespace RushLane.Desktop.Controls;

/// <summary>
/// The left button's presses and releases as the X server reports them, on a connection of our own
/// (raw input events on the root window). Raylib's window only polls the button's state once a frame,
/// which misses a click that starts and ends between two frames. Absent (null) off X11 or without XInput 2.
/// </summary>
internal sealed unsafe class X11ButtonEdges : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    /// <summary>
    /// The number the server gave the extension at connection time; Drain compares it with each
    /// event, since other extensions share the generic event type.
    /// </summary>
    private readonly int _opcode;

    private X11ButtonEdges(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ButtonEdges? Open()
    {
        // A missing DISPLAY means there is no server to connect to, so the native libraries are
        // not even loaded.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            int major = 2, minor = 2;
            // The two calls report success in opposite ways: XQueryExtension returns zero when the
            // extension is absent, XIQueryVersion returns zero when the version was accepted.
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            // One bit per event type, eight to a byte: type 15 sets bit 7 of byte 1, and type 16
            // on the next statement sets bit 0 of byte 2.
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // Xlib buffers requests, so the flush sends the subscription now instead of at some
            // later call.
            _ = XFlush(display);
            return new X11ButtonEdges(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Hands every left-button edge since the last call to the latch, in order.</summary>
    public void Drain(EdgeLatch latch)
    {
        if (_display == IntPtr.Zero)
            return;
        XEvent e;
        // XNextEvent blocks on an empty queue, so XPending is asked before each read and the frame
        // never waits for input.
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &e);
            var cookie = (XGenericEventCookie*)&e;
            // XGetEventData comes last because it allocates: it runs only for our extension's
            // events, and when it returns zero there is nothing to free.
            if (cookie->type != GenericEvent || cookie->extension != _opcode || XGetEventData(_display, cookie) == 0)
                continue;
            var raw = (XIRawEvent*)cookie->data;
            // The pattern groups as "evtype is (press or release)", so the left-button test
            // applies to both kinds.
            if (raw->detail == LeftButton && cookie->evtype is XiRawButtonPress or XiRawButtonRelease)
                latch.Edge(cookie->evtype == XiRawButtonPress);
            // Each successful XGetEventData needs this call, whatever button the event was for, or
            // the event's data leaks.
            XFreeEventData(_display, cookie);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
            _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>
    /// XNextEvent writes a whole XEvent union, 24 longs of 8 bytes on 64-bit Linux, hence 192. A
    /// smaller size would let it write past the local in Drain.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        /// <summary>
        /// C's unsigned long, which is pointer-sized on Linux; a uint here would shift the fields
        /// after it.
        /// </summary>
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    /// <summary>
    /// Only the leading fields, up to the button number in detail. It is read in place through a
    /// pointer and never allocated here, so the tail can be left out.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
