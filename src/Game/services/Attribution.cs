using Engine;

/// <summary>
/// The attribution SDK's stand-in on this desktop build, and an inert one: an instance per app key that takes the
/// opt-in and the conversion values and keeps them in memory. It connects to nothing and nothing leaves the machine
/// (it says so in the log when start-up connects it); the app key is kept only inside the instance.
/// </summary>
public sealed class Attribution
{
    private static Attribution? _instance;
    private readonly string _appKey;

    private Attribution(string appKey) => _appKey = appKey;

    public bool OptedIn { get; private set; }

    /// <summary>Always true: there is no attribution service behind this build.</summary>
    public bool Inert => true;
    public int ConversionValue { get; private set; }
    public bool HasAppKey => _appKey.Length > 0;

    /// <summary>The instance for <paramref name="appKey"/> (one per run).</summary>
    public static Attribution GetInstance(string appKey)
    {
        if (_instance is null || _instance._appKey != appKey) _instance = new Attribution(appKey ?? "");
        return _instance;
    }

    public void OptIn() => OptedIn = true;

    /// <summary>Where a real SDK would connect: this one only says that it is inert (start-up never waits for it).</summary>
    public void Connect() =>
        Log.Info("Attribution is inert in this build: conversion values stay in memory and nothing is sent"
                 + (HasAppKey ? " (the \"AttributionKey\" of config.json is not used)." : "."));

    public void UpdateConversionValue(int value) => ConversionValue = value;

    public override string ToString() => "Attribution";
}
