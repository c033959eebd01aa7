namespace Gumbop.Engine;

/// <summary>
/// Frame clock. Game time scales with <see cref="timeScale"/>; unscaled time does not;
/// real time is the wall clock with a window and the simulated clock in the headless host.
/// </summary>
public static class Time
{
    internal static double timeD, unscaledTimeD, realtimeD, levelLoadTimeD;
    internal static float delta, unscaledDelta;
    internal static int frames;
    private static float scale = 1f;

    public static float time => (float)timeD;
    public static double timeAsDouble => timeD;
    public static float deltaTime => delta;
    public static float unscaledTime => (float)unscaledTimeD;
    public static double unscaledTimeAsDouble => unscaledTimeD;
    public static float unscaledDeltaTime => unscaledDelta;
    public static float realtimeSinceStartup => (float)realtimeD;
    public static double realtimeSinceStartupAsDouble => realtimeD;
    public static float timeSinceLevelLoad => (float)(timeD - levelLoadTimeD);
    public static int frameCount => frames;
    public static float smoothDeltaTime => delta;
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame step game time takes, so a hitch does not teleport falling objects.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be positive or zero.");
            scale = value;
        }
    }

    internal static void Advance(double unscaledStep, double realNow)
    {
        frames++;
        if (unscaledStep < 0) unscaledStep = 0;
        unscaledDelta = (float)unscaledStep;
        unscaledTimeD += unscaledStep;
        double scaled = Math.Min(unscaledStep, maximumDeltaTime) * scale;
        delta = (float)scaled;
        timeD += scaled;
        realtimeD = realNow;
    }

    internal static void MarkLevelLoad() => levelLoadTimeD = timeD;

    internal static void Reset()
    {
        timeD = unscaledTimeD = realtimeD = levelLoadTimeD = 0;
        delta = unscaledDelta = 0f;
        frames = 0;
        scale = 1f;
        maximumDeltaTime = 1f / 3f;
    }
}
