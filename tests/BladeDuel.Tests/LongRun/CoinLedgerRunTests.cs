/*
 * Plays a seeded, headless fifty-level run in a temporary directory, then replays the payout and
 * purchase events from its events.jsonl in file order. The running total starts at the coins
 * seeded into settings.json and must agree with the coins figure in each of those events, then
 * with the saved balance. Both input files must exist before Program.Run starts.
 */
using System.Text.Json;
using App;
using Engine;
using Xunit;

namespace BladeDuel.Tests.LongRun;

/// <summary>The coin balance is in the events: a long run's payouts and purchases add up to the saved balance.</summary>
public sealed class CoinLedgerRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-ledger-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The flag is static, so leaving it off would silence whatever runs later in this process.
        Log.WriteToStderr = true;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_balance_of_a_fifty_level_run_is_rebuilt_from_its_events_alone()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStderr = false;
        // One hit kills, so fifty fights play quickly; coins to shop with; bonus levels and coin chests on.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{"Coins": 3000, "FinishTutorial": 1, "Level": 2, "CheatHitsToKill": 1}""");
        var remote = Path.Combine(_dir, "remote.json");
        File.WriteAllText(remote, """{"bonus_level_enabled": true, "rv_coin_chest_state": 1, "rv_coin_chest_level_interval": 3}""");
        var stdout = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--autoplay", "--levels", "50", "--seed", "7", "--data-dir", _dir, "--remote-config", remote },
            stdout, new StringWriter(), _ => null);
        Assert.Equal(0, code);

        // Must equal the Coins value seeded above: a first payout of 50 has to report 3050.
        long balance = 3000;
        int payouts = 0, purchases = 0;
        foreach (var line in File.ReadLines(Path.Combine(_dir, "events.jsonl")))
        {
            using var e = JsonDocument.Parse(line);
            var name = e.RootElement.GetProperty("name").GetString();
            if (name is not (CoinLedger.PayoutEvent or CoinLedger.PurchaseEvent)) continue;
            var p = e.RootElement.GetProperty("parameters");
            if (name == CoinLedger.PayoutEvent)
            {
                balance += p.GetProperty("payout").GetInt64();
                Assert.InRange(p.GetProperty("multiplier").GetInt32(), 1, 10);
                payouts++;
            }
            else
            {
                balance -= p.GetProperty("price").GetInt64();
                Assert.Matches("^(weapon|skin|trail) [0-9]+$", p.GetProperty("item").GetString());
                purchases++;
            }
            // Coins is the balance after the event's own change; checking each time names the
            // first line that disagrees.
            Assert.True(balance == p.GetProperty("coins").GetInt64(), $"the events part from the balance at: {line}");
        }

        // Without enough events of both kinds, the balance checks could pass having tested almost
        // nothing.
        Assert.True(payouts >= 20 && purchases >= 3, $"{payouts} payouts, {purchases} purchases");
        var saved = new SettingsStore(Path.Combine(_dir, "settings.json"), SaveKeys.Rules);
        Assert.Equal(saved.GetInt(SaveKeys.Coins), balance);
    }
}
