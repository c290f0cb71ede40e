using System.Text.Json;
using Engine;

/// <summary>
/// The deployment's settings in config.json of the data directory: the remote-configuration source, the ad
/// network's keys and ad units, the attribution key. The game only reads the file. Values may be secrets, so no
/// value is ever written to the log, only the names of bad entries.
/// </summary>
public sealed class DeploymentConfig
{
    public const string FileName = "config.json";

    private readonly Dictionary<string, string> _values;

    public DeploymentConfig(IReadOnlyDictionary<string, string>? values = null) =>
        _values = values is null ? new() : new Dictionary<string, string>(values);

    /// <summary>An empty configuration: every setting takes its built-in value.</summary>
    public static DeploymentConfig Empty => new();

    /// <summary>A config.json larger than this is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The text setting <paramref name="key"/>, or null when the file does not set it.</summary>
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>Reads <paramref name="dataDirectory"/>/config.json; a missing file is empty, a broken one is logged
    /// and empty (the game runs on its built-in settings).</summary>
    public static DeploymentConfig Load(string? dataDirectory)
    {
        if (dataDirectory is null) return Empty;
        var path = Path.Combine(dataDirectory, FileName);
        // Only a regular file of a sensible size: a pipe or a device there must not hold or flood the start.
        var text = SafeFile.TryReadRegularText(path, MaxFileBytes, out var problem, out bool missing);
        if (missing) return Empty;
        if (text is null)
        {
            Log.Warning($"Could not read {FileName}: {problem}; the built-in settings stand.");
            return Empty;
        }
        return Parse(text);
    }

    /// <summary>Parses the text of a config.json; only text values are kept.</summary>
    public static DeploymentConfig Parse(string json)
    {
        var values = new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{FileName} is not a JSON object; the built-in settings stand.");
                return Empty;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString() ?? "";
                else Log.Warning($"{FileName}: the setting \"{p.Name}\" is not a text and is ignored.");
            }
        }
        catch (JsonException)
        {
            // The parser's message may quote the file, so only the fact is logged.
            Log.Warning($"{FileName} is not valid JSON; the built-in settings stand.");
            return Empty;
        }
        return new DeploymentConfig(values);
    }
}
