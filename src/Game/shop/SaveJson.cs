using System.Text.Json.Serialization;

/// <summary>The saved item records as JSON, generated at build time (the published game is trimmed).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ItemData))]
[JsonSerializable(typeof(ShopSaveData))]
internal sealed partial class SaveJson : JsonSerializerContext;
