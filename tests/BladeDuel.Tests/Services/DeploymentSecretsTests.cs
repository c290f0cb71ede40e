/*
 * Checks what DeploymentConfig.Parse makes of a deployment's JSON. Good keys must arrive at the ad
 * fixture without turning up in a log line, an analytics line or an object's text, and unusable
 * JSON must give a config without an AdSdkKey. Both tests collect log lines through a handler on
 * the static Log.LineWritten event, attached before Parse runs and detached in a finally block so
 * that it does not outlive the test.
 */
using Engine;
using Xunit;

namespace BladeDuel.Tests.Services;

/// <summary>The deployment's keys reach the services that need them and nothing else: not the log, not the events.</summary>
public class DeploymentSecretsTests
{
    private const string SdkKey = "sdk-9F2kQ7xLm3Zr8TbV1wYc5Hn0JpD4sGe6AuKo2Ri7XqWz3Ef9Ly1Bt5Mv8Nc0Pd4Sh6Ug2Ja7Xk3Zo9Qw1Er5Ty";
    private const string AttributionKey = "AB12CD34EF56GH78IJ90KL12MN34OP56";

    [Fact]
    public void Keys_from_config_reach_the_network_but_never_the_log_or_the_events()
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) { lock (lines) lines.Add(text); }
        Log.LineWritten += OnLine;
        try
        {
            // With two dollar signs only doubled braces interpolate, so the JSON's own single
            // braces stay literal.
            var config = DeploymentConfig.Parse($$"""
                {"AdSdkKey": "{{SdkKey}}", "AdReportKey": "report-secret-1", "AdManagementKey": "manage-secret-2",
                 "AndroidRewardedAdUnit": "rv-unit-1", "AttributionKey": "{{AttributionKey}}", "Broken": 5}
                """);
            using var f = new AdFixture(config: config);
            f.WaitLoaded();
            Assert.True(f.Network.HasSdkKey);
            Assert.Equal("rv-unit-1", f.Ads.rewardedAdUnit);
            f.Ads.ShowRewarded("Revive", null, null);
            f.Run(0.2f);

            // The two objects are joined through their ToString, so a key printed by either would
            // be found too.
            string everything = string.Join("\n", lines) + string.Join("\n", AnalyticsLog.Lines) + f.Ads + f.Network;
            foreach (var secret in new[] { SdkKey, "report-secret-1", "manage-secret-2", AttributionKey })
                Assert.DoesNotContain(secret, everything);
            // Also proves that the handler was receiving lines, without which the search for
            // secrets would pass on an empty list.
            Assert.Contains(lines, l => l.Contains("\"Broken\"") && l.Contains("ignored"));
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"AdSdkKey\": ")]
    public void ABrokenConfigFileLeavesTheBuiltInSettingsAndDoesNotQuoteIt(string text)
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string t) { lock (lines) lines.Add(t); }
        Log.LineWritten += OnLine;
        try
        {
            var config = DeploymentConfig.Parse(text);
            Assert.Null(config.GetString("AdSdkKey"));
            // The cut-off input contains this key name, so a log line quoting the text would be
            // caught here.
            Assert.DoesNotContain(lines, l => l.Contains("AdSdkKey"));
        }
        finally { Log.LineWritten -= OnLine; }
    }
}
