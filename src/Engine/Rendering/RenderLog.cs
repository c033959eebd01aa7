using System.Collections.Concurrent;

namespace Gumbop.Engine.Rendering;

/// <summary>
/// Warnings about missing pictures, fonts and characters, each written once: a missing sprite
/// drawn every frame must not flood the log.
/// </summary>
public static class RenderLog
{
    private static readonly ConcurrentDictionary<string, byte> said = new();

    /// <summary>Where the lines go: the engine's log as warnings unless replaced.</summary>
    public static Action<string> Sink { get; set; } = line => Debug.LogWarning(line);

    public static bool Once(string key, string message)
    {
        if (!said.TryAdd(key, 0)) return false;
        Sink(message);
        return true;
    }

    /// <summary>Forgets what was said (tests).</summary>
    public static void Reset() => said.Clear();
}
