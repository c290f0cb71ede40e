using System.Text;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string SettingsPath => _dir.File("settings.json");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void MissingKeysAndKeysOfTheOtherKindYieldTheDefault()
    {
        var store = new SettingsStore(SettingsPath);
        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.Equal("", store.GetString("Name"));
        Assert.Equal("x", store.GetString("Name", "x"));
        Assert.False(store.HasKey("Level"));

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
    public void ValuesSurviveANewInstanceOnTheSameFile()
    {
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
        Assert.Empty(_dir.Warnings);
    }

    [Fact]
    public void TheFileIsOneJsonObjectOfNumbersAndTexts()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 4);
        store.SetString("ItemUnlocks", "{\"a\":1}");
        store.Flush();

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SettingsPath));
        Assert.Equal(System.Text.Json.JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(4, doc.RootElement.GetProperty("Level").GetInt32());
        Assert.Equal("{\"a\":1}", doc.RootElement.GetProperty("ItemUnlocks").GetString());
        Assert.Equal(2, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        var store = new SettingsStore(SettingsPath);
        Assert.True(store.Flush());
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("Coins", 10);
        store.Flush();
        Assert.True(File.Exists(SettingsPath));

        // With the file gone, a flush that writes would bring it back.
        File.Delete(SettingsPath);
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
    public void DeleteAllEmptiesTheStoreOnDisk()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 3);
        store.SetString("Name", "n");
        store.Flush();
        store.DeleteAll();
        Assert.False(store.HasKey("Level"));
        store.Flush();

        var reopened = new SettingsStore(SettingsPath);
        Assert.False(reopened.HasKey("Level"));
        Assert.False(reopened.HasKey("Name"));
    }

    public static TheoryData<string> LeftoverTempFiles => new()
    {
        "{\"Level\":9,\"Co",            // killed while writing the temp file
        "{\"Level\":9,\"Coins\":99}",   // killed after writing it, before the rename
        "",                              // killed right after creating it
    };

    [Theory]
    [MemberData(nameof(LeftoverTempFiles))]
    public void AnInterruptedFlushLeavesTheLastGoodStateReadable(string leftover)
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 2);
        store.SetInt("Coins", 5);
        store.Flush();
        File.WriteAllText(store.TempPath, leftover);

        var reopened = new SettingsStore(SettingsPath);
        Assert.Equal(2, reopened.GetInt("Level"));
        Assert.Equal(5, reopened.GetInt("Coins"));
        Assert.Empty(_dir.Warnings);

        // The next flush overwrites the leftover and completes.
        reopened.SetInt("Level", 3);
        Assert.True(reopened.Flush());
        Assert.False(File.Exists(reopened.TempPath));
        Assert.Equal(3, new SettingsStore(SettingsPath).GetInt("Level"));
    }

    [Fact]
    public void AFailedFlushKeepsTheOldFileAndRetriesLater()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 2);
        store.Flush();
        var before = File.ReadAllBytes(SettingsPath);

        // A directory in the temp file's place makes the write fail.
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("Level", 3);
        Assert.False(store.Flush());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.Single(_dir.Warnings);

        Directory.Delete(store.TempPath);
        Assert.True(store.Flush());
        Assert.Equal(3, new SettingsStore(SettingsPath).GetInt("Level"));
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"Level\":3,") },
        { "not json", Encoding.UTF8.GetBytes("Level=3") },
        { "empty", Array.Empty<byte>() },
        { "array", Encoding.UTF8.GetBytes("[1,2]") },
        { "bare text", Encoding.UTF8.GetBytes("\"Level\"") },
        { "fraction", Encoding.UTF8.GetBytes("{\"Level\":1.5}") },
        { "too big for int", Encoding.UTF8.GetBytes("{\"Level\":3000000000}") },
        { "boolean", Encoding.UTF8.GetBytes("{\"Level\":3,\"Cheater\":true}") },
        { "null", Encoding.UTF8.GetBytes("{\"Level\":null}") },
        { "nested object", Encoding.UTF8.GetBytes("{\"Level\":{\"v\":3}}") },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x80 } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideAndTheStoreStartsFromDefaults(string _, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = new SettingsStore(SettingsPath);
        Assert.False(store.HasKey("Level"));
        Assert.Equal(1, store.GetInt("Level", 1));
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(content, File.ReadAllBytes(SettingsPath + ".damaged-1"));
        var warning = Assert.Single(_dir.Warnings);
        Assert.Contains(SettingsPath + ".damaged-1", warning);

        store.SetInt("Level", 4);
        store.Flush();
        Assert.Equal(4, new SettingsStore(SettingsPath).GetInt("Level"));
    }

    [Fact]
    public void AnEarlierDamagedCopyIsNeverOverwritten()
    {
        File.WriteAllText(SettingsPath + ".damaged-1", "first");
        File.WriteAllText(SettingsPath + ".damaged-2", "second");
        File.WriteAllText(SettingsPath, "third");

        _ = new SettingsStore(SettingsPath);

        Assert.Equal("first", File.ReadAllText(SettingsPath + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(SettingsPath + ".damaged-2"));
        Assert.Equal("third", File.ReadAllText(SettingsPath + ".damaged-3"));
    }

    [Fact]
    public void AMissingDirectoryIsCreatedOnFlush()
    {
        var path = Path.Combine(_dir.Path, "nested", "data", "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("Level", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, new SettingsStore(path).GetInt("Level"));
    }
}
