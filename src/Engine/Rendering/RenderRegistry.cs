namespace Engine.Rendering;

/// <summary>
/// The drawable components of the current runtime, kept as they enable and disable so the scene layer never walks
/// the whole object list. Entries left over from an earlier runtime are dropped the first time the list is read.
/// </summary>
public static class RenderRegistry
{
    private static int _runtimeId = -1;
    // Room for a busy fight up front (sparks, clashes and cut pieces come and go), so a spawn never grows a list.
    private static readonly List<Renderer> _renderers = new(1024);
    private static readonly List<Camera> _cameras = new(8);
    private static readonly List<Light> _lights = new(8);
    private static readonly List<ParticleSystem> _particles = new(512);

    /// <summary>Enabled renderers on active objects, in enabling order (trails included).</summary>
    public static IReadOnlyList<Renderer> Renderers { get { Sync(); return _renderers; } }

    /// <summary>Enabled cameras on active objects, in enabling order.</summary>
    public static IReadOnlyList<Camera> Cameras { get { Sync(); return _cameras; } }

    /// <summary>Enabled lights on active objects.</summary>
    public static IReadOnlyList<Light> Lights { get { Sync(); return _lights; } }

    /// <summary>Enabled particle systems on active objects.</summary>
    public static IReadOnlyList<ParticleSystem> ParticleSystems { get { Sync(); return _particles; } }

    private static void Sync()
    {
        int id = Runtime.HasCurrent ? Runtime.Current.Id : -1;
        if (id == _runtimeId) return;
        _runtimeId = id;
        _renderers.Clear();
        _cameras.Clear();
        _lights.Clear();
        _particles.Clear();
    }

    internal static void Add(Renderer r) { Sync(); if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal static void Remove(Renderer r) { Sync(); _renderers.Remove(r); }
    internal static void Add(Camera c) { Sync(); if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal static void Remove(Camera c) { Sync(); _cameras.Remove(c); }
    internal static void Add(Light l) { Sync(); if (!_lights.Contains(l)) _lights.Add(l); }
    internal static void Remove(Light l) { Sync(); _lights.Remove(l); }
    internal static void Add(ParticleSystem p) { Sync(); if (!_particles.Contains(p)) _particles.Add(p); }
    internal static void Remove(ParticleSystem p) { Sync(); _particles.Remove(p); }
}
