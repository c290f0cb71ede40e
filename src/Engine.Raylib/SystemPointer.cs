using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Asks the X server where the pointer stands, for the press the window has no place for yet (see
/// <see cref="PointerTracker.Place"/>). Null wherever the answer cannot be had: no X11, no display, pointer on
/// another screen.
/// </summary>
internal sealed partial class SystemPointer : IDisposable
{
    private IntPtr _display;
    private bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>The pointer in the desktop's pixels, or null.</summary>
    public Vector2? OnDesktop()
    {
        if (_unavailable) return null;
        try
        {
            if (_display == IntPtr.Zero)
            {
                _display = XOpenDisplay(null);
                if (_display == IntPtr.Zero) { _unavailable = true; return null; }
            }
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
}
