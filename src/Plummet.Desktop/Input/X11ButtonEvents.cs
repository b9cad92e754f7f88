/*
 * Opens its own connection to the X server and counts left button events on it, apart from the
 * window library's connection. TryOpen checks the platform, the extension and its version, then
 * selects the raw events, and gives an object only when all of that succeeded. InputMapper then
 * calls Drain once a frame, which empties the queue and hands the counts to its click latch.
 * Dispose closes the connection, so Drain must not be called after it.
 */
using System.Runtime.InteropServices;

namespace Plummet.Desktop;

/// <summary>
/// Counts the left button's presses and releases as the X server reports them (XInput 2 raw
/// events), however close together: the window library only keeps the button's state at each
/// frame, and a click shorter than a frame leaves no trace there. Only on X11 (XWayland
/// included); elsewhere <see cref="TryOpen"/> gives null and the frame's state is all there is.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr display;
    /// <summary>
    /// The server assigns this number to the extension at run time; Drain compares it to tell
    /// XInput events from those of other extensions.
    /// </summary>
    private readonly int opcode;
    // One X event: the library's union is 24 longs.
    private readonly byte[] buffer = new byte[24 * sizeof(long)];

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A listener on the default display, or null without X11 or XInput 2.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        // Xlib finds the default display through DISPLAY, so without it there is nothing to open.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return null;
            }
            // The version this client asks for; XIQueryVersion gives a nonzero status when the
            // server can't provide XInput 2.
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            // One bit per event type, at byte type / 8 and bit type % 8. Press, 15, is bit 7 of
            // byte 1 (128); release, 16, is bit 0 of byte 2 (1). A new event type of 24 or more
            // would need a longer mask and MaskLength.
            byte* mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 1 << (RawButtonPress & 7);
            mask[2] = 1 << (RawButtonRelease & 7);
            var m = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = mask };
            // Raw events are only delivered to the root window.
            if (XISelectEvents(d, XDefaultRootWindow(d), &m, 1) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            // Xlib buffers requests; flushing sends the selection now, so that clicks before the
            // first Drain are counted too.
            _ = XFlush(d);
            // From here the new object owns the connection, and its Dispose closes it.
            return new X11ButtonEvents(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        // Pinned, so that the garbage collector can't move the buffer while Xlib writes to it and
        // the cookie pointer reads it.
        fixed (byte* ev = buffer)
        {
            // XNextEvent blocks on an empty queue; asking for pending events first keeps the frame
            // from stalling.
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, ev);
                var cookie = (Cookie*)ev;
                // The order matters: type and extension are checked before the event's data is
                // fetched. When XGetEventData gives 0 nothing was fetched, so skipping the free
                // below is right.
                if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
                {
                    continue;
                }
                var raw = (RawEvent*)cookie->Data;
                // For a raw button event the detail is the button's number.
                if (raw->Detail == LeftButton)
                {
                    if (cookie->EvType == RawButtonPress)
                    {
                        presses++;
                    }
                    else if (cookie->EvType == RawButtonRelease)
                    {
                        releases++;
                    }
                }
                // Every successful XGetEventData needs this call, whichever button it was; the raw
                // pointer is dead afterwards.
                XFreeEventData(display, cookie);
            }
        }
        return (presses, releases);
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>
    /// Mirrors Xlib's XGenericEventCookie, so the order and widths of the fields must stay. The C
    /// unsigned long is nuint here, which has its width on 32-bit and 64-bit Linux alike.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public IntPtr Data;
    }

    /// <summary>
    /// Only the leading fields of XIRawEvent, up to the detail. That is enough because the struct
    /// is only read through a pointer to Xlib's own memory, never allocated or copied whole.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    /// <summary>
    /// Writes a whole XEvent, so the buffer must be at least as large as that union.
    /// </summary>
    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, Cookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, Cookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
