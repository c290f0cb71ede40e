using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reading and replacing the small files the game keeps (settings, caches, configuration) so that what stands at a
/// path cannot hang, flood or redirect the game: only regular files are read, never more than a bound, and a file
/// is replaced through a temporary file that is created fresh (a planted link at the temporary path is removed, not
/// followed) and renamed over the target.
/// </summary>
public static class SafeFile
{
    /// <summary>Suffix of the temporary file a replacement writes first.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Reads the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/> bytes. Returns null and
    /// says why in <paramref name="problem"/> when nothing is there ("missing" is then true), when it is a pipe, a
    /// device or a directory (opened without waiting, so a pipe without a writer cannot hold the game), when it grows
    /// past the bound while being read, or when it cannot be read.
    /// </summary>
    public static byte[]? TryReadRegular(string path, int maxBytes, out string problem, out bool missing)
    {
        problem = "";
        missing = false;
        SafeFileHandle? handle;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a directory, not a file";
                return null;
            }
            if (!File.Exists(path))
            {
                missing = true;
                problem = "it does not exist";
                return null;
            }
            handle = OpenForReading(path, out problem);
            if (handle is null) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "it could not be opened (" + e.Message + ")";
            return null;
        }
        using (handle)
        {
            try
            {
                var buffer = new MemoryStream();
                var chunk = new byte[64 * 1024];
                long offset = 0;
                while (true)
                {
                    int n = RandomAccess.Read(handle, chunk, offset);
                    if (n <= 0) break;
                    offset += n;
                    // The length a device reports means nothing; what counts is what it yields.
                    if (offset > maxBytes)
                    {
                        problem = $"it is larger than {maxBytes} bytes";
                        return null;
                    }
                    buffer.Write(chunk, 0, n);
                }
                return buffer.ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = "it could not be read (" + e.Message + ")";
                return null;
            }
        }
    }

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/> bytes (UTF-8, a byte-order mark
    /// skipped), or null with the reason; see <see cref="TryReadRegular"/>.</summary>
    public static string? TryReadRegularText(string path, int maxBytes, out string problem, out bool missing)
    {
        var bytes = TryReadRegular(path, maxBytes, out problem, out missing);
        if (bytes is null) return null;
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> so that a crash at any moment
    /// leaves the old or the new file whole: whatever stands at the temporary path goes first (a link is removed,
    /// never followed; a directory is moved aside), the temporary file is created anew, written, synced and renamed
    /// over the target (which replaces a link there rather than writing through it), and the directory is synced.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot; the temporary
    /// file is then removed.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        var tmp = full + TempSuffix;
        Directory.CreateDirectory(directory);
        ClearTemp(tmp);
        try
        {
            // CreateNew refuses anything at the path, a dangling link included, so nothing is written through one.
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (Directory.Exists(full) && !IsLink(full))
                Log.Warning($"A directory stood in the place of {full}; it was moved to {SetAside(full, ".damaged-")} and the save goes on.");
            beforeRename?.Invoke(full);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncDirectory(directory);
    }

    /// <summary>Removes the temporary files (".tmp") an interrupted write left in <paramref name="directory"/>,
    /// links among them removed as links. Returns how many went.</summary>
    public static int RemoveStaleTemps(string directory)
    {
        int removed = 0;
        try
        {
            foreach (var entry in new DirectoryInfo(directory).EnumerateFileSystemInfos("*" + TempSuffix))
            {
                try
                {
                    if (entry is DirectoryInfo && entry.LinkTarget is null) continue;
                    entry.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return removed;
    }

    /// <summary>Moves the file or directory at <paramref name="path"/> to the first free
    /// "path{infix}N" and returns that name; earlier ones are never overwritten.</summary>
    public static string SetAside(string path, string infix)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}{infix}{n}";
            if (File.Exists(aside) || Directory.Exists(aside) || IsLink(aside)) continue;
            try
            {
                if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
            {
                continue; // taken meanwhile
            }
            return aside;
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    private static void ClearTemp(string tmp)
    {
        if (Directory.Exists(tmp) && !IsLink(tmp))
            Log.Warning($"A directory stood in the place of {tmp}; it was moved to {SetAside(tmp, ".damaged-")} and the save goes on.");
        else File.Delete(tmp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ------------------------------------------------------------------ native

    // Null (with the reason) when the path cannot be opened or is not a regular file.
    private static SafeFileHandle? OpenForReading(string path, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the platform's open stands; the bound while reading still holds.
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        int fd = Native.open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno switch
            {
                2 => "it does not exist",
                13 => "it may not be read (permission denied)",
                _ => $"it could not be opened (error {errno})",
            };
            return null;
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (FileTypeOf(fd) is { } type && type != RegularFile)
        {
            handle.Dispose();
            problem = type switch
            {
                0x1000 => "it is a pipe, not a regular file",
                0x2000 => "it is a character device, not a regular file",
                0x6000 => "it is a block device, not a regular file",
                0xC000 => "it is a socket, not a regular file",
                0x4000 => "it is a directory, not a file",
                _ => "it is not a regular file",
            };
            return null;
        }
        return handle;
    }

    private const int RegularFile = 0x8000;

    // The type bits of st_mode; null where the layout of struct stat is not known here.
    private static int? FileTypeOf(int fd)
    {
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0) return null;
        var buffer = new byte[256];
        int rc;
        try { rc = Native.fstat(fd, buffer); }
        catch (EntryPointNotFoundException) { rc = Native.__fxstat(RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0, fd, buffer); }
        if (rc != 0) return null;
        return BitConverter.ToInt32(buffer, modeOffset) & 0xF000;
    }

    // A rename is only durable once the directory entry is; .NET has no call for it, so libc's fsync is used.
    internal static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(directory, 0);
        if (fd < 0) return;
        try { Native.fsync(fd); }
        finally { Native.close(fd); }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fstat(int fd, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int __fxstat(int version, int fd, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
