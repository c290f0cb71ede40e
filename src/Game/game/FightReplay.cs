using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// One fight as a file: what it started from (level, saved settings, remote switches, the shared generator's state,
/// the clocks, the contact fingerprint so far) and every frame after that (its real time and its input: pointer,
/// keys, pads, focus). Played again from that start with those frames, the game plays the same fight, pose for pose.
/// The file is "BDREPLAY", the format number, then a gzip stream (whose checksum catches damage) of a JSON head and
/// the frames.
/// </summary>
public sealed class FightReplay
{
    /// <summary>The first bytes of every replay file.</summary>
    public static readonly byte[] Magic = "BDREPLAY"u8.ToArray();

    /// <summary>The layout of the file; a file of another number cannot be read by this build.</summary>
    public const int FormatVersion = 1;

    /// <summary>The fight's rules and physics as this build plays them; raised whenever a change makes recorded fights
    /// play out differently, so an old file is refused with a clear word instead of a different fight.</summary>
    public const int SimulationVersion = 1;

    /// <summary>The largest file read (a replay of the longest fight is well under this).</summary>
    public const int MaxBytes = 16 << 20;

    public int simulation = SimulationVersion;
    /// <summary>The build that recorded it (for the message when it cannot be played).</summary>
    public string build = "";
    public int scene = Scenes.Fight;
    public int level;
    /// <summary>Every saved setting when the fight's scene was built (ints and texts).</summary>
    public List<KeyValuePair<string, object>> settings = new();
    /// <summary>The remote switches (name → value) when the scene was built.</summary>
    public List<KeyValuePair<string, object>> globals = new();
    /// <summary>The shared generator's state before the scene was built.</summary>
    public int[] random = Array.Empty<int>();
    /// <summary>The clocks before the scene was built.</summary>
    public float[] clock = Array.Empty<float>();
    public ulong contacts;
    /// <summary>Jitter's id counter when the scene was built.</summary>
    public ulong jitterIds;
    /// <summary>The scene was built under a screen transition, which opens over it.</summary>
    public bool transition;
    /// <summary>The final blow played again before the end screen (it delays the end, so a replay plays it too).</summary>
    public bool finalBlow;
    /// <summary>The real time the fight's seconds count from.</summary>
    public float startTime;
    /// <summary>The fight's result line, as it was printed (or would have been).</summary>
    public string resultLine = "";
    /// <summary>What recorded it ("game", or "lab L,BOT,SEED").</summary>
    public string source = "game";
    /// <summary>Shared-generator reseeds between frames: before frame index <c>Key</c>, seed <c>Value</c>.</summary>
    public List<KeyValuePair<int, int>> reseeds = new();
    public readonly List<Frame> frames = new();

    /// <summary>One frame: its real time and its input.</summary>
    public readonly record struct Frame(float Dt, bool Down, bool Held, bool Up, Vector2 Position, float Wheel, Key[] Keys,
        uint[]? Pads, bool Focused, int Width, int Height, string Typed)
    {
        public static Frame Of(float dt, InputState i)
        {
            Key[] keys = i.KeysPressed.Count == 0 ? Array.Empty<Key>() : i.KeysPressed.OrderBy(k => k).ToArray();
            uint[]? pads = i.PadsPressed.Any(p => p != 0) ? (uint[])i.PadsPressed.Clone() : null;
            return new Frame(dt, i.PointerDown, i.PointerHeld, i.PointerUp, i.PointerPosition, i.Wheel, keys, pads,
                i.WindowFocused, i.ScreenWidth, i.ScreenHeight, i.TypedText);
        }

        public void ApplyTo(InputState i)
        {
            i.ClearEvents();
            i.PointerDown = Down;
            i.PointerHeld = Held;
            i.PointerUp = Up;
            i.PointerPosition = Position;
            i.Wheel = Wheel;
            foreach (var k in Keys) i.KeysPressed.Add(k);
            if (Pads is not null) Array.Copy(Pads, i.PadsPressed, Math.Min(Pads.Length, InputState.MaxPads));
            i.WindowFocused = Focused;
            i.ScreenWidth = Width;
            i.ScreenHeight = Height;
            i.TypedText = Typed;
        }
    }

    /// <summary>Why a file could not be played; its message is the one line the player sees.</summary>
    public sealed class ReplayFileException(string message) : Exception(message);

    // ------------------------------------------------------------------ writing

