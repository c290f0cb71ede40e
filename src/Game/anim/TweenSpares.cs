namespace Morvane;

/// <summary>
/// Tweens kept for animations that start again and again (every hit of a fight starts several), so a warm fight
/// makes no new ones. <see cref="Take"/> hands out a tween exactly as construction makes one; it rests here again
/// once the manager lets go of it (completed, stopped, or its scene unloaded). Holders drop their reference when
/// it completes: changing a resting spare throws.
/// </summary>
public sealed class TweenSpares<T> where T : Tween
{
    private readonly List<T> _spares = new();
    private readonly Func<T> _make;

    /// <param name="make">Makes one more tween (registered, as construction does) when every spare is busy.</param>
    public TweenSpares(Func<T> make) => _make = make;

    /// <summary>Spares made so far, busy or resting.</summary>
    public int Count => _spares.Count;

    /// <summary>A tween with the defaults, registered with the manager: a resting spare, or a new one.</summary>
    public T Take()
    {
        var live = TweenManager.Live;
        for (int i = 0; i < _spares.Count; i++)
        {
            var spare = _spares[i];
            // A spare of a manager that is gone (an earlier run) stays out of use.
            if (!spare.IsFree || spare.Manager != live) continue;
            spare.Reuse();
            return spare;
        }
        return Add();
    }

    /// <summary>Makes resting spares up to <paramref name="count"/>, so the busiest moment seen takes no new one.</summary>
    public void Prewarm(int count)
    {
        while (_spares.Count < count) Add().Stop();
    }

    private T Add()
    {
        var tween = _make();
        if (!tween.Manager.tweens.Contains(tween))
            throw new InvalidOperationException("A spare tween must be registered by its making, as construction does.");
        tween.IsSpare = true;
        _spares.Add(tween);
        return tween;
    }
}
