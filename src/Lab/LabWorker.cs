using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Lab;

/// <summary>The worker side of the lab: one duel in this process, its record as one JSON line on stdout.</summary>
public static class LabWorker
{
    /// <summary>The start of the line that carries the record (anything else a worker prints is ignored).</summary>
    public const string RecordPrefix = "LAB ";

    internal static readonly JsonSerializerOptions Json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static int RunOne(int level, string bot, int seed, LabOutfit outfit, TextWriter stdout)
    {
        Log.WriteToStderr = false;
        var record = new LabDuel(level, bot, seed) { outfit = outfit }.Run();
        stdout.WriteLine(RecordPrefix + JsonSerializer.Serialize(record, Json));
        stdout.Flush();
        return 0;
    }

    /// <summary>The record in a worker's output, or null when there is none.</summary>
    public static FightRecord? ParseOutput(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(RecordPrefix, StringComparison.Ordinal)) continue;
            try { return JsonSerializer.Deserialize<FightRecord>(line[RecordPrefix.Length..].Trim(), Json); }
            catch (JsonException) { return null; }
        }
        return null;
    }
}
