using Engine;

/// <summary>How <see cref="Singleton{T}.Instance"/> treats a manager the scene does not hold.</summary>
public static class SingletonPolicy
{
    /// <summary>On (the game): a missing manager is created empty on demand. Off (the tests): asking for one throws,
    /// so code that leans on an empty stand-in instead of the scene's real manager fails loudly.</summary>
    public static bool CreateMissing = true;
}

/// <summary>
/// Base of the scene's single-instance managers. <see cref="Instance"/> finds the scene's manager or creates one on
/// demand; after the application's quit notice it answers nothing and warns. Code that may run without the manager
/// asks <see cref="Existing"/>, which never creates one.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static bool m_ShuttingDown;
    private static readonly object m_Lock = new();
    private static T? m_Instance;
    // A new runtime (a test, a restart of the host) starts with fresh static state.
    private static int _runtimeId;

    /// <summary>The one instance of <typeparamref name="T"/>; null while shutting down.</summary>
    public static T? Instance
    {
        get
        {
            ResetIfNewRuntime();
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (m_Instance is null || !m_Instance.IsAlive)
                {
                    m_Instance = GameObject.FindObjectOfType<T>();
                    if (m_Instance is null)
                    {
                        if (!SingletonPolicy.CreateMissing)
                            throw new InvalidOperationException("[Singleton] Instance '" + typeof(T).FullName
                                + "' is not in the scene, and creating an empty one is off.");
                        var go = new GameObject();
                        m_Instance = go.AddComponent<T>();
                        go.Name = typeof(T).FullName + " (Singleton)";
                    }
                }
                return m_Instance;
            }
        }
    }

    /// <summary>The scene's instance when there is one, else null; never creates one and never warns.</summary>
    public static T? Existing
    {
        get
        {
            ResetIfNewRuntime();
            if (m_ShuttingDown) return null;
            if (m_Instance is { IsAlive: true }) return m_Instance;
            m_Instance = GameObject.FindObjectOfType<T>();
            return m_Instance;
        }
    }

    /// <summary>True when an instance is alive now (never creates one).</summary>
    public static bool HasInstance
    {
        get
        {
            ResetIfNewRuntime();
            return m_Instance is { IsAlive: true } || GameObject.FindObjectOfType<T>() is not null;
        }
    }

    private static void ResetIfNewRuntime()
    {
        int id = Runtime.Current.Id;
        if (id == _runtimeId) return;
        _runtimeId = id;
        m_ShuttingDown = false;
        m_Instance = null;
    }

    public override void OnApplicationQuit()
    {
        ResetIfNewRuntime();
        m_ShuttingDown = true;
    }
}
