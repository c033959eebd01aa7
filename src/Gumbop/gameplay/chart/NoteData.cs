using Gumbop.Engine;
namespace Gumbop;

/// <summary>One chart entry: when to spawn it on the song clock, which lane, how long.</summary>
public struct NoteData
{
    /// <summary>Song-clock time of the spawn, seconds (chart time minus the latency shift).</summary>
    public float time;
    /// <summary>Lane selector: n ≥ 0 picks lane n modulo the lane count, −1 a random lane.</summary>
    public int noteIndex;
    /// <summary>Length in beats; from <see cref="NoteRules.LongThreshold"/> on the note is long.</summary>
    public float length;

    public NoteData(float time, int noteIndex, float length)
    {
        this.time = time;
        this.noteIndex = noteIndex;
        this.length = length;
    }

    public override readonly string ToString() => $"NoteData({time}, {noteIndex}, {length})";
}
