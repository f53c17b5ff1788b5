using System.Runtime.InteropServices;

namespace Desktop.Input;

/// <summary>
/// Counts mouse button presses as the X server reports them (XInput2 raw events on its own
/// connection), so a press released again before the window polled (a zero-length click) is not
/// lost: the window's own button state only shows where a button is at each poll. Without X11 or
/// XInput2 (Wayland, another platform) it counts nothing and the window's state is all there is.
/// </summary>
internal sealed partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    // XEvent is a union the size of 24 longs
    private const int XEventSize = 24 * 8;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nint _event = Marshal.AllocHGlobal(XEventSize);
    private readonly int[] _presses = new int[3];

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A counter on the X display the window is on, or null where there is none.</summary>
    public static X11RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || !Select(display))
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11RawButtons(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static unsafe bool Select(nint display)
    {
        int major = 2, minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
        XFlush(display);
        return true;
    }

    /// <summary>Reads the events that arrived and returns the presses of the left, right and middle button since the last call.</summary>
    public unsafe ReadOnlySpan<int> TakePresses()
    {
        Array.Clear(_presses);
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || !XGetEventData(_display, _event)) continue;
            if (cookie->EvType == XIRawButtonPress)
            {
                // X numbers the buttons left 1, middle 2, right 3 (4 and up are the wheel)
                int detail = ((XIRawEvent*)cookie->Data)->Detail;
                int index = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index >= 0) _presses[index]++;
            }
            XFreeEventData(_display, _event);
        }
        return _presses;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, nint evt);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, nint cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, ref XIEventMask masks, int count);
}
