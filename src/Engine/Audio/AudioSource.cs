namespace Gumbop.Engine;

/// <summary>
/// Plays a clip. Its time is the mixer's position in the clip: with a device it follows the mixed
/// samples, without one it advances with the frame clock (unscaled), so a clip that reaches its end
/// stops playing either way. Disabling the source stops it.
/// </summary>
public class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clipValue;
    [SerializeField] private float volumeValue = 1f;
    [SerializeField] private float pitchValue = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    public int priority = 128;
    public float panStereo;
    public float spatialBlend;
    public bool ignoreListenerPause;
    public bool ignoreListenerVolume;

    internal double position;       // frames into the clip
    internal bool playing;
    internal bool paused;
    internal double delayRemaining; // seconds before a delayed start
    internal int mixerSlot = -1;
    internal float mixedGain = -1f;   // gain of the last mixed buffer; -1 until the first
    internal readonly List<OneShot> oneShots = new(0);

    internal struct OneShot
    {
        public AudioClip clip;
        public float volume;
        public double position;
    }

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            if (playing) { LeaveTail(); playing = false; paused = false; }
            clipValue = value;
            position = 0;
            // A song put on a player is about to be heard: start decoding it now rather than at the first mix.
            if (value != null && AudioMixer.Device != null) value.RequestDecode();
        }
    }

    public float volume { get => volumeValue; set => volumeValue = Mathf.Clamp01(value); }
    public float pitch { get => pitchValue; set => pitchValue = Math.Clamp(value, -3f, 3f); }

    /// <summary>True while the clip plays (false while paused, after Stop and once a non-looping clip ended).</summary>
    public bool isPlaying => (playing && !paused) || oneShots.Count > 0;

    /// <summary>
    /// Position in seconds of what is being heard. With a sound card that is the mixed position less
    /// the output's lag, which advances with real time at sample resolution between the card's
    /// buffers; without one it is the position the frame clock reached. Setting it seeks (clamped to
    /// the clip); the new position is heard one output lag later.
    /// </summary>
    public float time
    {
        get => clipValue == null ? 0f : (float)(HeardFrames / clipValue.frequency);
        set
        {
            if (clipValue == null) return;
            position = Math.Clamp(value, 0.0, Math.Max(0.0, clipValue.length - 1e-6)) * clipValue.frequency;
        }
    }

    /// <summary>Position in seconds at this frame's mix point: where a sound started now would enter, one output lag ahead of <see cref="time"/>.</summary>
    public double mixTime => clipValue == null ? 0.0 : position / clipValue.frequency;

    // The clip frame being heard: the mix position less the lag, for a source that is sounding.
    private double HeardFrames
    {
        get
        {
            double lag = AudioMixer.HeardLagSeconds;
            if (lag <= 0 || !playing || paused || delayRemaining > 0 || clipValue == null) return position;
            double p = position - lag * clipValue.frequency * pitchValue;
            return loop && clipValue.samples > 0 && p < 0 ? p + clipValue.samples : Math.Max(0, p);
        }
    }

    public int timeSamples
    {
        get => (int)HeardFrames;
        set { if (clipValue != null) position = Math.Clamp(value, 0, Math.Max(0, clipValue.samples - 1)); }
    }

    public void Play()
    {
        if (clipValue == null) { Debug.LogWarning($"AudioSource on '{name}' has no clip to play"); return; }
        if (!isActiveAndEnabled) { Debug.LogWarning($"Can not play a disabled audio source ('{name}')"); return; }
        LeaveTail();
        position = 0;
        playing = true;
        paused = false;
        delayRemaining = 0;
        if (AudioMixer.TraceStarts) AudioMixer.TraceStart(this, clipValue);
        mixedGain = -1f;
        if (AudioMixer.Device != null) clipValue.RequestDecode();
        AudioMixer.Add(this);
        AudioStarts.Record(this, clipValue, 1f, oneShot: false);
    }

    public void PlayDelayed(float delay)
    {
        Play();
        if (playing) delayRemaining = Math.Max(0, delay);
    }

    public void Stop()
    {
        LeaveTail();
        playing = false;
        paused = false;
        position = 0;
        delayRemaining = 0;
        oneShots.Clear();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        LeaveTail();
        paused = true;
    }

    // What was sounding fades out over a few milliseconds instead of stopping dead (a click).
    private void LeaveTail()
    {
        if (!playing || paused || delayRemaining > 0 || clipValue == null || mixedGain <= 0f || AudioMixer.Device == null) return;
        AudioMixer.AddTail(clipValue, position, mixedGain, pitchValue, panStereo, loop);
    }

    public void UnPause()
    {
        if (playing && paused) { paused = false; AudioMixer.Add(this); }
    }

    /// <summary>Plays a clip over whatever the source plays, without changing its clip or time.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        if (AudioMixer.TraceStarts) AudioMixer.TraceStart(this, oneShot);
        oneShots.Add(new OneShot { clip = oneShot, volume = volumeScale, position = 0 });
        AudioMixer.Add(this);
        AudioStarts.Record(this, oneShot, volumeScale, oneShot: true);
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            AudioMixer.Add(this);
            if (playOnAwake && clipValue != null) Play();
        }
        else
        {
            Stop();
            AudioMixer.Remove(this);
        }
    }

    /// <summary>Effective gain for the mixer.</summary>
    internal float Gain => mute ? 0f : volumeValue * (ignoreListenerVolume ? 1f : AudioListener.volume) * AudioMixer.MasterVolume;

    internal bool Halted => AudioListener.pause && !ignoreListenerPause;
}

/// <summary>Global listener settings.</summary>
public static class AudioListener
{
    private static float vol = 1f;
    public static float volume { get => vol; set => vol = Mathf.Clamp01(value); }
    /// <summary>Pauses every source (except those that ignore it).</summary>
    public static bool pause { get; set; }
    internal static void Reset() { vol = 1f; pause = false; }
}
