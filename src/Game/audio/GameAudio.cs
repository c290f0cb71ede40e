using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.UI;

/// <summary>
/// The game's side of sound, alive across every scene: makes the sound set and the audio service at start-up,
/// applies the "Sound" and "Music" switches (and a muted start), toggles both with the M key or the menu's speaker
/// button, keeps the music quieter during a fight than on the menu, holds all sound while a full-screen ad is open,
/// and plays the sounds that answer game-wide events (button clicks, a won or lost level).
/// </summary>
public class GameAudio : Behaviour
{
    public const float MenuMusicVolume = 0.45f;
    public const float FightMusicVolume = 0.2f;

    private static GameAudio? _instance;

    /// <summary>The instance driving the current runtime's sound, or null when there is none.</summary>
    public static GameAudio? Instance =>
        _instance is { IsAlive: true, service: { } s } g && ReferenceEquals(AudioService.Current, s) ? g : null;

    public AudioService? service;

    /// <summary>Real seconds between a level's end and its jingle: long enough for an interstitial shown at the
    /// end of the level to have opened, so the jingle greets the screen after the ad instead of being cut by it.</summary>
    public const float JingleDelay = 0.15f;

    /// <summary>A jingle still waiting after this long (an ad that never closed) is dropped.</summary>
    public const float JingleGiveUp = 30f;

    private bool _sessionMute;
    private bool? _jingleWon;
    private float _jingleAsked;
    private GameManager? _game;
    private int _nextLookup;

    /// <summary>
    /// Starts making the sound set on a worker (a windowed start makes it beside the window's creation);
    /// <see cref="Install"/> joins it. <paramref name="make"/> stands in for the synthesis.
    /// </summary>
    public static Task<SoundBank> BeginSoundSet(Func<SoundBank>? make = null) =>
        Task.Run(() => MakeSoundSet(make ?? SoundBank.Create));

