/// <summary>The saved "Sound" and "Music" switches (1 on, 0 off; on when never set).</summary>
public static class SoundSwitches
{
    public static bool Sound
    {
        get => Engine.SettingsStore.Current is null || SavedState.Sound != 0;
        set => SavedState.Sound = value ? 1 : 0;
    }

    public static bool Music
    {
        get => Engine.SettingsStore.Current is null || SavedState.Music != 0;
        set => SavedState.Music = value ? 1 : 0;
    }
}
