/*
 * Checks SettingsStore against real files in a temporary directory: what it returns, what it
 * writes, and how it recovers from damaged files, blocked paths and failed writes. The usual path
 * is to set values, call Flush, and open a second store on the same path, because only a new
 * instance shows what reached the disk. Opening a store reads the file and sets damage aside under
 * a numbered ".damaged-" name, while Flush writes pending changes by way of a temporary file. The
 * directory fixture also gathers logged warnings, so the tests can check that a problem is
 * reported once and that normal use stays silent.
 */
using System.Text;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Made anew for each test and each theory row, so files, ".damaged-" numbers and warnings
    /// start from nothing.
    /// </summary>
    private readonly TempDir _dir = new();
    private string SettingsPath => _dir.File("settings.json");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Missing_keys_and_keys_of_the_other_kind_yield_the_default()
    {
        var store = new SettingsStore(SettingsPath);
        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.Equal("", store.GetString("Name"));
        Assert.Equal("x", store.GetString("Name", "x"));
        Assert.False(store.HasKey("Level"));

        // The key now exists but holds text, so GetInt falls back to the caller's default while
        // HasKey still answers true.
        store.SetString("Level", "12");
        store.SetInt("Name", 3);
        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.Equal("x", store.GetString("Name", "x"));
        Assert.True(store.HasKey("Level"));

        // Writing the other kind replaces the value.
        store.SetInt("Level", 12);
        Assert.Equal(12, store.GetInt("Level", 7));
        Assert.Equal("none", store.GetString("Level", "none"));
    }

    [Fact]
    public void Values_survive_a_new_instance_on_the_same_file()
    {
        // These need care in JSON: the empty text, characters beyond 16 bits, quotes and
        // backslashes, control characters including NUL, markup, and a text that is itself JSON.
        var texts = new[]
        {
            "", "plain", "Grüße, 你好, привет, عربى", "emoji 🗡️👑 and ZWJ 👩‍💻", "quote \" backslash \\ slash /",
            "line\nbreak\ttab\r\0nul", "<script>&amp;</script>", "{\"id\":5,\"progression\":0}",
        };
        var store = new SettingsStore(SettingsPath);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("zero", 0);
        store.SetInt("Shop_2 ItemsBought", -1);
        for (var i = 0; i < texts.Length; i++) store.SetString("text" + i, texts[i]);
        store.SetString("ключ 🔑", "unicode key");
        // Set and deleted before the first flush, so the key must not show up in the file at all.
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Flush());

        var reopened = new SettingsStore(SettingsPath);
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.True(reopened.HasKey("zero"));
        Assert.Equal(-1, reopened.GetInt("Shop_2 ItemsBought"));
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reopened.GetString("text" + i, "missing"));
        Assert.Equal("unicode key", reopened.GetString("ключ 🔑"));
        Assert.False(reopened.HasKey("gone"));
        // No warning also means that the checksum written by Flush matched when the file was read
        // back.
        Assert.Empty(_dir.Warnings);
    }

    [Fact]
    public void The_file_is_one_json_object_of_numbers_and_texts()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 4);
        store.SetString("ItemUnlocks", "{\"a\":1}");
        store.Flush();

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SettingsPath));
        Assert.Equal(System.Text.Json.JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(4, doc.RootElement.GetProperty("Level").GetInt32());
        // JSON kept in a text value stays an escaped string; it does not become a nested object.
        Assert.Equal("{\"a\":1}", doc.RootElement.GetProperty("ItemUnlocks").GetString());
        // The values, and the sum they are checked against when the file is read back.
        Assert.Equal(new[] { SettingsStore.ChecksumKey, "ItemUnlocks", "Level" }, doc.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.StartsWith("sha256:", doc.RootElement.GetProperty(SettingsStore.ChecksumKey).GetString());
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        var store = new SettingsStore(SettingsPath);
        // With nothing to save, Flush reports success yet creates no file, so true does not prove
        // that a file exists.
        Assert.True(store.Flush());
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("Coins", 10);
        store.Flush();
        Assert.True(File.Exists(SettingsPath));

        // With the file gone, a flush that writes would bring it back.
        File.Delete(SettingsPath);
        // Setting the value already held and deleting an absent key both leave the store
        // unchanged, so neither may cause a write.
        store.SetInt("Coins", 10);
        store.DeleteKey("NeverThere");
        Assert.False(store.HasUnsavedChanges);
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("Coins", 11);
        store.Flush();
        Assert.Equal(11, new SettingsStore(SettingsPath).GetInt("Coins"));
    }

    [Fact]
    public void Delete_all_empties_the_store_on_disk()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 3);
        store.SetString("Name", "n");
        store.Flush();
        // DeleteAll clears the values in memory at once, but the file keeps them until the next
        // Flush, so emptying the store has to count as a change.
        store.DeleteAll();
        Assert.False(store.HasKey("Level"));
        store.Flush();

        var reopened = new SettingsStore(SettingsPath);
        Assert.False(reopened.HasKey("Level"));
        Assert.False(reopened.HasKey("Name"));
    }

    /// <summary>
    /// The second row matters most: it is complete, valid JSON with a higher level, and must still
    /// be ignored because it never took the real file's name.
    /// </summary>
    public static TheoryData<string> LeftoverTempFiles => new()
    {
        "{\"Level\":9,\"Co",            // killed while writing the temp file
        "{\"Level\":9,\"Coins\":99}",   // killed after writing it, before the rename
        "",                              // killed right after creating it
    };

    [Theory]
    [MemberData(nameof(LeftoverTempFiles))]
    public void An_interrupted_flush_leaves_the_last_good_state_readable(string leftover)
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 2);
        store.SetInt("Coins", 5);
        store.Flush();
        // Placed after a good flush, so the real file holds level 2 and the temporary one holds
        // the leftover, as after a crash during the next save.
        File.WriteAllText(store.TempPath, leftover);

        var reopened = new SettingsStore(SettingsPath);
        Assert.Equal(2, reopened.GetInt("Level"));
        Assert.Equal(5, reopened.GetInt("Coins"));
        Assert.Empty(_dir.Warnings);

        // The next flush overwrites the leftover and completes.
        reopened.SetInt("Level", 3);
        Assert.True(reopened.Flush());
        // A finished flush renames the temporary file onto the real one, so none is left behind.
        Assert.False(File.Exists(reopened.TempPath));
        Assert.Equal(3, new SettingsStore(SettingsPath).GetInt("Level"));
    }

    [Fact]
    public void A_failed_flush_keeps_the_pending_changes_and_retries_later()
    {
        // The store gets a directory of its own below the temporary one, so the test can remove it
        // without touching the fixture's directory.
        var data = Path.Combine(_dir.Path, "data");
        var path = Path.Combine(data, "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("Level", 2);
        store.Flush();

        // A file in the directory's place makes every write fail.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "");
        store.SetInt("Level", 3);
        Assert.False(store.Flush());
        // A failed write must not clear the unsaved mark, or the retry below would find nothing to
        // do and level 3 would be lost.
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(_dir.Warnings);

        File.Delete(data);
        // No value is set between the two flushes: the pending change alone triggers this write,
        // which also has to create the directory again.
        Assert.True(store.Flush());
        Assert.Equal(3, new SettingsStore(path).GetInt("Level"));
    }

    /// <summary>
    /// The two names block different steps of a flush: the temporary file's creation, and the
    /// rename onto the real file.
    /// </summary>
    public static TheoryData<string> PathsTakenByADirectory => new() { "settings.json", "settings.json.tmp" };

    [Theory]
    [MemberData(nameof(PathsTakenByADirectory))]
    public void A_directory_in_the_way_is_set_aside_and_the_save_goes_on(string name)
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 2);
        store.Flush();
        var blocker = _dir.File(name);
        // For "settings.json" the first flush has left a file here, and a directory cannot be
        // created under a name that a file holds.
        if (File.Exists(blocker)) File.Delete(blocker);
        // The inner directory makes the blocker non-empty, so the check below can tell that it was
        // moved with its contents and not deleted and recreated.
        Directory.CreateDirectory(Path.Combine(blocker, "inside"));

        store.SetInt("Level", 3);
        Assert.True(store.Flush());

        Assert.Equal(3, new SettingsStore(SettingsPath).GetInt("Level"));
        Assert.True(Directory.Exists(Path.Combine(blocker + ".damaged-1", "inside")));
        // Assert.Single returns the one warning, which must name the place the directory was moved
        // to.
        Assert.Contains(blocker + ".damaged-1", Assert.Single(_dir.Warnings));
        // The next save meets nothing in the way and says nothing.
        store.SetInt("Level", 4);
        Assert.True(store.Flush());
        Assert.Single(_dir.Warnings);
    }

    [Fact]
    public void A_directory_in_the_files_place_at_start_is_set_aside()
    {
        // Here the directory is met by the constructor and not by a flush, so the move and its
        // warning come before any value is set.
        Directory.CreateDirectory(SettingsPath);
        var store = new SettingsStore(SettingsPath);
        Assert.False(store.HasKey("Level"));
        Assert.True(Directory.Exists(SettingsPath + ".damaged-1"));
        Assert.Single(_dir.Warnings);
        store.SetInt("Level", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, new SettingsStore(SettingsPath).GetInt("Level"));
    }

    /// <summary>
    /// None of these contents is a JSON object, so no single value can be rescued and the file is
    /// rejected as a whole.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"Level\":3,") },
        { "not json", Encoding.UTF8.GetBytes("Level=3") },
        { "empty", Array.Empty<byte>() },
        { "array", Encoding.UTF8.GetBytes("[1,2]") },
        { "bare text", Encoding.UTF8.GetBytes("\"Level\"") },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x80 } },
        { "byte-order mark only", new byte[] { 0xEF, 0xBB, 0xBF } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_from_defaults(string _, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = new SettingsStore(SettingsPath);
        Assert.False(store.HasKey("Level"));
        Assert.Equal(1, store.GetInt("Level", 1));
        // The file was moved, not copied, so nothing exists under the real name until the next
        // flush.
        Assert.False(File.Exists(SettingsPath));
        // Compared as bytes, because several rows are not valid text and decoding them would hide
        // a change.
        Assert.Equal(content, File.ReadAllBytes(SettingsPath + ".damaged-1"));
        var warning = Assert.Single(_dir.Warnings);
        Assert.Contains(SettingsPath + ".damaged-1", warning);

        store.SetInt("Level", 4);
        store.Flush();
        Assert.Equal(4, new SettingsStore(SettingsPath).GetInt("Level"));
    }

    /// <summary>
    /// Level and Coins have lower bounds and Name must be text. Keys without an entry, such as
    /// "Extra" or "ItemUnlocks", are held to no rule of this table.
    /// </summary>
    private static readonly Dictionary<string, SettingRule> GameRules = new()
    {
        ["Level"] = SettingRule.Int(min: 1),
        ["Coins"] = SettingRule.Int(min: 0),
        ["Name"] = SettingRule.Text(),
    };

    /// <summary>
    /// Joins texts, encoded as UTF-8, with raw byte arrays. The raw parts are needed for invalid
    /// UTF-8, which a C# string cannot carry through the encoder: in C3 28, for example, C3 opens a
    /// two-byte character that 28 cannot finish. A part of another type fails the cast.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    // Each file holds "Coins":250 and one damaged member; the damaged key alone falls back to its default.
    public static TheoryData<string, byte[], string> FilesWithOneBadValue => new()
    {
        { "level as text", Bytes("{\"Coins\":250,\"Level\":\"7\"}"), "Level" },
        { "level as fraction", Bytes("{\"Coins\":250,\"Level\":7.0}"), "Level" },
        { "level below 1", Bytes("{\"Coins\":250,\"Level\":0}"), "Level" },
        { "negative level", Bytes("{\"Coins\":250,\"Level\":-2147483648}"), "Level" },
        { "level past 32 bits", Bytes("{\"Coins\":250,\"Level\":3000000000}"), "Level" },
        { "level as boolean", Bytes("{\"Coins\":250,\"Level\":true}"), "Level" },
        { "level as null", Bytes("{\"Coins\":250,\"Level\":null}"), "Level" },
        { "level as object", Bytes("{\"Coins\":250,\"Level\":{\"v\":3}}"), "Level" },
        { "name as number", Bytes("{\"Coins\":250,\"Name\":5}"), "Name" },
        { "lone surrogate", Bytes("{\"Coins\":250,\"Name\":\"\\ud800\"}"), "Name" },
        { "invalid UTF-8 in a value", Bytes("{\"Coins\":250,\"Name\":\"a", new byte[] { 0xC3, 0x28 }, "\"}"), "Name" },
        { "invalid UTF-8 in a key", Bytes("{\"Coins\":250,\"Na", new byte[] { 0xFF }, "me\":\"x\"}"), "" },
        { "unknown key as fraction", Bytes("{\"Coins\":250,\"Extra\":1.5}"), "Extra" },
    };

    [Theory]
    [MemberData(nameof(FilesWithOneBadValue))]
    public void A_bad_value_falls_back_alone_and_the_file_is_kept_aside_once(string _, byte[] content, string badKey)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = new SettingsStore(SettingsPath, GameRules);

        // The same checks fit all rows: Coins is good throughout, and Level and Name are each
        // either damaged or absent, so both give the caller's default.
        Assert.Equal(250, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("Level", 1));
        Assert.Equal("default", store.GetString("Name", "default"));
        var warning = Assert.Single(_dir.Warnings);
        // The row with the broken key passes an empty name, as there is no readable key for the
        // warning to quote.
        if (badKey.Length > 0) Assert.Contains($"\"{badKey}\"", warning);
        Assert.Contains(SettingsPath + ".damaged-1", warning);
        Assert.Equal(content, File.ReadAllBytes(SettingsPath + ".damaged-1"));

        // Once saved again, the file loads clean and the copy is not made twice.
        store.SetInt("Coins", 260);
        Assert.True(store.Flush());
        var reopened = new SettingsStore(SettingsPath, GameRules);
        Assert.Equal(260, reopened.GetInt("Coins"));
        Assert.Single(_dir.Warnings);
        Assert.False(File.Exists(SettingsPath + ".damaged-2"));
    }

    [Fact]
    public void A_byte_order_mark_is_read_as_usual()
    {
        // The mark is skipped when an object follows it; the same three bytes alone are a row of
        // DamagedFiles.
        File.WriteAllBytes(SettingsPath, Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, "{\"Level\":7,\"Coins\":3}"));
        var store = new SettingsStore(SettingsPath, GameRules);
        Assert.Equal(7, store.GetInt("Level"));
        Assert.Equal(3, store.GetInt("Coins"));
        Assert.Empty(_dir.Warnings);
    }

    [Fact]
    public void Every_one_byte_damage_of_a_real_file_still_opens()
    {
        var store = new SettingsStore(SettingsPath, GameRules);
        store.SetInt("Level", 12);
        store.SetInt("Coins", 340);
        store.SetString("Name", "Grüße 🗡️");
        store.SetString("ItemUnlocks", "{\"items\":[{\"id\":5,\"unlocked\":true}]}");
        store.Flush();
        var good = File.ReadAllBytes(SettingsPath);
        // Bytes that hurt in different ways: a NUL, a quote, a backslash and a closing brace break
        // the JSON; 80, C3, ED and FF break the UTF-8; a digit or a dot can alter a number while
        // the JSON stays valid.
        byte[] replacements = { 0x00, 0x22, 0x5C, 0x7D, 0x80, 0xC3, 0xED, 0xFF, (byte)'7', (byte)'.' };

        foreach (var at in Enumerable.Range(0, good.Length))
        {
            foreach (var b in replacements)
            {
                var damaged = (byte[])good.Clone();
                damaged[at] = b;
                // Clears the copies and other files left by the previous round, so each damaged
                // file is opened with nothing beside it to recover from.
                foreach (var f in Directory.GetFiles(_dir.Path)) File.Delete(f);
                File.WriteAllBytes(SettingsPath, damaged);

                var opened = new SettingsStore(SettingsPath, GameRules);
                // Only the range is required, not the saved 12: a value lost to the damage gives
                // the default, which also passes.
                Assert.InRange(opened.GetInt("Level", 1), 1, int.MaxValue);
                Assert.InRange(opened.GetInt("Coins", 0), 0, int.MaxValue);
                // Opening is not enough; the store must also accept a change, save it, and read it
                // back afterwards.
                opened.SetInt("Coins", 1);
                Assert.True(opened.Flush());
                Assert.Equal(1, new SettingsStore(SettingsPath, GameRules).GetInt("Coins"));
            }
        }
    }

    [Fact]
    public void Ranges_and_kinds_are_kept_on_write()
    {
        var store = new SettingsStore(SettingsPath, GameRules);
        // A number below its rule's minimum is raised to that minimum, with a warning for each: 0
        // becomes 1 for Level, and -5 becomes 0 for Coins.
        store.SetInt("Level", 0);
        store.SetInt("Coins", -5);
        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(2, _dir.Warnings.Count);
        // With a rule for the key, writing the other kind throws; a store without rules would
        // replace the value.
        Assert.Throws<ArgumentException>(() => store.SetString("Level", "7"));
        Assert.Throws<ArgumentException>(() => store.SetInt("Name", 7));
    }

    [Fact]
    public void Writes_together_reach_the_disk_in_one_flush()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 3);
        store.SetInt("Coins", 10);
        store.Flush();

        bool saved = store.WriteTogether(() =>
        {
            store.SetInt("Coins", 110);
            // True here means only that the call was accepted: the second store on the next line
            // still reads 10 from the disk.
            Assert.True(store.Flush()); // put off to the end of the batch
            Assert.Equal(10, new SettingsStore(SettingsPath).GetInt("Coins"));
            // The end of an inner batch must not write either; the file keeps level 3 until the
            // outermost batch ends.
            store.WriteTogether(() => store.SetInt("Level", 4));
            Assert.Equal(3, new SettingsStore(SettingsPath).GetInt("Level"));
        });

        Assert.True(saved);
        var reopened = new SettingsStore(SettingsPath);
        Assert.Equal(110, reopened.GetInt("Coins"));
        Assert.Equal(4, reopened.GetInt("Level"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_failing_batch_leaves_the_values_as_they_were()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Coins", 10);
        store.Flush();

        // The exception reaches the caller after the store has undone the batch: the changed key
        // returns to 10, the added key disappears, and nothing is left to save.
        Assert.Throws<InvalidOperationException>(() => store.WriteTogether(() =>
        {
            store.SetInt("Coins", 110);
            store.SetString("New", "x");
            throw new InvalidOperationException("half way");
        }));

        Assert.Equal(10, store.GetInt("Coins"));
        Assert.False(store.HasKey("New"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void An_earlier_damaged_copy_is_never_overwritten()
    {
        // Two numbers are taken, so the third copy has to go to the first free one.
        File.WriteAllText(SettingsPath + ".damaged-1", "first");
        File.WriteAllText(SettingsPath + ".damaged-2", "second");
        File.WriteAllText(SettingsPath, "third");

        // The instance is not needed, since the constructor itself reads the file, finds that it
        // is not JSON, and moves it.
        _ = new SettingsStore(SettingsPath);

        Assert.Equal("first", File.ReadAllText(SettingsPath + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(SettingsPath + ".damaged-2"));
        Assert.Equal("third", File.ReadAllText(SettingsPath + ".damaged-3"));
    }

    [Fact]
    public void A_missing_directory_is_created_on_flush()
    {
        // Two directory levels are missing, and Flush has to create both.
        var path = Path.Combine(_dir.Path, "nested", "data", "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("Level", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, new SettingsStore(path).GetInt("Level"));
    }
}