    /// <summary>
    /// A sound set made only when <paramref name="begin"/> is called (a windowed start calls it once the first frame
    /// is shown, so the synthesis does not compete with the window and the game's building for the processor).
    /// </summary>
    public static Task<SoundBank> DeferSoundSet(out Action begin, Func<SoundBank>? make = null)
    {
        var set = new TaskCompletionSource<SoundBank>(TaskCreationOptions.RunContinuationsAsynchronously);
        int begun = 0;
        begin = () =>
        {
            if (Interlocked.Exchange(ref begun, 1) != 0) return;
            BeginSoundSet(make).ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) set.TrySetResult(t.Result);
                else set.TrySetException(t.Exception?.InnerExceptions ?? (IEnumerable<Exception>)[new TaskCanceledException()]);
            }, TaskScheduler.Default);
        };
        return set.Task;
    }

    private static SoundBank MakeSoundSet(Func<SoundBank> make)
    {
        long start = Stopwatch.GetTimestamp();
        var bank = make();
        Log.Info($"Sound set of {bank.All.Count} sounds made in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms.");
        return bank;
    }

    /// <summary>
    /// Makes the sound set (once per process; or takes <paramref name="soundSet"/>, begun by
    /// <see cref="BeginSoundSet"/>), installs a fresh audio service in <paramref name="runtime"/> and the object that
    /// drives it. With <paramref name="muted"/> this run starts silent without changing the saved switches; the first
    /// toggle then sets them as usual. A set that cannot be made leaves the game silent (no service), not stopped.
    /// With <paramref name="streamIn"/> a set still being made is not waited for: the service starts without sounds
    /// (requests meanwhile are dropped) and the set comes in at the first frame after it is done.
    /// </summary>
    public static GameAudio Install(Runtime runtime, bool muted, Task<SoundBank>? soundSet = null, bool streamIn = false)
    {
        bool pending = streamIn && soundSet is { IsCompleted: false };
        string? failure = null;
        if (!pending)
        {
            try
            {
                if (soundSet is not null)
                {
                    long start = Stopwatch.GetTimestamp();
                    GameSounds.Bank = soundSet.GetAwaiter().GetResult();
                    double waited = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (waited >= 1) Log.Info($"Waited {waited:0} ms for the sound set.");
                }
                else GameSounds.Bank ??= MakeSoundSet(SoundBank.Create);
            }
            catch (Exception ex)
            {
                failure = ex.Message;
            }
        }
        AudioService? audio = null;
        if (failure is not null) SoundOff(failure);
        else
        {
            audio = new AudioService(runtime).Install();
            if (!pending) audio.Music = GameSounds.Bank!.Music;
            audio.MusicVolume = MenuMusicVolume;
        }
        var go = new GameObject("GameAudio");
        GameObject.DontDestroyOnLoad(go);
        var driver = go.AddComponent<GameAudio>();
        driver.service = audio;
        driver._sessionMute = muted;
        driver._incoming = pending ? soundSet : null;
        driver.Apply();
        return driver;
    }

    private static void SoundOff(string why) =>
        Log.Warning($"Sound is off: the sounds could not be made ({why}); the game plays on silently.");

    // The set still being made when the service started (a windowed start streams it in).
    private Task<SoundBank>? _incoming;

    /// <summary>True while the sound set is still on its way (sounds asked for meanwhile are not heard).</summary>
    public bool SoundsPending => _incoming is not null;

    private void TakeIncomingSet()
    {
        if (_incoming is not { IsCompleted: true } set) return;
        _incoming = null;
        if (set.IsCompletedSuccessfully)
        {
            GameSounds.Bank = set.Result;
            if (service is not null) service.Music = set.Result.Music;
            return;
        }
        SoundOff(set.Exception?.InnerException?.Message ?? "the synthesis was cancelled");
        if (service is not null && ReferenceEquals(AudioService.Current, service)) service.Uninstall();
        service = null;
    }

    /// <summary>True while sound effects or music can be heard.</summary>
    public bool AnyOn => service is { } s && (s.SoundOn || s.MusicOn);

    public override void Awake()
    {
        _instance = this;
        GameManager.LevelFinished += OnLevelFinished;
        Button.AnyClicked += OnButtonClicked;
        AdNetwork.AdOpenChanged += OnAdOpenChanged;
    }

    public override void OnDestroy()
    {
        Unhook();
        if (_instance == this) _instance = null;
        service?.Uninstall();
    }

    // A quitting runtime does not destroy its objects; its game-wide listeners must not outlive it.
    public override void OnApplicationQuit() => Unhook();

    private void Unhook()
    {
        GameManager.LevelFinished -= OnLevelFinished;
        Button.AnyClicked -= OnButtonClicked;
        AdNetwork.AdOpenChanged -= OnAdOpenChanged;
    }

    public override void Update()
    {
        TakeIncomingSet();
        // Typing an "m" into a text field is not a wish for silence.
        if (Input.GetKeyDown(Key.M) && !InputField.AnyFocused) ToggleAll();
        if (service is null) return;
        service.MusicVolume = InFight() ? FightMusicVolume : MenuMusicVolume;
        // The event silences at once; the poll catches an ad that opened before this object listened.
        service.Suspended = AdNetwork.IsAnyAdOpen;
        PlayPendingJingle();
    }

    /// <summary>Everything off when anything is on, else everything on; saved at once.</summary>
    public void ToggleAll()
    {
        bool on = !AnyOn;
        _sessionMute = false;
        SoundSwitches.Sound = on;
        SoundSwitches.Music = on;
        Apply();
        Log.Info(on ? "Sound and music on." : "Sound and music off.");
    }

    /// <summary>Reads the switches into the service.</summary>
    public void Apply()
    {
        if (service is null) return;
        service.SoundOn = !_sessionMute && SoundSwitches.Sound;
        service.MusicOn = !_sessionMute && SoundSwitches.Music;
    }

    private bool InFight()
    {
        if (_game is not { IsAlive: true })
        {
            _game = null;
            // Looked up now and then, not every frame: the start-up scene has no game manager at all.
            if (Time.frameCount < _nextLookup) return false;
            _nextLookup = Time.frameCount + 30;
            _game = GameManager.Existing;
            if (_game is null) return false;
        }
        return _game is { state: EGameState.Fight or EGameState.Bonus or EGameState.Tutorial };
    }

    private void OnLevelFinished(int level, bool won)
    {
        if (Instance != this) return;
        _jingleWon = won;
        _jingleAsked = Time.unscaledTime;
    }

    private void PlayPendingJingle()
    {
        if (_jingleWon is not { } won) return;
        float waited = Time.unscaledTime - _jingleAsked;
        if (waited > JingleGiveUp) _jingleWon = null;
        if (waited < JingleDelay || service!.Suspended) return;
        _jingleWon = null;
        GameSounds.Ui(won ? static b => b.Win : static b => b.Lose);
    }

    private void OnAdOpenChanged(bool open)
    {
        if (Instance == this && service is not null) service.Suspended = open;
    }

    private void OnButtonClicked(Button button)
    {
        if (Instance == this) GameSounds.Ui(static b => b.Click, 0.8f);
    }
}
