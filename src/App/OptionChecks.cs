namespace App;

/// <summary>
/// What the options ask of the machine, checked after the command line was read and before the game starts: every
/// file the run will write must be writable there, so a long run does not end without its picture, sound or log.
/// Kept apart from the parsing of the tokens; whatever reads the command line hands its options here.
/// </summary>
internal static class OptionChecks
{
    /// <summary>One line saying what is wrong with <paramref name="options"/>, or null when the run can start.</summary>
    public static string? Check(AppOptions options)
    {
        foreach (var (option, path) in new[]
                 {
                     ("--screenshot", options.ScreenshotPath),
                     ("--record-audio", options.RecordAudioPath),
                     ("--pose-log", options.PoseLog),
                 })
        {
            if (path is not null && WhyNotWritable(path) is { } why) return $"{option} cannot write {path}: {why}.";
        }
        return null;
    }

    /// <summary>Null when a file can be written where <paramref name="path"/> points (its directory is created),
    /// else why not. A device (/dev/full, /dev/null) counts as writable here; what it refuses later is said then.</summary>
    internal static string? WhyNotWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a directory";
            var dir = Path.GetDirectoryName(full)!;
            if (File.Exists(full))
            {
                // An existing file (or device) must open for writing; it is not changed here.
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1)) { }
                return null;
            }
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".blade-duel-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }
}
