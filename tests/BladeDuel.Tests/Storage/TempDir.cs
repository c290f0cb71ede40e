/*
 * Gives a test its own directory under the system temp path and gathers logged warnings from
 * construction until Dispose. The log's stderr switch and event are static, so Dispose must run to
 * restore the one and unsubscribe from the other.
 */
using Engine;

namespace BladeDuel.Tests.Storage;

/// <summary>A fresh directory per test, removed afterwards; also collects the warnings logged meanwhile.</summary>
public sealed class TempDir : IDisposable
{
    private readonly bool _stderrBefore;

    public string Path { get; }
    public List<string> Warnings { get; } = new();

    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bladeduel-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        _stderrBefore = Log.WriteToStderr;
        Log.WriteToStderr = false;
        Log.LineWritten += OnLine;
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) Warnings.Add(text);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.WriteToStderr = _stderrBefore;
        // An IOException, such as from a file still open, leaves the directory behind instead of
        // failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
