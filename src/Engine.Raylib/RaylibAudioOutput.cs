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
    /// Opens the sound device for <paramref name="service"/>. Always returns an output; without a device it stays
    /// silent and the service keeps advancing with the frame clock.
    /// </summary>
    public static RaylibAudioOutput Open(AudioService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        var output = new RaylibAudioOutput(service);
        if (!InitDevice(out var why))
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

    // The device is opened on a worker so a sound system that hangs cannot hang the game; raylib's own warnings are
    // held back meanwhile, the reason is ours to report in one line.
    private static bool InitDevice(out string why)
    {
        why = "";
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using var quiet = AlsaQuiet.Begin();
        try
        {
            var init = Task.Run(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
            if (!init.Wait(OpenTimeout))
            {
                why = $"the sound device did not answer within {OpenTimeout.TotalSeconds:0} s";
                return false;
            }
            if (!init.Result)
            {
                why = "no sound device could be opened";
                return false;
            }
            return true;
        }
        catch (AggregateException ex)
        {
            why = $"opening the sound device failed ({ex.InnerException?.Message ?? ex.Message})";
            return false;
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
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
