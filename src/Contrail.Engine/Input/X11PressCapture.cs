using System.Runtime.InteropServices;

namespace Contrail.Engine;

/// <summary>
/// Counts presses of the left mouse button as the X server reports them, on a connection and a thread of its
/// own (XInput 2 raw events). The window library only keeps the button's state at the moment it polls, and a
/// click shorter than one of its gaps (a slow buffer swap, a busy frame) would leave no trace there; this count
/// does. Nothing starts without an X display (Wayland, headless, other systems): the polls alone then serve.
/// </summary>
internal static unsafe partial class X11PressCapture
{
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int LEFT_BUTTON = 1;

    private static int mPresses;
    private static Thread? mThread;

    /// <summary>Starts the capture once; false when there is no X display or no XInput 2.</summary>
    public static bool TryStart()
    {
        if (mThread is not null)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                return false;
            }
            int opcode, firstEvent, firstError;
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0 || XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                return false;
            }
            var maskBits = stackalloc byte[4];
            maskBits[XI_RAW_BUTTON_PRESS / 8] = 1 << (XI_RAW_BUTTON_PRESS % 8);
            var mask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 4, Mask = maskBits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            var extension = opcode;
            mThread = new Thread(() => Listen(display, extension)) { IsBackground = true, Name = "X11 press capture" };
            mThread.Start();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("no X11 press capture: " + e.Message);
            return false;
        }
    }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref mPresses, 0);

    private static void Listen(nint display, int opcode)
    {
        var xevent = stackalloc byte[192];
        while (true)
        {
            XNextEvent(display, xevent);
            var cookie = (XGenericEventCookie*)xevent;
            if (cookie->Type != GENERIC_EVENT || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }
            try
            {
                if (cookie->EvType == XI_RAW_BUTTON_PRESS && ((XIRawEvent*)cookie->Data)->Detail == LEFT_BUTTON)
                {
                    Interlocked.Increment(ref mPresses);
                }
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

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
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
