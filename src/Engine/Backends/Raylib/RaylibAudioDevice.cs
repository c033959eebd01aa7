using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gumbop.Engine.Backends.Raylib;

/// <summary>
/// The engine mixer on the sound card through a raylib audio stream (stereo 32-bit float) that
/// pulls from the audio thread: each pull copies frames out of the <see cref="AudioOutput"/> ring,
/// which the loop fills at the start of every frame, and dates the card's clock.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private const int Rate = 48000;
    /// <summary>
    /// The least the mix runs ahead of the card's clock: a frame at 60 fps and a small pull. The
    /// ring grows it to what the card and the loop's frame gaps need.
    /// </summary>
    public const int MinLeadFrames = Rate * 20 / 1000;

    private static volatile RaylibAudioDevice? current;
    private readonly AudioStream stream;
    private bool disposed;

    public int SampleRate => Rate;
    public AudioOutput Output { get; }

    /// <summary>The card's own buffering as far as it can be seen from here: one of its pulls.</summary>
    public double DeviceLatencySeconds => (double)Output.TypicalPullFrames / Rate;

    private RaylibAudioDevice(AudioStream stream)
    {
        this.stream = stream;
        Output = new AudioOutput(Rate, MinLeadFrames);
    }

    /// <summary>Opens the default output; null (the game runs silently) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // No sound card at all: skip the audio library's probing and its noise on stderr.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && Environment.GetEnvironmentVariable("PULSE_SERVER") == null)
            return null;
        InitAudioDevice();
        if (!IsAudioDeviceReady()) return null;
        SetAudioStreamBufferSizeDefault(512);
        var s = LoadAudioStream(Rate, 32, 2);
        if (!IsAudioStreamValid(s)) { CloseAudioDevice(); return null; }
        var device = new RaylibAudioDevice(s);
        current = device;
        unsafe { SetAudioStreamCallback(s, &Pull); }
        PlayAudioStream(s);
        return device;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Pull(void* data, uint frames)
    {
        var span = new Span<float>(data, (int)frames * 2);
        try
        {
            var d = current;
            if (d == null) span.Clear();
            else d.Output.Read(span, (int)frames);
        }
        catch
        {
            // Nothing may escape into the audio library's thread; silence instead.
            span.Clear();
        }
    }

    // The stream needs no feeding from the loop: the ring is filled at the start of each frame.
    public void Pump(double deltaSeconds) { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current = null;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }

    /// <summary>
    /// A card that stopped taking frames (its sound server died) may hold the audio library's lock
    /// forever: close it on a worker nobody waits for.
    /// </summary>
    public void Abandon()
    {
        if (disposed) return;
        disposed = true;
        current = null;
        var t = new Thread(() => { try { CloseAudioDevice(); } catch { } }) { IsBackground = true, Name = "audio close" };
        t.Start();
    }
}
