namespace Gumbop.Engine;

/// <summary>One start of a clip on a source, as seen at the moment it was asked to play.</summary>
/// <param name="Clip">The clip's name.</param>
/// <param name="Source">The name of the source's object.</param>
/// <param name="OneShot">Started with PlayOneShot (over the source's own clip).</param>
/// <param name="Volume">The source's volume (times the one-shot scale) at the start.</param>
/// <param name="Gain">What the mixer will apply: zero when muted, scaled by the listener and master volume.</param>
/// <param name="GameTime">Game time of the frame that started it.</param>
/// <param name="UnscaledTime">Unscaled time of that frame.</param>
/// <param name="Frame">Frame count at the start.</param>
public readonly record struct AudioStart(
    string Clip, string Source, bool OneShot, float Volume, float Gain,
    double GameTime, double UnscaledTime, int Frame);

/// <summary>
/// Which clip started where, when and how loud: a bounded list of the latest starts and an event,
/// so tools and tests can watch the sound without reading samples.
/// </summary>
public static class AudioStarts
{
    /// <summary>Starts kept; older ones drop off.</summary>
    public const int Capacity = 512;

    private static readonly Queue<AudioStart> recent = new(Capacity);

    /// <summary>Raised on the loop thread for every start.</summary>
    public static event Action<AudioStart>? Started;

    /// <summary>The latest starts, oldest first (a copy).</summary>
    public static IReadOnlyList<AudioStart> Recent => recent.ToArray();

    public static void Clear() => recent.Clear();

    internal static void Record(AudioSource s, AudioClip clip, float volumeScale, bool oneShot)
    {
        var start = new AudioStart(clip.name, s.SafeObjectName(), oneShot, s.volume * volumeScale, s.Gain * volumeScale,
            Time.timeAsDouble, Time.unscaledTimeAsDouble, Time.frameCount);
        if (recent.Count == Capacity) recent.Dequeue();
        recent.Enqueue(start);
        Started?.Invoke(start);
    }

    private static string SafeObjectName(this AudioSource s)
    {
        try { return s.gameObject.name; } catch (InvalidOperationException) { return ""; }
    }
}
