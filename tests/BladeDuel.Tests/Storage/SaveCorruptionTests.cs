using BladeDuel.Tests.Game;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Storage;

/// <summary>One damaged byte in a real save costs at most the last save's change, never the progress before it.</summary>
public sealed class SaveCorruptionTests : IDisposable
{
    private readonly GameFixture _f = new(registerScenes: false);
    private string SettingsPath => Path.Combine(_f.Dir, "settings.json");

    public void Dispose() => _f.Dispose();

    private sealed record Progress(int Level, int Coins, int OwnedItems, string Equipped);

    private static Progress Read(SettingsStore store)
    {
        int owned = store.GetString(SaveKeys.ItemUnlocks, "").Split("\"locked\":false").Length - 1;
        return new Progress(store.GetInt(SaveKeys.Level, 1), store.GetInt(SaveKeys.Coins, 0), owned, store.GetString(SaveKeys.EquippedWeapon, ""));
    }

    // The game's own writes: a player at level 9 with 500 coins and the three starting items, then a win and a
    // purchase take them to level 10, 700 coins and a fourth item.
    private (byte[] Current, byte[] Previous, Progress Now, Progress Before) RealSave()
    {
        var items = ItemCatalogue.CreateItemManager();
        SavedState.WriteTogether(() =>
        {
            SavedState.FinishTutorial = 1;
            SavedState.Level = 9;
            SavedState.Coins = 500;
            items.SaveDataToDisk();
            SavedState.EquippedWeapon = "{\"type\":1,\"id\":0,\"adLocked\":false,\"locked\":false,\"adsToUnlock\":0,\"adsProgress\":0}";
        });
        var before = Read(SettingsStore.Current!);
        SavedState.WriteTogether(() =>
        {
            SavedState.Level = 10;
            SavedState.Coins = 700;
            items.LookUpWeapon(1)!.locked = false;
            items.SaveDataToDisk();
            SavedState.SetShopItemsBought(0, 1);
        });
        var now = Read(SettingsStore.Current!);
        Assert.Equal(new Progress(10, 700, 4, before.Equipped), now);
        return (File.ReadAllBytes(SettingsPath), File.ReadAllBytes(SettingsPath + ".bak"), now, before);
    }

    [Fact]
    public void No_single_byte_corruption_of_a_real_save_loses_more_than_the_last_change()
    {
        var (current, previous, now, before) = RealSave();
        // The characters that broke saves before (a quote, a backslash, a control character), a digit, a space, and
        // bytes that are not text.
        byte[] replacements = { (byte)'"', (byte)'\\', 0x01, (byte)' ', (byte)'1', 0xFF };
        int intact = 0, fellBack = 0;
        var lost = new List<string>();
        // A seeded sample of positions over the whole file (every position takes a while on a busy machine).
        var random = new Random(23);
        var positions = Enumerable.Range(0, current.Length).OrderBy(_ => random.Next()).Take(400).ToList();
        foreach (int at in positions)
        {
            foreach (var b in replacements)
            {
                if (current[at] == b) continue;
                foreach (var f in Directory.GetFiles(_f.Dir, "settings.json*")) File.Delete(f);
                var damaged = (byte[])current.Clone();
                damaged[at] = b;
                File.WriteAllBytes(SettingsPath, damaged);
                File.WriteAllBytes(SettingsPath + ".bak", previous);

                var got = Read(new SettingsStore(SettingsPath, SaveKeys.Rules));
                if (got == now) intact++;
                else if (got == before) fellBack++;
                else lost.Add($"byte {at} -> 0x{b:X2}: {got}");
            }
        }
        Assert.True(lost.Count == 0, $"{lost.Count} corruptions lost progress (intact {intact}, previous save {fellBack}):\n" + string.Join("\n", lost.Take(10)));
        Assert.True(fellBack > 0 && intact > 0);
    }

    [Fact]
    public void A_damaged_save_is_kept_aside_and_the_next_save_writes_a_good_current_file_again()
    {
        var (current, _, now, before) = RealSave();
        // A digit turned into a space still parses ("Level": 1 0 does not, but "Coins": 7 0 0 -> one bad value):
        // the sum tells it apart anyway.
        var text = System.Text.Encoding.UTF8.GetString(current).Replace("\"Level\": 10", "\"Level\": 1 ");
        File.WriteAllText(SettingsPath, text);

        var store = new SettingsStore(SettingsPath, SaveKeys.Rules);
        Assert.Equal(before, Read(store));
        Assert.Equal(text, File.ReadAllText(SettingsPath + ".damaged-1"));
        Assert.True(store.Flush());
        Assert.Equal(before, Read(new SettingsStore(SettingsPath, SaveKeys.Rules)));
    }

    [Fact]
    public void A_hand_edited_file_without_its_checksum_is_read_as_it_stands_with_one_log_line()
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) => lines.Add(text);
        Log.LineWritten += OnLine;
        try
        {
            File.WriteAllText(SettingsPath, "{\"Level\": 12, \"Coins\": 40, \"Coins\": 45}");
            var store = new SettingsStore(SettingsPath, SaveKeys.Rules);
            Assert.Equal((12, 45), (store.GetInt(SaveKeys.Level), store.GetInt(SaveKeys.Coins)));
            Assert.Single(lines, l => l.Contains("hand edit"));
            Assert.Single(lines, l => l.Contains("\"Coins\" more than once"));
            Assert.False(File.Exists(SettingsPath + ".damaged-1"));
        }
        finally { Log.LineWritten -= OnLine; }
    }
}
