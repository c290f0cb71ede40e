using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// Where the game is heard from (the camera carries one). A sound requested at a world position is panned by how
/// far it lies to the listener's right or left and softened with distance beyond <see cref="fullVolumeDistance"/>.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static AudioListener? _active;
    private static int _activeRuntime;

    /// <summary>The listener that sounds are placed against: the last one enabled in the current runtime.</summary>
    // A runtime that quit leaves its objects alive; its camera must not place the next runtime's sounds.
    public static AudioListener? Active =>
        _active is { IsAlive: true } l && Runtime.HasCurrent && Runtime.Current.Id == _activeRuntime ? l : null;

    /// <summary>Sideways distance that pans a sound fully to one side.</summary>
    public float panDistance = 8f;

    /// <summary>Largest pan (0 centre .. 1 one ear only); kept mild so a sound never leaves one ear silent.</summary>
    public float maxPan = 0.6f;

    /// <summary>Sounds closer than this play at their full volume.</summary>
    public float fullVolumeDistance = 12f;

    /// <summary>Distance beyond <see cref="fullVolumeDistance"/> over which a sound falls to half its volume.</summary>
    public float halfVolumeDistance = 12f;

    public override void OnEnable()
    {
        _active = this;
        _activeRuntime = Runtime.Current.Id;
    }

    public override void OnDisable()
    {
        if (_active == this) _active = null;
    }

    /// <summary>The pan (-1 left .. 1 right) and gain of a sound at <paramref name="position"/>.</summary>
    public (float Pan, float Gain) Place(Vector3 position)
    {
        var offset = position - Transform.Position;
        float side = Vector3.Dot(offset, Transform.Right);
        float pan = panDistance > 0f ? Math.Clamp(side / panDistance, -1f, 1f) * maxPan : 0f;
        float beyond = MathF.Max(0f, offset.Length() - fullVolumeDistance);
        float gain = halfVolumeDistance > 0f ? 1f / (1f + beyond / halfVolumeDistance) : 1f;
        if (!float.IsFinite(pan) || !float.IsFinite(gain)) return (0f, 1f);
        return (pan, gain);
    }
}
