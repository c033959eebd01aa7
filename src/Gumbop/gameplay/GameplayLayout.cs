using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// Where things sit in the game world (orthographic camera, 10 units above and below the centre,
/// portrait). The catch is the beat: a note is caught when its circle first touches the top of
/// the catcher's box, so the spawn points lie exactly one lead's fall
/// (<see cref="KeyNoteManager.stdLatency"/> s at <see cref="NoteRules.FallSpeed"/> units per
/// second) above the height where that touch happens.
/// </summary>
public static class GameplayLayout
{
    public const float CameraHalfHeight = 10f;
    /// <summary>Rest position of the catcher (its drag clamp keeps y in [−3, −1]).</summary>
    public static readonly Vector3 CatcherRest = new(0f, -3f, 0f);
    /// <summary>The catcher's trigger box, relative to the catcher.</summary>
    public static readonly Vector2 CatcherBoxSize = new(1.3f, 0.5f);
    public static readonly Vector2 CatcherBoxOffset = new(0f, 0.45f);
    /// <summary>Radius of a note body's trigger circle.</summary>
    public const float NoteRadius = 0.42f;
    /// <summary>Lane centres, spread across the screen's width.</summary>
    public static readonly float[] LaneX = { -3.9f, -1.3f, 1.3f, 3.9f };
    /// <summary>The catcher's sideways range: it can stand under every lane.</summary>
    public const float CatcherWidth = 3.9f;

    /// <summary>
    /// Contacts are found once per frame, on the first frame after the circle crossed the box top.
    /// Moving the crossing half a frame (at 60 frames a second) earlier centres that frame on the
    /// beat: a catch lands within half a frame either side of its music instead of up to a frame late.
    /// </summary>
    public const float ContactFrameLead = 0.5f / 60f;

    /// <summary>Height of a note's centre at the moment the music reaches its chart time (latency 0).</summary>
    public static float CatchY => CatcherRest.y + CatcherBoxOffset.y + CatcherBoxSize.y / 2f + NoteRadius
        - ContactFrameLead * NoteRules.FallSpeed;

    public static float SpawnY => CatchY + KeyNoteManager.stdLatency * NoteRules.FallSpeed;
    /// <summary>Below the catcher: a note that gets here was not caught.</summary>
    public const float MissLineY = -5.4f;
    /// <summary>Below the miss line and off screen: where falling notes stop.</summary>
    public const float EndPointY = -12f;
}
