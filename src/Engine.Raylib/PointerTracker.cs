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
    private Vector2? _asked;
    private Vector2 _reportAtAsk;

    /// <summary>The primary pointer went down this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>The primary pointer is held at the end of this frame.</summary>
    public bool Held { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool Up { get; private set; }

    /// <summary>Feeds one frame: whether the pointer is held now, the window's pressed/released flags, and how many
    /// whole clicks (a press and its release) the system saw since the last frame.</summary>
    public void Update(bool heldNow, bool pressedFlag, bool releasedFlag, int systemClicks = 0)
    {
        bool down = pressedFlag || (heldNow && !_wasHeld);
        bool up = releasedFlag || (!heldNow && _wasHeld);
        // An up without a seen down: the press began and ended between two of our frames.
        if (up && !_wasHeld && !down) down = true;
        // A slow frame: the window keeps only the button's state, so a click begun and ended within one frame left it
        // nothing; the system's count still holds it.
        if (systemClicks > 0 && !down && !up && !heldNow && !_wasHeld) down = up = true;
        Down = down;
        Up = up;
        Held = heldNow;
        _wasHeld = heldNow;
    }

    /// <summary>
    /// Where this frame's pointer is, in window pixels. The window learns the pointer's place only from a motion (a
    /// window opened or moved under a resting pointer keeps a stale place), so each press asks
    /// <paramref name="askSystem"/> where the pointer really is, and that answer stands through the hold and the
    /// release until the window's report moves. Call after <see cref="Update"/>.
    /// </summary>
    public Vector2 Place(Vector2 reported, Func<Vector2?> askSystem)
    {
        if (Down && askSystem() is { } real)
        {
            _asked = real;
            _reportAtAsk = reported;
        }
        else if (_asked is not null && reported != _reportAtAsk) _asked = null;
        return _asked ?? reported;
    }
}
