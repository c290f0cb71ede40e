namespace App;

/// <summary>Where the game keeps its settings and log.</summary>
internal static class DataDirectory
{
    public const string AppFolder = "blade-duel";

    /// <summary>
    /// --data-dir when given, else $XDG_DATA_HOME/blade-duel, else ~/.local/share/blade-duel, as a full path;
    /// null when there is no home to fall back on. <paramref name="getEnv"/> reads environment variables.
    /// </summary>
    public static string? Resolve(string? option, Func<string, string?> getEnv)
    {
        if (!string.IsNullOrEmpty(option)) return Path.GetFullPath(option);
        // Relative values of XDG_DATA_HOME are invalid by the base-directory convention and are ignored.
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, AppFolder));
        var home = getEnv("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) return null;
        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppFolder));
    }
}
