namespace Engine;

/// <summary>
/// One log line per kind of failing write, then quiet until that kind works again: a full disk refuses every save,
/// event and log line, and the player needs to hear it once, not on every frame. Kinds are names such as
/// "settings:/path/settings.json"; the first failure of a kind is a warning, its recovery one plain line.
/// </summary>
public static class WriteFailures
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Failing = new(StringComparer.Ordinal);

    /// <summary>Logs <paramref name="message"/> when <paramref name="kind"/> was working until now; true when it did.</summary>
    public static bool Failed(string kind, string message)
    {
        lock (Gate)
            if (!Failing.Add(kind)) return false;
        Log.Warning(message + " Further failures of this kind are not logged until it works again.");
        return true;
    }

    /// <summary>Logs <paramref name="message"/> when <paramref name="kind"/> was failing until now.</summary>
    public static void Recovered(string kind, string message)
    {
        lock (Gate)
            if (!Failing.Remove(kind)) return;
        Log.Info(message);
    }

    /// <summary>Whether writes of <paramref name="kind"/> are failing now.</summary>
    public static bool IsFailing(string kind)
    {
        lock (Gate) return Failing.Contains(kind);
    }
}
