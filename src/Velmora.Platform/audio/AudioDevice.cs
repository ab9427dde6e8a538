using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Platform;

/// <summary>
/// The raylib audio stream, fed from its own thread by a callback that mixes straight into the
/// device buffer, so music keeps playing through a long frame or a scene load.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    // One device per process; the callback is a static native entry point and finds the mixer here.
    private static AudioMixer? s_mixer;

    private AudioStream _stream;

    private AudioDevice(AudioStream stream) => this._stream = stream;

    public static AudioDevice? TryOpen(AudioMixer mixer, LogSystem log)
    {
        if (s_mixer is not null)
        {
            log.Notice("a second engine cannot open the sound device: running silent");
            return null;
        }
        try
        {
            // A machine without a sound card is normal (servers, CI): say so once, in our words,
            // instead of raylib's and ALSA's several lines.
            QuietAlsa();
            SteadyPulseBuffer();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Notice("no sound device: running silent");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            var stream = Raylib.LoadAudioStream(AudioSystem.OutputRate, 32, 2);
            s_mixer = mixer;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return new AudioDevice(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Notice($"no sound device ({e.GetType().Name}): running silent");
            return null;
        }
    }

    /// <summary>Replaces libasound's error printer (which writes straight to stderr) with one that prints nothing.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    /// <summary>
    /// The device's default buffer under PulseAudio (or PipeWire's stand-in for it) is about
    /// 30 ms: a machine busy elsewhere for longer than that leaves the output a gap of silence,
    /// heard as a drop-out in the music (measured: two 6 ms gaps a minute under a load of 12 on
    /// 15 cores; at 60 ms none there, but a 15 ms gap at a load of 50). Ask libpulse for 80 ms,
    /// about what games commonly buffer, unless the player has chosen a latency of their own.
    /// Only the native environment is read by libpulse, hence setenv rather than .NET's copy.
    /// </summary>
    internal static void SteadyPulseBuffer()
    {
        if (OperatingSystem.IsLinux()) NativeEnvironment.SetUnlessGiven("PULSE_LATENCY_MSEC", "80");
    }

    // The real handler is variadic; the extra arguments are simply not read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int err, byte* format) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        if (!t_raised)
        {
            t_raised = true;
            RaiseThisThread();
        }
        var target = new Span<float>(buffer, (int)frames * 2);
        var mixer = s_mixer;
        if (mixer is null)
        {
            target.Clear();
            return;
        }
        lock (mixer) mixer.Mix(target);
    }

    [ThreadStatic] private static bool t_raised;

    /// <summary>
    /// Gives the device's thread a head start over ordinary work (a nice value of -10), so a
    /// machine busy with other programs still lets it fill the buffer in time. Allowed where the
    /// user may raise priorities (root, or a raised limit); elsewhere it quietly stays as it was.
    /// </summary>
    private static void RaiseThisThread()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "gettid", out var gettid) || !NativeLibrary.TryGetExport(libc, "setpriority", out var setpriority)) return;
        int tid = ((delegate* unmanaged[Cdecl]<int>)gettid)();
        const int PrioProcess = 0;
        _ = ((delegate* unmanaged[Cdecl]<int, uint, int, int>)setpriority)(PrioProcess, (uint)tid, -10);
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
    }
}
