using Engine;

namespace Morvane;

/// <summary>
/// Reads remote values through the remote-configuration service: a typed value when the service knows the key,
/// else the caller's default, or, for the reads without one, a warning line and false, 0, 0.0 or "".
/// </summary>
public static class RemoteConfig
{
    private static RemoteConfigService Service => RemoteConfigService.Instance;

    /// <summary>Whether the service's current keys (in-app defaults and activated values) hold <paramref name="key"/>.</summary>
    public static bool hasKey(string key) => Service.HasKey(key);

    public static bool GetBool(string key, bool defaultBool) => hasKey(key) ? Service.GetBoolean(key) : defaultBool;
    public static long GetLong(string key, long defaultLong) => hasKey(key) ? Service.GetLong(key) : defaultLong;
    public static double GetDouble(string key, double defaultDouble) => hasKey(key) ? Service.GetDouble(key) : defaultDouble;
    public static string GetString(string key, string defaultString) => hasKey(key) ? Service.GetString(key) : defaultString;

    public static bool GetBool(string key) => Known(key) && Service.GetBoolean(key);
    public static long GetLong(string key) => Known(key) ? Service.GetLong(key) : 0;
    public static double GetDouble(string key) => Known(key) ? Service.GetDouble(key) : 0.0;
    public static string GetString(string key) => Known(key) ? Service.GetString(key) : "";

    private static bool Known(string key)
    {
        if (hasKey(key)) return true;
        Log.Warning("WARNING: key " + key + " does not exist in remote config.");
        return false;
    }
}