    /// <summary>Writes the replay to <paramref name="path"/> (through a temporary file, so a crash leaves no half file).</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            Write(file);
        }
        File.Move(temp, full, overwrite: true);
    }

    public void Write(Stream output)
    {
        output.Write(Magic);
        output.Write(BitConverter.GetBytes(FormatVersion));
        using var zip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true);
        using var w = new BinaryWriter(zip, Encoding.UTF8, leaveOpen: true);
        w.Write(HeadJson());
        w.Write(frames.Count);
        var lastPos = new Vector2(float.NaN);
        int lastW = -1, lastH = -1;
        foreach (var f in frames)
        {
            bool moved = f.Position != lastPos;
            bool sized = f.Width != lastW || f.Height != lastH;
            int flags = (f.Down ? 1 : 0) | (f.Held ? 2 : 0) | (f.Up ? 4 : 0) | (moved ? 8 : 0) | (f.Keys.Length > 0 ? 16 : 0)
                        | (f.Pads is not null ? 32 : 0) | (f.Focused ? 0 : 64) | (sized ? 128 : 0)
                        | (f.Wheel != 0f ? 256 : 0) | (f.Typed.Length > 0 ? 512 : 0);
            w.Write(f.Dt);
            w.Write((ushort)flags);
            if (moved) { w.Write(f.Position.X); w.Write(f.Position.Y); lastPos = f.Position; }
            if (sized) { w.Write(f.Width); w.Write(f.Height); lastW = f.Width; lastH = f.Height; }
            if (f.Wheel != 0f) w.Write(f.Wheel);
            if (f.Keys.Length > 0)
            {
                w.Write((byte)f.Keys.Length);
                foreach (var k in f.Keys) w.Write((byte)k);
            }
            if (f.Pads is not null) foreach (var p in f.Pads) w.Write(p);
            if (f.Typed.Length > 0) w.Write(f.Typed);
        }
        w.Write(0x454E44); // "END": a cut-off stream is told from a whole one
    }

    // Written value by value (no reflection over the head's mixed values, so a trimmed program writes it too).
    private string HeadJson()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer)) WriteJson(json, Head());
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteJson(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string text: w.WriteStringValue(text); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int or long or short or byte or uint or ushort or sbyte: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case System.Collections.IDictionary map:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry e in map)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture)!);
                    WriteJson(w, e.Value);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) WriteJson(w, item);
                w.WriteEndArray();
                break;
            default: throw new InvalidOperationException($"A replay's head holds no {value.GetType().Name}.");
        }
    }

    private Dictionary<string, object> Head() => new()
    {
        ["simulation"] = simulation,
        ["build"] = build,
        ["scene"] = scene,
        ["level"] = level,
        ["source"] = source,
        ["settings"] = settings.Select(kv => new object[] { kv.Key, kv.Value is int i ? i : (object)(string)kv.Value, kv.Value is int ? "i" : "s" }).ToList(),
        ["globals"] = globals.Select(kv => new object[] { kv.Key, kv.Value }).ToList(),
        ["random"] = random,
        ["clock"] = clock.Select(BitConverter.SingleToInt32Bits).ToArray(),
        ["contacts"] = contacts.ToString("x16", CultureInfo.InvariantCulture),
        ["transition"] = transition,
        ["finalBlow"] = finalBlow,
        ["jitterIds"] = jitterIds.ToString("x16", CultureInfo.InvariantCulture),
        ["startTime"] = BitConverter.SingleToInt32Bits(startTime),
        ["resultLine"] = resultLine,
        ["reseeds"] = reseeds.Select(kv => new[] { kv.Key, kv.Value }).ToList(),
    };

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a replay file.</summary>
    /// <exception cref="ReplayFileException">Missing, not a replay, damaged, cut off, or from a build that plays fights
    /// another way; the message says which in one line.</exception>
    public static FightReplay Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException($"{path}: no such file.");
            if (info.Length > MaxBytes) throw new ReplayFileException($"{path} is not a replay (larger than any replay).");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"{path} cannot be read: {ex.Message}");
        }
        return Read(bytes, path);
    }

    public static FightReplay Read(byte[] bytes, string name = "the replay")
    {
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException($"{name} is not a Blade Duel replay.");
        int format = BitConverter.ToInt32(bytes, Magic.Length);
        if (format != FormatVersion)
            throw new ReplayFileException(format < FormatVersion
                ? $"{name} was recorded by an older build of Blade Duel (replay format {format}); this build reads format {FormatVersion} only."
                : $"{name} was recorded by a newer build of Blade Duel (replay format {format}); this build reads format {FormatVersion} only.");
        try
        {
            using var zip = new GZipStream(new MemoryStream(bytes, Magic.Length + 4, bytes.Length - Magic.Length - 4), CompressionMode.Decompress);
            using var r = new BinaryReader(zip, Encoding.UTF8);
            var replay = FromHead(r.ReadString(), name);
            int count = r.ReadInt32();
            if (count < 0 || count > 10_000_000) throw new InvalidDataException("frame count");
            var pos = Vector2.Zero;
            int width = 540, height = 960;
            for (int n = 0; n < count; n++)
            {
                float dt = r.ReadSingle();
                int flags = r.ReadUInt16();
                if (!float.IsFinite(dt) || dt < 0f || dt > 10f || flags >= 1024) throw new InvalidDataException("frame");
                if ((flags & 8) != 0) pos = new Vector2(r.ReadSingle(), r.ReadSingle());
                if ((flags & 128) != 0) { width = r.ReadInt32(); height = r.ReadInt32(); }
                if (width is < 1 or > 100_000 || height is < 1 or > 100_000) throw new InvalidDataException("screen size");
                float wheel = (flags & 256) != 0 ? r.ReadSingle() : 0f;
                var keys = Array.Empty<Key>();
                if ((flags & 16) != 0)
                {
                    keys = new Key[r.ReadByte()];
                    for (int k = 0; k < keys.Length; k++)
                    {
                        var key = (Key)r.ReadByte();
                        if (!Enum.IsDefined(key)) throw new InvalidDataException("key");
                        keys[k] = key;
                    }
                }
                uint[]? pads = null;
                if ((flags & 32) != 0)
                {
                    pads = new uint[InputState.MaxPads];
                    for (int p = 0; p < pads.Length; p++) pads[p] = r.ReadUInt32();
                }
                string typed = (flags & 512) != 0 ? r.ReadString() : "";
                replay.frames.Add(new Frame(dt, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, pos, wheel, keys, pads,
                    (flags & 64) == 0, width, height, typed));
            }
            if (r.ReadInt32() != 0x454E44) throw new InvalidDataException("end");
            return replay;
        }
        catch (ReplayFileException) { throw; }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or JsonException or FormatException
                                       or InvalidOperationException or KeyNotFoundException or IOException or OverflowException)
        {
            throw new ReplayFileException($"{name} is damaged or cut off; it cannot be played.");
        }
    }

    private static FightReplay FromHead(string json, string name)
    {
        using var doc = JsonDocument.Parse(json);
        var h = doc.RootElement;
        int simulation = h.GetProperty("simulation").GetInt32();
        string build = h.GetProperty("build").GetString() ?? "";
        if (simulation != SimulationVersion)
            throw new ReplayFileException(simulation < SimulationVersion
                ? $"{name} was recorded by an older build of Blade Duel ({build}) whose fights play out differently; it cannot be played by this build."
                : $"{name} was recorded by a newer build of Blade Duel ({build}); it cannot be played by this build.");
        var replay = new FightReplay
        {
            simulation = simulation,
            build = build,
            scene = h.GetProperty("scene").GetInt32(),
            level = h.GetProperty("level").GetInt32(),
            source = h.GetProperty("source").GetString() ?? "",
            random = h.GetProperty("random").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
            clock = h.GetProperty("clock").EnumerateArray().Select(e => BitConverter.Int32BitsToSingle(e.GetInt32())).ToArray(),
            contacts = ulong.Parse(h.GetProperty("contacts").GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            startTime = BitConverter.Int32BitsToSingle(h.GetProperty("startTime").GetInt32()),
            transition = h.GetProperty("transition").GetBoolean(),
            finalBlow = h.GetProperty("finalBlow").GetBoolean(),
            jitterIds = ulong.Parse(h.GetProperty("jitterIds").GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            resultLine = h.GetProperty("resultLine").GetString() ?? "",
        };
        if (replay.scene != Scenes.Fight || replay.level < 1) throw new InvalidDataException("scene");
        if (replay.random.Length != 58 || replay.clock.Length != 10) throw new InvalidDataException("state");
        foreach (var e in h.GetProperty("settings").EnumerateArray())
        {
            string key = e[0].GetString()!;
            replay.settings.Add(new(key, e[2].GetString() == "i" ? e[1].GetInt32() : e[1].GetString()!));
        }
        foreach (var e in h.GetProperty("globals").EnumerateArray())
        {
            var v = e[1];
            replay.globals.Add(new(e[0].GetString()!, v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => v.GetInt32(),
                _ => throw new InvalidDataException("global"),
            }));
        }
        foreach (var e in h.GetProperty("reseeds").EnumerateArray()) replay.reseeds.Add(new(e[0].GetInt32(), e[1].GetInt32()));
        return replay;
    }

    // ------------------------------------------------------------------ the remote switches

    private static readonly System.Reflection.FieldInfo[] Switches = typeof(GlobalsManager)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly && (f.FieldType == typeof(bool) || f.FieldType == typeof(int)))
        .OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();

    /// <summary>The remote switches as they stand.</summary>
    public static List<KeyValuePair<string, object>> CaptureGlobals() =>
        Switches.Select(f => new KeyValuePair<string, object>(f.Name, f.GetValue(null)!)).ToList();

    /// <summary>Sets the remote switches to the recorded values (unknown names are left alone).</summary>
    public void RestoreGlobals()
    {
        foreach (var (name, value) in globals)
        {
            var f = Array.Find(Switches, s => s.Name == name);
            if (f is null) continue;
            if (f.FieldType == typeof(bool) && value is bool b) f.SetValue(null, b);
            else if (f.FieldType == typeof(int) && value is int i) f.SetValue(null, i);
        }
    }
}
