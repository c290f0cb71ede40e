using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Waits until the GL has drawn everything asked of it so far. A software renderer rasterises queued draws
/// whenever it next has to (a state change, a flush, the swap), so without this a frame's split charges pixels
/// to whichever part happened to come next.
/// </summary>
internal static partial class GlFinish
{
    private static bool _missing;

    public static void Now()
    {
        if (_missing) return;
        Rlgl.DrawRenderBatchActive();
        try { glFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            Log.Warning($"Cannot wait for the GL to finish ({ex.Message}); the frame's split is not exact.");
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();
}
