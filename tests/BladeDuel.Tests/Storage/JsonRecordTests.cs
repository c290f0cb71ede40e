/*
 * Pins down the text format and the error handling of JsonRecord, using small record types
 * described by a source-generated context that includes fields. Write must give compact text with
 * members in declaration order, and TryRead must restore it, keep defaults for absent members and
 * refuse text that is no record. The two kinds of failure are kept apart: bad text returns false
 * with a null record, while a type the context does not know throws.
 */
using System.Text.Json.Serialization;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Storage;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonRecordTests.Progress))]
[JsonSerializable(typeof(JsonRecordTests.Item))]
[JsonSerializable(typeof(JsonRecordTests.Lists))]
[JsonSerializable(typeof(JsonRecordTests.Mixed))]
[JsonSerializable(typeof(JsonRecordTests.Derived))]
internal sealed partial class TestRecordJson : JsonSerializerContext;

public class JsonRecordTests
{
    /// <summary>
    /// Enum values are written as numbers, so weapon appears as 1 in the expected texts and
    /// renumbering a member would change the format.
    /// </summary>
    public enum EKind { none = 0, weapon = 1, skin = 2, trail = 3 }

    public class Progress { public int id = 5; public int progression; }

    // Declared out of alphabetical order on purpose.
    public class Item
    {
        public EKind type;
        public int id;
        public bool adLocked;
        /// <summary>
        /// The default differs from the type's own false, so a reader that lost the initialiser
        /// would be noticed when the member is absent.
        /// </summary>
        public bool locked = true;
        public int adsToUnlock;
        public int adsProgress;
    }

    public class Lists
    {
        /// <summary>
        /// Lists and arrays are mixed to show that both are written as JSON arrays; an empty one
        /// becomes [] and is not left out.
        /// </summary>
        public List<Item> weaponsData = new();
        public Item[] skinsData = Array.Empty<Item>();
        public List<Item> trailsData = new();
    }

    // Auto-properties and fields mixed; the serializer on its own puts properties first.
    public class Mixed
    {
        public int zeta;
        public string Name { get; set; } = "n";
        public int alpha;
        public float Speed { get; set; } = 1.5f;
    }

    /// <summary>
    /// Inherited members come before the derived type's own, each group in declaration order. The z
    /// names stand first so that alphabetical sorting would fail.
    /// </summary>
    public class Base { public int zBase; public int aBase; }
    public class Derived : Base { public int zOwn; public int aOwn; }

    public static TheoryData<object, string> Records => new()
    {
        { new Progress(), "{\"id\":5,\"progression\":0}" },
        { new Progress { id = -3, progression = 7 }, "{\"id\":-3,\"progression\":7}" },
        { new Item { type = EKind.weapon, id = 1, locked = false },
            "{\"type\":1,\"id\":1,\"adLocked\":false,\"locked\":false,\"adsToUnlock\":0,\"adsProgress\":0}" },
        { new Lists { weaponsData = { new Item { type = EKind.weapon, id = 0, locked = false } },
                      skinsData = new[] { new Item { type = EKind.skin, id = 2, adLocked = true, adsToUnlock = 3, adsProgress = 1 } } },
            "{\"weaponsData\":[{\"type\":1,\"id\":0,\"adLocked\":false,\"locked\":false,\"adsToUnlock\":0,\"adsProgress\":0}]," +
            "\"skinsData\":[{\"type\":2,\"id\":2,\"adLocked\":true,\"locked\":true,\"adsToUnlock\":3,\"adsProgress\":1}]," +
            "\"trailsData\":[]}" },
        { new Mixed(), "{\"zeta\":0,\"Name\":\"n\",\"alpha\":0,\"Speed\":1.5}" },
        { new Derived { zBase = 1, aBase = 2, zOwn = 3, aOwn = 4 }, "{\"zBase\":1,\"aBase\":2,\"zOwn\":3,\"aOwn\":4}" },
    };

    /// <summary>
    /// The theory passes each record as object, so Write is closed over its runtime type by
    /// reflection. An exception inside Write would surface here wrapped in a
    /// TargetInvocationException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Writes_members_in_declaration_order_without_white_space(object record, string expected)
    {
        // Through the runtime type, as a caller holding the concrete record would.
        var text = (string)typeof(JsonRecord).GetMethod(nameof(JsonRecord.Write))!
            .MakeGenericMethod(record.GetType()).Invoke(null, new[] { record, TestRecordJson.Default })!;
        Assert.Equal(expected, text);
    }

    [Fact]
    public void A_record_its_context_does_not_describe_fails_loudly()
    {
        // A type missing from the context is a mistake in the code, not a damaged file.
        Assert.Throws<InvalidOperationException>(() => JsonRecord.Write(new Uri("http://x/"), TestRecordJson.Default));
        // The text is a valid JSON string for a Uri, so the exception can only come from the
        // undescribed type.
        Assert.Throws<InvalidOperationException>(() => JsonRecord.TryRead<Uri>("\"http://x/\"", TestRecordJson.Default, out _));
    }

    [Fact]
    public void Reads_back_what_it_wrote()
    {
        var saved = new Lists
        {
            weaponsData = { new Item { type = EKind.weapon, id = 0, locked = false }, new Item { type = EKind.weapon, id = 4, adLocked = true } },
            trailsData = { new Item { type = EKind.trail, id = 1, adsProgress = 2 } },
        };
        Assert.True(JsonRecord.TryRead<Lists>(JsonRecord.Write(saved, TestRecordJson.Default), TestRecordJson.Default, out var read));
        // These classes have no value equality, so the two records are compared through their
        // text. The checks after it look at single values, which a loss on both sides would
        // otherwise hide.
        Assert.Equal(JsonRecord.Write(saved, TestRecordJson.Default), JsonRecord.Write(read, TestRecordJson.Default));
        Assert.Equal(EKind.weapon, read!.weaponsData[1].type);
        Assert.True(read.weaponsData[1].adLocked);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        Assert.True(JsonRecord.TryRead<Item>("{\"id\":3,\"extra\":[1,2],\"type\":2}", TestRecordJson.Default, out var item));
        Assert.Equal(3, item!.id);
        Assert.Equal(EKind.skin, item.type);
        // The text has no "locked" member, so the initialiser's true must survive.
        Assert.True(item.locked);
    }

    /// <summary>
    /// Covers absent and blank text, a literal null, truncated text, the wrong shape, and values
    /// that do not fit an int: 5.5 has a fraction and 99999999999 exceeds 2147483647. Two records
    /// in a row are refused as well, so the first is not quietly accepted.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"id\":5,")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"id\":\"five\"}")]
    [InlineData("{\"id\":5.5}")]
    [InlineData("{\"id\":99999999999}")]
    [InlineData("{\"id\":1}{\"id\":2}")]
    public void TextThatIsNotARecordIsRefused(string? text)
    {
        Assert.False(JsonRecord.TryRead<Progress>(text!, TestRecordJson.Default, out var record));
        Assert.Null(record);
    }
}
