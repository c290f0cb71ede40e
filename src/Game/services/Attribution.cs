using Engine;

/// <summary>
/// The attribution SDK's stand-in on this desktop build: an instance per app key, opted in and connected, that
/// records conversion values. Nothing leaves the machine, and the app key is kept only inside the instance.
/// </summary>
public sealed class Attribution
{
    private static Attribution? _instance;
    private readonly string _appKey;

    private Attribution(string appKey) => _appKey = appKey;

    public bool OptedIn { get; private set; }
    public bool Connected { get; private set; }
    public int ConversionValue { get; private set; }
    public bool HasAppKey => _appKey.Length > 0;

    /// <summary>The instance for <paramref name="appKey"/> (one per run).</summary>
    public static Attribution GetInstance(string appKey)
    {
        if (_instance is null || _instance._appKey != appKey) _instance = new Attribution(appKey ?? "");
        return _instance;
    }

    public void OptIn() => OptedIn = true;

    /// <summary>Connects in the background; start-up does not wait for it.</summary>
    public void Connect()
    {
        Connected = true;
        if (!HasAppKey) Log.Info("Attribution runs without an app key (\"AttributionKey\" in config.json).");
    }

    public void UpdateConversionValue(int value) => ConversionValue = value;

    public override string ToString() => "Attribution";
}
