using System.Numerics;

namespace Engine.Rendering;

/// <summary>A directional light: it shines along its transform's forward axis. The scene uses the first enabled one.</summary>
public sealed class Light : Behaviour
{
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>Light every surface receives regardless of direction.</summary>
    public Color ambientColor = new(0.42f, 0.45f, 0.52f);

    /// <summary>Direction the light travels (unit length).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>The first enabled light, or null.</summary>
    public static Light? Main
    {
        get
        {
            var lights = RenderRegistry.Lights;
            return lights.Count > 0 ? lights[0] : null;
        }
    }

    public override void OnEnable() => RenderRegistry.Add(this);
    public override void OnDisable() => RenderRegistry.Remove(this);
}
