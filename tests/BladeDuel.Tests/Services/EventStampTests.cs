/*
 * Checks the stamps that AnalyticsLog puts on each event sent through EventTracker. The wall clock
 * is a replaceable static function, so a test can pin the moment and parse the resulting JSON
 * line. Opening the log starts a new launch with its own id and an empty list of lines, so each
 * test opens it before sending events.
 */
using System.Text.Json;
using Xunit;

namespace BladeDuel.Tests.Services;

/// <summary>Every event line says when (wall clock, UTC) and in which launch it was sent, beside the game's time.</summary>
public sealed class EventStampTests : IDisposable
{
    /// <summary>
    /// Kept because the clock is static and shared: Dispose puts it back so that a later test does
    /// not run on the pinned moment.
    /// </summary>
    private readonly Func<DateTime> _clockBefore = AnalyticsLog.WallClock;

    public void Dispose()
    {
        AnalyticsLog.WallClock = _clockBefore;
        AnalyticsLog.Open(null);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc, "2027-03-04T05:06:07.250Z")]
    // A local time is written as the same moment in UTC.
    [InlineData(DateTimeKind.Local, null)]
    public void Events_carry_the_wall_clock_in_utc_and_the_launch(DateTimeKind kind, string? expected)
    {
        var moment = new DateTime(2027, 3, 4, 5, 6, 7, 250, kind);
        AnalyticsLog.WallClock = () => moment;
        AnalyticsLog.Open(null);

        EventTracker.LogEvent("probe", "n", 3);

        using var line = JsonDocument.Parse(AnalyticsLog.Lines.Single());
        var root = line.RootElement;
        string wall = root.GetProperty("wallTime").GetString()!;
        // For a local time the UTC text depends on the machine's time zone, so that case passes
        // null and the expected text is worked out here.
        Assert.Equal(expected ?? moment.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"), wall);
        Assert.Equal(AnalyticsLog.LaunchId, root.GetProperty("launch").GetString());
        Assert.Equal(3, root.GetProperty("parameters").GetProperty("n").GetInt32());
        Assert.True(root.TryGetProperty("time", out _), "the game's time stays beside the wall clock");
    }

    [Fact]
    public void Each_start_is_a_new_launch()
    {
        AnalyticsLog.Open(null);
        string first = AnalyticsLog.LaunchId;
        EventTracker.LogEvent("a");
        EventTracker.LogEvent("b");
        // Both events must carry the same id, since the log was not reopened between them.
        Assert.All(AnalyticsLog.Lines, l => Assert.Contains($"\"launch\":\"{first}\"", l));

        AnalyticsLog.Open(null);
        Assert.NotEqual(first, AnalyticsLog.LaunchId);
        // Sixteen lowercase hexadecimal digits, which is 64 bits.
        Assert.Matches("^[0-9a-f]{16}$", AnalyticsLog.LaunchId);
    }
}
