namespace Engine.Audio;

/// <summary>What became of a sound request.</summary>
public enum SoundOutcome
{
    /// <summary>A voice plays it.</summary>
    Played,
    /// <summary>The same clip started moments ago; that one stands for both.</summary>
    Retriggered,
    /// <summary>Sound is switched off.</summary>
    Muted,
    /// <summary>The game's sound is held (an ad is open).</summary>
    Suspended,
    /// <summary>Every voice is busy with something louder.</summary>
    NoVoice,
}

/// <summary>One request as the audio service saw it. <see cref="Pitch"/> is the pitch it started at, the time
/// scale's share included.</summary>
public readonly record struct SoundRequest(
    SoundClip Clip, float Volume, float Pitch, float Pan, bool FollowsTimeScale, float Time, SoundOutcome Outcome);

/// <summary>
/// The latest requests in order, oldest first, in a fixed ring (the oldest are forgotten); tests and the developer
/// tools read what the game asked for here. Recording a request allocates nothing.
/// </summary>
public sealed class SoundRequestLog
{
    private readonly SoundRequest[] _ring;
    private int _start, _count;

    public SoundRequestLog(int capacity = 256)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        _ring = new SoundRequest[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Requests held now (at most <see cref="Capacity"/>).</summary>
    public int Count => _count;

    /// <summary>Every request since the start or the last <see cref="Clear"/>, forgotten ones included.</summary>
    public long Total { get; private set; }

    public SoundRequest this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_start + index) % _ring.Length];
        }
    }

    internal void Add(in SoundRequest request)
    {
        Total++;
        if (_count < _ring.Length)
        {
            _ring[(_start + _count) % _ring.Length] = request;
            _count++;
            return;
        }
        _ring[_start] = request;
        _start = (_start + 1) % _ring.Length;
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _start = _count = 0;
        Total = 0;
    }

    /// <summary>The held requests for the clip named <paramref name="clipName"/>, oldest first.</summary>
    public List<SoundRequest> Of(string clipName)
    {
        var list = new List<SoundRequest>();
        for (int i = 0; i < _count; i++)
        {
            var r = this[i];
            if (r.Clip.Name == clipName) list.Add(r);
        }
        return list;
    }
}
