using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Writes interleaved stereo floats to a 16-bit PCM WAV file as they come, and keeps the length and peak level.
/// The header's sizes are filled in when the recorder is disposed; a recorder left open leaves a file whose header
/// claims no data, never a file that claims more than it holds.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    public const int Channels = 2;
    private const int HeaderSize = 44;

    /// <summary>The most sound data a WAV file can describe: its sizes are 32-bit, the RIFF size counting 36 bytes of
    /// header besides the data (rounded down to whole stereo frames).</summary>
    public const long MaxDataBytes = (uint.MaxValue - 36L) / (Channels * 2) * (Channels * 2);

    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[4096 * Channels * 2];
    private readonly long _maxFrames;
    private long _frames;
    private float _peak;
    private bool _disposed;

    /// <summary>Creates (or replaces) <paramref name="path"/>; its directory is created when missing.
    /// <paramref name="maxDataBytes"/> bounds the sound data (the format's limit unless a test asks for less).</summary>
    /// <exception cref="IOException">The file cannot be written (also for a missing permission).</exception>
    public WavRecorder(string path, int sampleRate = AudioMixer.OutputRate, long maxDataBytes = MaxDataBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        _maxFrames = Math.Clamp(maxDataBytes, 0, MaxDataBytes) / (Channels * 2);
        SampleRate = sampleRate;
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (UnauthorizedAccessException ex) { throw new IOException(ex.Message, ex); }
        WriteHeader(0);
    }

    public string Path { get; }
    public int SampleRate { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long Frames => _frames;

    public double Seconds => _frames / (double)SampleRate;

    /// <summary>The largest absolute sample written (1 is full scale).</summary>
    public float Peak => _peak;

    /// <summary>The peak in decibels below full scale (negative infinity for silence).</summary>
    public double PeakDecibels => 20.0 * Math.Log10(_peak);

    /// <summary>True once the file holds as much sound as the format can describe; later samples are not written.</summary>
    public bool Full => _frames >= _maxFrames;

    /// <summary>True once a write failed (a full disk); the file then holds what was written before.</summary>
    public bool WriteFailed { get; private set; }

    /// <summary>Appends interleaved stereo samples (left, right, ...); values beyond ±1 are clipped. Past the
    /// format's limit nothing more is written (<see cref="Full"/>).</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if ((stereo.Length & 1) != 0) throw new ArgumentException("A stereo buffer holds an even number of samples.", nameof(stereo));
        long room = (_maxFrames - _frames) * Channels;
        if (stereo.Length > room) stereo = stereo[..(int)Math.Max(room, 0)];
        while (stereo.Length > 0)
        {
            int n = Math.Min(stereo.Length, _bytes.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float s = stereo[i];
                float a = MathF.Abs(s);
                if (a > _peak) _peak = a;
                short v = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), v);
            }
            try { _file.Write(_bytes, 0, n * 2); }
            catch (IOException) { WriteFailed = true; throw; }
            _frames += n / Channels;
            stereo = stereo[n..];
        }
    }

    /// <summary>Completes the header and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _file.Flush();
            _file.Position = 0;
            WriteHeader(_frames);
            _file.Flush();
        }
        catch (IOException) { WriteFailed = true; throw; }
        finally
        {
            // What the disk refused is gone with it; closing must not fail a second time.
            try { _file.Dispose(); }
            catch (IOException) { }
        }
    }

    private void WriteHeader(long frames)
    {
        long data = frames * Channels * 2;
        // Writing stops at the format's limit, so the sizes always fit.
        uint dataSize = (uint)Math.Min(data, MaxDataBytes);
        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], dataSize + HeaderSize - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataSize);
        _file.Write(h);
    }

    /// <summary>Reads a 16-bit PCM WAV file back as interleaved floats with its rate and channel count.</summary>
    /// <exception cref="InvalidDataException">The file is not a 16-bit PCM WAV file.</exception>
    public static (float[] Samples, int SampleRate, int Channels) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file.");
        int rate = 0, channels = 0, bits = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]), (uint)(b.Length - pos - 8));
            var body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1) throw new InvalidDataException($"{path} is not PCM.");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path} is not 16-bit PCM.");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / (float)short.MaxValue;
                return (samples, rate, channels);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no sound data.");
    }
}
