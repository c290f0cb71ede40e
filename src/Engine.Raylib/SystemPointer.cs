using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Asks the X server where the pointer stands, for the press the window has no place for yet (see
/// <see cref="PointerTracker.Place"/>), and counts the first button's clicks from its raw input events, for the
/// click a slow frame hides from the window. Null or nothing wherever the answer cannot be had: no X11, no display,
/// no input extension, pointer on another screen.
/// </summary>
internal sealed partial class SystemPointer : IDisposable
{
    private IntPtr _display;
    private bool _unavailable = !OperatingSystem.IsLinux();
    private int _inputOpcode = -1;
    private bool _rawOpen;
    private int _pressesPending;

    /// <summary>The pointer in the desktop's pixels, or null.</summary>
    public Vector2? OnDesktop()
    {
        if (_unavailable) return null;
        try
        {
            if (!Open()) return null;
            var root = XDefaultRootWindow(_display);
            if (XQueryPointer(_display, root, out _, out _, out int x, out int y, out _, out _, out _) == 0) return null;
            return new Vector2(x, y);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return null;
        }
    }

    /// <summary>Whole clicks of the first button (a press and its release) since the last call; presses still held
    /// wait for their release.</summary>
    public unsafe int ClicksSinceLast()
    {
        if (_unavailable || !Open() || !_rawOpen) return 0;
        int clicks = 0;
        try
        {
            var ev = stackalloc byte[EventSize];
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _inputOpcode || XGetEventData(_display, ev) == 0) continue;
                int type = *(int*)(ev + 36);
                byte* data = *(byte**)(ev + 48);
                int button = data is null ? 0 : *(int*)(data + 56);
                if (button == 1 && type == RawButtonPress) _pressesPending++;
                else if (button == 1 && type == RawButtonRelease && _pressesPending > 0) { _pressesPending--; clicks++; }
                XFreeEventData(_display, ev);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _rawOpen = false;
        }
        return clicks;
    }

    private unsafe bool Open()
    {
        if (_display != IntPtr.Zero) return true;
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) { _unavailable = true; return false; }
        try
        {
            if (XQueryExtension(_display, "XInputExtension", out _inputOpcode, out _, out _) == 0) return true;
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0) return true;
            var bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress & 7);
            bits[2] = 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 3, Bits = bits };
            _rawOpen = XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1) == 0;
            XFlush(_display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _rawOpen = false;
        }
        return true;
    }

    // The input extension's raw events, from its protocol headers.
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1, EventSize = 192;

    private unsafe struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY,
        out int windowX, out int windowY, out uint mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static unsafe partial int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);
}
