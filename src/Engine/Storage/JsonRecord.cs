using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// Writes and reads plain data records as compact JSON: public fields and properties, base-class members first,
/// each class's members in declaration order, no white space, enums as numbers, nested lists and arrays of records.
/// The records are described by a source-generated context (no reflection, so a trimmed program keeps working):
/// <c>[JsonSourceGenerationOptions(IncludeFields = true)] [JsonSerializable(typeof(MyRecord))] partial class MyJson : JsonSerializerContext</c>,
/// then <c>JsonRecord.Write(record, MyJson.Default)</c>.
/// </summary>
public static class JsonRecord
{
    // One set of options per context: the context's metadata with base-class members put first.
    private static readonly Dictionary<IJsonTypeInfoResolver, JsonSerializerOptions> OptionsByContext = new(ReferenceEqualityComparer.Instance);

    /// <summary>The JSON text of <paramref name="record"/>, e.g. <c>{"id":5,"progression":0}</c>.</summary>
    public static string Write<T>(T record, IJsonTypeInfoResolver context) => JsonSerializer.Serialize(record, Info<T>(context));

    /// <summary>
    /// Parses <paramref name="text"/> as a <typeparamref name="T"/>. Members missing from the text keep the
    /// record's defaults, unknown members are ignored. Returns false, never throws, when the text is empty,
    /// is not valid JSON, is JSON null, or does not fit the record.
    /// </summary>
    public static bool TryRead<T>(string? text, IJsonTypeInfoResolver context, out T? record)
    {
        record = default;
        // Outside the catch below: a record the context lacks is a fault of the code, not of the text.
        var info = Info<T>(context);
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            record = JsonSerializer.Deserialize(text, info);
            return record is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            record = default;
            return false;
        }
    }

    private static JsonTypeInfo<T> Info<T>(IJsonTypeInfoResolver context)
    {
        JsonSerializerOptions options;
        lock (OptionsByContext)
        {
            if (!OptionsByContext.TryGetValue(context, out options!))
            {
                options = new JsonSerializerOptions
                {
                    IncludeFields = true,
                    WriteIndented = false,
                    TypeInfoResolver = context.WithAddedModifier(BaseMembersFirst),
                };
                options.MakeReadOnly();
                OptionsByContext[context] = options;
            }
        }
        try
        {
            if (options.GetTypeInfo(typeof(T)) is JsonTypeInfo<T> info) return info;
        }
        catch (NotSupportedException) { }
        throw new InvalidOperationException($"{typeof(T).Name} is not described by the JSON context given for it; add [JsonSerializable(typeof({typeof(T).Name}))].");
    }

    // The generated metadata puts properties before fields and derived members before base ones; saved records
    // keep the order their classes declare, base first.
    private static void BaseMembersFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var ordered = info.Properties
            .Select((p, index) => (p, index, key: DeclarationKey(p.AttributeProvider as MemberInfo)))
            .OrderBy(x => x.key.depth).ThenBy(x => x.key.group).ThenBy(x => x.key.token).ThenBy(x => x.index)
            .Select(x => x.p)
            .ToList();
        info.Properties.Clear();
        for (var i = 0; i < ordered.Count; i++)
        {
            ordered[i].Order = i;
            info.Properties.Add(ordered[i]);
        }
    }

    // Fields and auto-properties share the field table (an auto-property through its backing field), whose
    // tokens follow declaration order; other properties have no field and go after them, in property order.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Only the backing field of a property the generated code reads is looked up; its getter uses the field, so trimming keeps it. "
        + "Were it gone, the property would sort after the fields, and nothing would fail.")]
    private static (int depth, int group, int token) DeclarationKey(MemberInfo? member)
    {
        if (member?.DeclaringType is not { } declaring) return (int.MaxValue, 2, 0);
        var depth = 0;
        for (var t = declaring.BaseType; t is not null; t = t.BaseType) depth++;
        switch (member)
        {
            case FieldInfo field:
                return (depth, 0, field.MetadataToken);
            case PropertyInfo property:
                var backing = declaring.GetField($"<{property.Name}>k__BackingField",
                    BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                return backing is not null ? (depth, 0, backing.MetadataToken) : (depth, 1, property.MetadataToken);
            default:
                return (depth, 2, 0);
        }
    }
}
