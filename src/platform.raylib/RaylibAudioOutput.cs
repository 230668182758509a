using System.Runtime.InteropServices;
using Raylib_cs;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using RL = Raylib_cs.Raylib;

namespace Updraft.Platform.Raylib;

/// <summary>The sound device: one mono float stream that the mixer fills a chunk at a time.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 44100;
    /// <summary>Frames per chunk; the stream holds two, so about 46 ms are queued at most ahead of the ear.</summary>
    public const int Chunk = 2048;

    private AudioStream _stream;
    private bool _started;

    public int SampleRate => Rate;
    public int LatencyFrames => Chunk;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default device; without one, logs a single line and returns none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // raylib, and the ALSA library it tries on Linux, would print dozens of lines for a missing device;
        // the game's one line says enough.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        bool quietAlsa = SetAlsaErrorHandler(&IgnoreAlsaError);
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Info("No sound device: the game runs silently");
                return null;
            }
            RL.SetAudioStreamBufferSizeDefault(Chunk);
            var stream = RL.LoadAudioStream(Rate, 32, 1);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                Log.Info("No sound device: the game runs silently (the output stream could not be opened)");
                return null;
            }
            return new RaylibAudioOutput(stream);
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (quietAlsa) SetAlsaErrorHandler(null);
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler takes a printf-style tail after these; ignoring it is safe on the Linux ABIs.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Sets ALSA's error printer (none restores its default); false where there is no ALSA.</summary>
    private static bool SetAlsaErrorHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return snd_lib_error_set_handler(handler) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public int FramesWanted() => RL.IsAudioStreamProcessed(_stream) ? Chunk : 0;

    public void Submit(float[] mono, int frames)
    {
        for (int i = 0; i < frames; i++) mono[i] = Math.Clamp(mono[i], -1f, 1f);
        fixed (float* p = mono) RL.UpdateAudioStream(_stream, p, frames);
        if (!_started)
        {
            RL.PlayAudioStream(_stream);
            _started = true;
        }
    }

    public void Close()
    {
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
