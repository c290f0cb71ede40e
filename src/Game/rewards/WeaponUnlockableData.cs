using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>The saved weapon progression: the weapon the bar fills towards (0 when none is left) and its percent.</summary>
public class WeaponUnlockableData
{
    public int id = 5;
    public int progression;

    /// <summary>The saved text: both members in this order, no white space, e.g. {"id":5,"progression":0}.</summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture, $"{{\"id\":{id},\"progression\":{progression}}}");

    /// <summary>Reads a saved record; a damaged one (or wrong member types) gives the defaults, with a log line,
    /// so a bad byte never ends the win screen.</summary>
    public static WeaponUnlockableData Parse(string text)
    {
        var data = new WeaponUnlockableData();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (doc.RootElement.TryGetProperty("id", out var id)) data.id = id.GetInt32();
            if (doc.RootElement.TryGetProperty("progression", out var p)) data.progression = Math.Clamp(p.GetInt32(), 0, 100);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("The saved weapon progression could not be read (" + ex.Message + "); it starts again.");
            return new WeaponUnlockableData();
        }
        return data;
    }
}
