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

    /// <summary>Plays one duel and prints its record; with <paramref name="replayOut"/> the duel is also kept there as a
    /// replay (1 when it could not be written).</summary>
    public static int RunOne(int level, string bot, int seed, LabOutfit outfit, TextWriter stdout, string? replayOut = null, TextWriter? stderr = null)
    {
        Log.WriteToStderr = false;
        string? saveError = null;
        var duel = new LabDuel(level, bot, seed) { outfit = outfit };
        if (replayOut is not null)
            duel.replayTo = replay =>
            {
                try { replay.Save(replayOut); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { saveError = ex.Message; }
            };
        var record = duel.Run();
        stdout.WriteLine(RecordPrefix + JsonSerializer.Serialize(record, Json));
        stdout.Flush();
        if (saveError is not null)
        {
            (stderr ?? Console.Error).WriteLine($"blade-duel: the replay could not be written to {replayOut}: {saveError}");
            return 1;
        }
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
