namespace App;

/// <summary>
/// Keeps a second game off a data directory that one is already using: a lock file held open (and locked by the
/// system) for as long as the game runs. The system lets go of the lock on any exit, a crash or a kill included,
/// so a file left behind by a dead process is simply taken over.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the lock of <paramref name="dataDir"/>; null when another running game holds it.</summary>
    public static InstanceLock? TryAcquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix; a second holder is refused at once.
            // Unbuffered: a write the disk refuses fails here, not later in Dispose when the game ends.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        try
        {
            // The process id, for whoever looks at the file; the lock itself is what counts.
            stream.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk leaves the file empty; the lock still holds.
        }
        return new InstanceLock(stream);
    }

    public void Dispose()
    {
        try { _stream.Dispose(); }
        catch (IOException) { }
    }
}
