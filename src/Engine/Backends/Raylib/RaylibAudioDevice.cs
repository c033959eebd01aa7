using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gumbop.Engine.Backends.Raylib;

/// <summary>
/// The engine mixer played through a raylib audio stream (stereo 32-bit float). Each frame the
/// loop pumps it: every buffer the device has played is refilled from the mixer, so sources
/// advance by what was actually heard.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private const int Rate = 48000;
    private const int FramesPerBuffer = 1024;
    private readonly AudioStream stream;
    private readonly float[] buffer = new float[FramesPerBuffer * 2];
    private bool disposed;

    public int SampleRate => Rate;

    private RaylibAudioDevice(AudioStream stream) { this.stream = stream; }

    /// <summary>Opens the default output; null (the game runs silently) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // No sound card at all: skip the audio library's probing and its noise on stderr.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && Environment.GetEnvironmentVariable("PULSE_SERVER") == null)
            return null;
        InitAudioDevice();
        if (!IsAudioDeviceReady()) return null;
        SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        var s = LoadAudioStream(Rate, 32, 2);
        if (!IsAudioStreamValid(s)) { CloseAudioDevice(); return null; }
        var device = new RaylibAudioDevice(s);
        // Two buffers of silence to start, then the mixer keeps it fed.
        unsafe
        {
            fixed (float* p = device.buffer) { UpdateAudioStream(s, p, FramesPerBuffer); UpdateAudioStream(s, p, FramesPerBuffer); }
        }
        PlayAudioStream(s);
        return device;
    }

    public void Pump(double deltaSeconds)
    {
        if (disposed) return;
        int guard = 0;
        while (IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            AudioMixer.Mix(buffer, FramesPerBuffer, Rate);
            unsafe
            {
                fixed (float* p = buffer) UpdateAudioStream(stream, p, FramesPerBuffer);
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }
}
