using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Sends raylib's own log lines (and the window system's, which raylib relays) through the game's log,
/// so they land in game.log with the rest and never on stdout, which carries the autoplay's result lines.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    /// <summary>Drops raylib's lines written on this thread (the sound device's probe, which reports in one line of its own).</summary>
    [ThreadStatic] internal static bool QuietOnThisThread;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>Our level for one of raylib's.</summary>
    internal static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        // An exception must not cross back into native code.
        try
        {
            if (QuietOnThisThread) return;
            var text = Logging.GetLogMessage(new IntPtr(format), new IntPtr(args));
            Log.Write(LevelOf(level), "raylib: " + text.TrimEnd());
        }
        catch (Exception)
        {
        }
    }
}
