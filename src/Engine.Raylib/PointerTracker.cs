using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Turns what the window reports about the primary pointer into one frame's down/held/up events. The window's
/// own pressed/released flags can miss edges (a flag is lost when a frame is skipped, a touch ends between
/// polls), so the held state is also compared with the previous frame's, and a release that arrives without a
/// press having been seen counts as a whole tap (down and up in the same frame).
/// </summary>
public sealed class PointerTracker
{
    private bool _wasHeld;
    private Vector2? _started;
    private bool _reportMoved;
    private Vector2? _asked;

    /// <summary>The primary pointer went down this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>The primary pointer is held at the end of this frame.</summary>
    public bool Held { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool Up { get; private set; }

    /// <summary>Feeds one frame: whether the pointer is held now and the window's pressed/released flags.</summary>
    public void Update(bool heldNow, bool pressedFlag, bool releasedFlag)
    {
        bool down = pressedFlag || (heldNow && !_wasHeld);
        bool up = releasedFlag || (!heldNow && _wasHeld);
        // An up without a seen down: the press began and ended between two of our frames.
        if (up && !_wasHeld && !down) down = true;
        Down = down;
        Up = up;
        Held = heldNow;
        _wasHeld = heldNow;
    }

    /// <summary>
    /// Where this frame's pointer is, in window pixels. The window learns the pointer's place only from a motion, so
    /// until its report first moves from where it started, a press asks <paramref name="askSystem"/> where the pointer
    /// really is and that answer stands through the hold and the release. Call after <see cref="Update"/>.
    /// </summary>
    public Vector2 Place(Vector2 reported, Func<Vector2?> askSystem)
    {
        _started ??= reported;
        if (!_reportMoved && reported != _started.Value)
        {
            _reportMoved = true;
            _asked = null;
        }
        if (_reportMoved) return reported;
        if (Down) _asked = askSystem() ?? _asked;
        return _asked ?? reported;
    }
}
