/*
 * Walks the saved JSON text once, forward only, with a token reader. Read picks the three known
 * lists out of the root object and hands each to ReadList, which builds the entries and uses Int
 * and Bool for their values. The methods share one reader passed by reference and keep one rule:
 * whoever handles a value leaves the reader on that value's last token, so the next read gives the
 * following name, element or closing bracket. Problems are collected along the way and do not stop
 * the walk, except for malformed JSON, which ends it.
 */
using System.Text;
using System.Text.Json;

/// <summary>
/// Reads the saved item state leniently: a damaged or hand-edited text gives every record that could be read, and a
/// list of what was wrong. A truncated text keeps the records before the cut; a member of the wrong type is left
/// out of its record (so the catalogue's value stands for it); a record without a readable id is dropped.
/// </summary>
public static class ItemSaveReader
{
    /// <summary>One saved record as read: the members that were present and readable.</summary>
    public sealed class Entry
    {
        public int id;
        /// <summary>
        /// Null when the member was absent or unreadable; only the unreadable case also adds a
        /// problem.
        /// </summary>
        public bool? locked;
        public int? adsProgress;
    }

    /// <summary>The records of each kind in saved order.</summary>
    public sealed class Result
    {
        public readonly List<Entry> weapons = new(), skins = new(), trails = new();
        public readonly List<string> problems = new();
    }

    public static Result Read(string text)
    {
        // Created outside the try so that whatever was gathered before an exception is still
        // returned. A null text throws here, at the encoding step, and not as a reported problem.
        var result = new Result();
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                result.problems.Add("the text is not a JSON object");
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString() ?? "";
                // Steps from the name to its value, which the type check and Skip below depend on.
                reader.Read();
                var list = name switch
                {
                    "weaponsData" => result.weapons,
                    "skinsData" => result.skins,
                    "trailsData" => result.trails,
                    _ => null,
                };
                if (list is null)
                {
                    // Skip jumps over a whole nested object or array and does nothing on a plain
                    // value, so unknown members of either shape are passed over.
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    result.problems.Add($"\"{name}\" is not a list");
                    reader.Skip();
                    continue;
                }
                ReadList(ref reader, name, list, result.problems);
            }
        }
        catch (JsonException e)
        {
            // An empty text also ends here, because the first read throws when there is no token.
            result.problems.Add($"the text breaks off or is malformed at byte {e.BytePositionInLine ?? reader.BytesConsumed}");
        }
        return result;
    }

    private static void ReadList(ref Utf8JsonReader reader, string listName, List<Entry> into, List<string> problems)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add($"an entry of \"{listName}\" is not a record");
                reader.Skip();
                continue;
            }
            // Kept apart from the entry, whose int would start at 0 and hide the difference
            // between a missing id and a saved 0. If a member is repeated, the last one counts.
            int? id = null;
            var entry = new Entry();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string member = reader.GetString() ?? "";
                reader.Read();
                switch (member)
                {
                    case "id":
                        id = Int(ref reader);
                        if (id is null) problems.Add($"a record of \"{listName}\" has an unreadable id");
                        break;
                    case "locked":
                        entry.locked = Bool(ref reader);
                        if (entry.locked is null) problems.Add($"a record of \"{listName}\" has an unreadable \"locked\"");
                        break;
                    case "adsProgress":
                        entry.adsProgress = Int(ref reader);
                        if (entry.adsProgress is null) problems.Add($"a record of \"{listName}\" has an unreadable \"adsProgress\"");
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            // Reached only after the record's closing brace, so a record cut off midway is not
            // added. An unreadable id gives two problems: one at the member, one here.
            if (id is { } value)
            {
                entry.id = value;
                into.Add(entry);
            }
            else problems.Add($"a record of \"{listName}\" without an id was dropped");
        }
    }

    /// <summary>
    /// Takes 12 or "12"; 1.5, 3000000000 and null all give null.
    /// </summary>
    private static int? Int(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetInt32(out int n):
                return n;
            case JsonTokenType.String when int.TryParse(reader.GetString(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int s):
                return s;
            default:
                // Needed when the value is an object or array: without it the caller would take
                // the nested names for members of the record.
                reader.Skip();
                return null;
        }
    }

    /// <summary>
    /// Takes true, false or their text in any letter case, such as "True"; a number such as 1 gives
    /// null.
    /// </summary>
    private static bool? Bool(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.String when bool.TryParse(reader.GetString(), out bool b): return b;
            default:
                reader.Skip();
                return null;
        }
    }
}
