using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays the audio service's mix on the sound device: one stereo float stream that is topped up from the mixer
/// every frame. Opening the device is guarded: a machine without one (a desktop without sound, Xvfb in CI), or a
/// device that does not answer in time, logs one line and the game plays on silently.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer: about 23 ms, so a request is heard within a frame or two.</summary>
    public const int BufferFrames = 1024;

    /// <summary>How long opening the device may take before the game gives up on sound.</summary>
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(3);

    private readonly AudioService _service;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;
    private long _mixedFrames;

    private RaylibAudioOutput(AudioService service) => _service = service;

    /// <summary>True while the device plays the mix.</summary>
    public bool IsPlaying => _open;

    /// <summary>
    /// Starts opening the sound device on a worker, so it runs beside the window's creation; <see cref="Open"/> joins
    /// it. The result is null once the device is ready, else why it is not.
    /// </summary>
    public static Task<string?> BeginOpening()
    {
        // Raylib's lines from the worker go through our log, where the probing thread's are held back.
        RaylibLog.Install();
        return Task.Run(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            string? why = InitDevice();
            Log.Info($"Sound device probed in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms.");
            return why;
        });
    }

    /// <summary>
    /// Plays <paramref name="service"/>'s mix on the device <paramref name="opening"/> opened (or opens it now when
    /// none is given). Always returns an output; without a device it stays silent and the service keeps advancing
    /// with the frame clock.
    /// </summary>
    public static RaylibAudioOutput Open(AudioService service, Task<string?>? opening = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        var output = new RaylibAudioOutput(service);
        if (Join(opening ?? BeginOpening()) is { } why)
        {
            Log.Warning($"Sound is off: {why}; the game plays on silently.");
            return output;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output._stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            Log.Warning("Sound is off: the sound device would not take a stream; the game plays on silently.");
            Raylib.CloseAudioDevice();
            return output;
        }
        output._open = true;
        service.DevicePulls = true;
        // Both halves of the stream start full, so the first frames are not a gap.
        output.Pump();
        Raylib.PlayAudioStream(output._stream);
        return output;
    }

    /// <summary>Closes a device that was opened for nobody (no sound service came up, or the window did not open).</summary>
    public static void Discard(Task<string?> opening)
    {
        if (Join(opening) is null) Raylib.CloseAudioDevice();
    }

    private static string? Join(Task<string?> opening)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!opening.Wait(OpenTimeout))
            return $"the sound device did not answer within {OpenTimeout.TotalSeconds:0} s";
        double waited = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (waited >= 1) Log.Info($"Waited {waited:0} ms for the sound device.");
        return opening.Result;
    }

    // A sound system that hangs must not hang the game (the caller waits with a timeout); raylib's own warnings
    // from this thread are held back, the reason is ours to report in one line.
    private static string? InitDevice()
    {
        using var quiet = AlsaQuiet.Begin();
        RaylibLog.QuietOnThisThread = true;
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady() ? null : "no sound device could be opened";
        }
        catch (Exception ex)
        {
            return $"opening the sound device failed ({ex.Message})";
        }
        finally { RaylibLog.QuietOnThisThread = false; }
    }

    /// <summary>
    /// Holds back the ALSA library's own complaints (it writes straight to stderr while the device is probed, a few
    /// lines per missing card) so that a machine without sound reports it in our one line.
    /// </summary>
    private sealed class AlsaQuiet : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _setHandler;

        private AlsaQuiet(delegate* unmanaged[Cdecl]<IntPtr, int> setHandler) => _setHandler = setHandler;

        public static AlsaQuiet? Begin()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return null;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
            set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
            return new AlsaQuiet(set);
        }

        // ALSA's handler is variadic; the fixed arguments come first, so one that reads none of them is safe.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

        // Null puts ALSA's default handler back.
        public void Dispose() => _setHandler(IntPtr.Zero);
    }

    /// <summary>Tops the stream up with freshly mixed frames; call once a frame.</summary>
    public void Pump()
    {
        if (!_open) return;
        // The mix keeps pace with the game's clock, a few buffers ahead at most: a device that drains faster than
        // real time (a null sink) must not race the sounds ahead of the fight.
        long allowed = (long)(_service.ClockSeconds * (double)AudioMixer.OutputRate) + 3 * BufferFrames;
        for (int i = 0; i < 2 && _mixedFrames < allowed && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _service.Render(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            _mixedFrames += BufferFrames;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _service.DevicePulls = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
