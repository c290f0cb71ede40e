/*
 * Fills the static event log with 10,000 numbered events and checks that it drops old ones but
 * keeps between 2,000 and 4,000 of the newest.
 */
using Xunit;

namespace BladeDuel.Tests.LongRun;

public class AnalyticsMemoryTests
{
    [Fact]
    public void ALongRunKeepsOnlyTheLatestEventsInMemory()
    {
        AnalyticsLog.Open(null);
        try
        {
            for (int i = 0; i < 10_000; i++) EventTracker.LogEvent("level_start_" + i);
            var lines = AnalyticsLog.Lines;
            Assert.InRange(lines.Count, 2000, 4000);
            Assert.Contains("level_start_9999", lines[^1]);
            // If 3,000 lines are kept, the first must be event 7000.
            Assert.Contains("level_start_" + (10_000 - lines.Count), lines[0]);
        }
        finally
        {
            AnalyticsLog.Open(null);
        }
    }
}
