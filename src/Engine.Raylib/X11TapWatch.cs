using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Watches the X server's raw pointer-button events on a connection of its own, because the window library keeps only
/// each button's state at every look at the window's events: a press and a release that arrive together (a quick tap,
/// a synthetic click) leave no trace there. It also hears raw key events, so the frame loop can wait on its
/// <see cref="Descriptor"/> and read input as soon as a button or a key is pressed or released anywhere on the
/// server. Linux with an X display only; <see cref="TryOpen"/> gives null elsewhere.
/// Owns its display connection; <see cref="Dispose"/> closes it. Main thread only.
/// </summary>
internal sealed unsafe partial class X11TapWatch : IDisposable
{
    private const int GenericEvent = 35;       // X event type of extension events
    private const int XiRawKeyPress = 13;      // XI2 event types
    private const int XiRawKeyRelease = 14;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int XEventBytes = 192;       // sizeof(XEvent) on 64-bit: 24 longs

    private readonly nint _display;
    private readonly int _opcode;

    private X11TapWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        Descriptor = XConnectionNumber(display);
    }

    /// <summary>The connection's socket: readable when raw input events wait (after <see cref="Drain"/> has emptied the queue).</summary>
    public int Descriptor { get; }

    public static X11TapWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.Is64BitProcess is false || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2; // 2.1 and later: raw events arrive during grabs too (a press grabs the pointer for the window)
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XiRawKeyPress / 8] |= 1 << (XiRawKeyPress % 8);
            bits[XiRawKeyRelease / 8] |= 1 << (XiRawKeyRelease % 8);
            bits[XiRawButtonPress / 8] |= 1 << (XiRawButtonPress % 8);
            bits[XiRawButtonRelease / 8] |= 1 << (XiRawButtonRelease % 8);
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11TapWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Calls <paramref name="edge"/> with (button 0 left, 1 right, 2 middle; down) for every raw press and release since the last call, in order; key events are only taken off the queue.</summary>
    public void Drain(Action<int, bool> edge)
    {
        byte* ev = stackalloc byte[XEventBytes];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (!XGetEventData(_display, cookie)) continue;
            try
            {
                if (cookie->EvType is XiRawButtonPress or XiRawButtonRelease)
                {
                    int button = ((XIRawEvent*)cookie->Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button >= 0) edge(button, cookie->EvType == XiRawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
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
        public int Flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
