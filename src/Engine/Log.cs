namespace Engine;

/// <summary>Severity of a debug-log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: every line goes to the log file once <see cref="OpenFile"/> was called; stderr shows the lines
/// from <see cref="StderrLevel"/> up (errors by default) and the few lines written with <c>show: true</c>.
/// A log file that cannot be written (a full disk) is given up with one line on stderr; until it can be written
/// again (it is tried again every <see cref="ReopenEvery"/> lines) warnings and errors go to stderr as well.
/// The file stays small: past <see cref="MaxFileBytes"/> it becomes "FILE.1" (replacing the one before) and a fresh
/// file goes on, so at most two files of about that size are kept. Every line starts with its UTC time in ISO 8601.
/// Tests can listen through <see cref="LineWritten"/> to check the exact text a subsystem logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static bool _fileLost;
    private static int _linesSinceLost;
    private static long _fileBytes;

    /// <summary>The size past which the log file is set aside as "FILE.1" and started afresh (1 MB).</summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>Lines between two tries to open a log file that could not be written.</summary>
    public const int ReopenEvery = 200;

    /// <summary>Raised after every line, with its level and text (without timestamp).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>When false nothing is written to stderr (tests and benchmarks keep their output clean).</summary>
    public static bool WriteToStderr { get; set; } = true;

    /// <summary>The lowest level that stderr shows; <see cref="LogLevel.Info"/> shows everything.</summary>
    public static LogLevel StderrLevel { get; set; } = LogLevel.Error;

    /// <summary>Where stderr lines go; the console's error stream unless a test or host replaces it.</summary>
    public static TextWriter Stderr { get; set; } = Console.Error;

    /// <summary>True once the log file failed and its lines go to stderr instead.</summary>
    public static bool FileLost { get { lock (Gate) return _fileLost; } }

    /// <summary>Starts appending every line to <paramref name="path"/>; the directory is created when missing.
    /// Returns false (and says so once on stderr) when the file cannot be opened; the log then goes to stderr.</summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseQuietly();
            _fileLost = false;
            _filePath = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                // A log grown full by earlier runs is set aside before this run adds to it.
                if (File.Exists(_filePath) && new FileInfo(_filePath).Length >= MaxFileBytes) SetAside(_filePath);
                OpenAppending();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                GiveUpFile(e);
                return false;
            }
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseQuietly();
            _fileLost = false;
            _filePath = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line; <paramref name="show"/> puts it on stderr whatever its level (the few lines a
    /// player should see at start, such as where the data lives or that a save was set aside).</summary>
    public static void Write(LogLevel level, string message, bool show = false)
    {
        var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        lock (Gate)
        {
            if (_fileLost && _filePath is not null && ++_linesSinceLost >= ReopenEvery) TryReopen();
            if (_file is not null)
            {
                try
                {
                    var line = $"{DateTime.UtcNow:O} {prefix}{message}";
                    _file.WriteLine(line);
                    _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                    if (_fileBytes >= MaxFileBytes) Rotate();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    GiveUpFile(e);
                }
            }
            // Without the file, stderr keeps what matters; the chatter waits for the file to come back.
            if (show || level >= StderrLevel || (_fileLost && level >= LogLevel.Warning)) ToStderr(prefix + message);
        }
        LineWritten?.Invoke(level, message);
    }

    // Called under the gate: the file is dropped (its buffer with it) and stderr takes over, said once.
    private static void GiveUpFile(Exception e)
    {
        CloseQuietly();
        _linesSinceLost = 0;
        if (_fileLost) return;
        _fileLost = true;
        ToStderr($"[warning] The log file {_filePath} cannot be written ({e.Message}); warnings and errors go to stderr until it can.");
    }

    // Called under the gate: a disk that has room again takes the log back, said once.
    private static void TryReopen()
    {
        _linesSinceLost = 0;
        StreamWriter? file = null;
        try
        {
            file = new StreamWriter(new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            file.WriteLine($"{DateTime.UtcNow:O} [warning] The log file could not be written for a while; lines of that time are missing.");
            _file = file;
            _fileBytes = ((FileStream)file.BaseStream).Length;
            file = null;
            _fileLost = false;
            ToStderr($"[info] The log file {_filePath} is written again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { }
        finally
        {
            if (file is not null)
            {
                _file = file;
                CloseQuietly();
            }
        }
    }

    // Called under the gate.
    private static void OpenAppending()
    {
        var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    // Called under the gate: the full file becomes FILE.1 and a fresh one takes the next line.
    private static void Rotate()
    {
        CloseQuietly();
        SetAside(_filePath!);
        OpenAppending();
    }

    private static void SetAside(string path) => File.Move(path, path + ".1", overwrite: true);

    private static void CloseQuietly()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The unwritten rest is lost with the disk that refused it; the log goes on elsewhere.
        }
    }

    private static void ToStderr(string line)
    {
        if (!WriteToStderr) return;
        try { Stderr.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
