using Gumbop.Engine;

namespace Gumbop.Tests.Shared;

/// <summary>Every clip start the engine reports while it lives: what a listener would hear begin.</summary>
public sealed class Heard : IDisposable
{
    private readonly List<AudioStart> starts = new();

    public Heard() => AudioStarts.Started += Add;

    private void Add(AudioStart s)
    {
        lock (starts) starts.Add(s);
    }

    public List<AudioStart> All
    {
        get { lock (starts) return starts.ToList(); }
    }

    public void Clear()
    {
        lock (starts) starts.Clear();
    }

    /// <summary>Clips started on the source object named <paramref name="source"/>, in order.</summary>
    public List<string> On(string source) => All.Where(s => s.Source == source).Select(s => s.Clip).ToList();

    /// <summary>Sound-manager effects (its "Sfx" players), in order.</summary>
    public List<AudioStart> Effects => All.Where(s => s.Source.StartsWith("Sfx", StringComparison.Ordinal)).ToList();

    public void Dispose() => AudioStarts.Started -= Add;
}
