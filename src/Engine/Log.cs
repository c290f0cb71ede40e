namespace Engine;

/// <summary>Severity of a debug-log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: every line goes to stderr and, once <see cref="OpenFile"/> was called, to a log file.
/// Tests can listen through <see cref="LineWritten"/> to check the exact text a subsystem logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Raised after every line, with its level and text (without timestamp).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>When false nothing is written to stderr (tests and benchmarks keep their output clean).</summary>
    public static bool WriteToStderr { get; set; } = true;

    /// <summary>Starts appending every line to <paramref name="path"/>; the directory is created when missing.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        lock (Gate)
        {
            if (WriteToStderr) Console.Error.WriteLine(prefix + message);
            _file?.WriteLine($"{DateTime.UtcNow:O} {prefix}{message}");
        }
        LineWritten?.Invoke(level, message);
    }
}
