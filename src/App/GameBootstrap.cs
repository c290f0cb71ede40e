using Engine;
using Engine.Audio;

namespace App;

/// <summary>Hands the running engine over to the game: registers its scenes and loads the first one.</summary>
public static class GameBootstrap
{
    /// <summary>Builds the game (or the demo the options ask for) in <paramref name="runtime"/> (which is current);
    /// the autoplay bot reports finished levels on <paramref name="output"/>; what the game's sound mixes goes to
    /// <paramref name="recording"/> when given (the caller closes it); <paramref name="soundSet"/> is the sound set
    /// begun on a worker (null: made here), which the game does not wait for.</summary>
    internal static void Start(Runtime runtime, AppOptions options, TextWriter output, WavRecorder? recording = null, Task<SoundBank>? soundSet = null)
    {
        InstallAdNetwork(runtime, options);
        Action<Scene>? demo = options.Demo switch
        {
            "tweens" => Demos.Tweens,
            "fighters" => Demos.Fighters,
            "ui" => Demos.Interface,
            "ads" => AdsDemo.Build,
            "rewards" => RewardsTour.Build,
            "hud" => HudDemo.Build,
            _ => null,
        };
        if (demo is not null)
        {
            // A demo is a one-scene build of its own.
            SceneManager.Register(0, "Demo", demo);
            SceneManager.LoadScene(0);
            return;
        }
        Preloader.remoteConfigSource = options.RemoteConfig;
        CheatMenu.onePressToOpen = options.Dev;
        // A set begun beside the window streams in after the first frame rather than holding the building up.
        var audio = GameAudio.Install(runtime, options.Mute, soundSet, streamIn: soundSet is not null).service;
        if (recording is not null && audio is not null)
        {
            audio.Recorder = recording;
            // Nothing is mixed into the file once the game has quit.
            runtime.Quitting += () => audio.Recorder = null;
        }
        SceneContent.RegisterAll();
        PauseMenu.Install(runtime);
        // Every finished fight is kept as a replay in replays/ of the data directory.
        if (runtime.DataDirectory is { } dataDir)
            new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>().directory = Path.Combine(dataDir, "replays");
        if (options.Versus)
        {
            // The duel for two begins as soon as start-up hands over; two bots play it with --autoplay.
            VersusMatch.Begin(options.Seed ?? Environment.TickCount, bots: options.Autoplay, output: options.Autoplay ? output : null,
                quitWhenDone: options.Autoplay, loadNow: false);
        }
        else if (options.Autoplay)
        {
            var bot = new GameObject("AutoplayBot").AddComponent<AutoplayBot>();
            bot.levelsToPlay = options.Levels ?? 0;
            bot.output = output;
        }
        if (options.Headless && recording is null && options.PoseLog is null) new GameObject("UnwatchedWorld").AddComponent<UnwatchedWorld>();
        if (options.PoseLog is { } poseLog)
        {
            var trace = new GameObject("PoseTrace").AddComponent<PoseTrace>();
            trace.path = poseLog;
            try { trace.output = new StreamWriter(poseLog, append: false) { AutoFlush = false }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Checked before the start; whatever changed since costs the trace, not the run.
                Log.Warning($"The pose log {poseLog} cannot be written ({e.Message}); the run goes on without it.");
            }
        }
        SceneManager.LoadScene(Scenes.StartUp);
    }

    // The network stands in for the platform's ad service; without one ("--ads none") no ad manager is made.
    private static void InstallAdNetwork(Runtime runtime, AppOptions options)
    {
        if (options.Ads is not { } mode)
        {
            AdNetwork.Uninstall(runtime);
            return;
        }
        int seed = options.Seed ?? Environment.TickCount;
        // Headless nobody can press close, so an open ad plays out by itself.
        AdNetwork.Install(runtime, mode, seed, playsOutByItself: options.Headless).View = new HouseAdView(SwordTemplates.All);
    }
}
