using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// The numbers that decide what a note is worth and how a catch is judged. Kept in one place
/// so the scheduler, the notes and the maximum score can never disagree.
/// </summary>
public static class NoteRules
{
    /// <summary>Notes of at least this many beats are long notes made of stacked segments.</summary>
    public const float LongThreshold = 0.6f;
    /// <summary>Fall speed of every note, world units per second.</summary>
    public const float FallSpeed = 9.5f;
    /// <summary>Vertical gap between the segments of a long note.</summary>
    public const float SegmentSpacing = 0.9f;

    public static bool IsLong(float length) => length >= LongThreshold;

    /// <summary>Segments a long note spawns as: ⌊4 × length⌋ − 1 (at least 1 from 0.6 beats on).</summary>
    public static int SegmentCount(float length) => (int)MathF.Floor(4f * length) - 1;

    /// <summary>Points a chart entry can give: 3 per single note, 3 per segment of a long one.</summary>
    public static int Worth(float length) => IsLong(length) ? 3 * SegmentCount(length) : 3;

    /// <summary>Judgement level from the sideways distance between catcher and note: 2 best, 0 worst.</summary>
    public static int Judge(float distance)
    {
        float d = MathF.Abs(distance);
        if (d < 0.25f) return 2;
        if (d < 0.6f) return 1;
        return 0;
    }

    /// <summary>Points for a judgement level: 1, 2, 3 for levels 0, 1, 2; nothing otherwise.</summary>
    public static int Points(int level) => level is >= 0 and <= 2 ? level + 1 : 0;
}
