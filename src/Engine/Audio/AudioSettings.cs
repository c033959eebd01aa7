namespace Gumbop.Engine;

/// <summary>What the sound output is: its rate, its buffering and its clock.</summary>
public static class AudioSettings
{
    /// <summary>True while a sound card plays the mix (false on the headless host and after the card was lost).</summary>
    public static bool hasDevice => AudioMixer.Device != null;

    /// <summary>Output frames per second (0 without a device).</summary>
    public static int outputSampleRate => AudioMixer.Device?.SampleRate ?? 0;

    /// <summary>
    /// Seconds from a frame to the moment its sounds are heard: the frames mixed ahead of the card's
    /// clock plus the card's own buffering. A source's <see cref="AudioSource.time"/> is this much
    /// behind its <see cref="AudioSource.mixTime"/>; 0 without a device.
    /// </summary>
    public static double outputLatency => AudioMixer.HeardLagSeconds;

    /// <summary>
    /// The output clock in seconds at this frame's mix point: frames mixed so far over the rate.
    /// Without a device, unscaled game time.
    /// </summary>
    public static double dspTime => AudioMixer.Device?.Output is { } o ? (double)o.WriteIndex / o.SampleRate : Time.unscaledTimeAsDouble;

    /// <summary>The card's period (frames it takes at a time) and the lead the mixer keeps, in frames.</summary>
    public static void GetDSPBufferSize(out int bufferLength, out int leadFrames)
    {
        var o = AudioMixer.Device?.Output;
        bufferLength = o?.TypicalPullFrames ?? 0;
        leadFrames = o?.LeadFrames ?? 0;
    }
}
