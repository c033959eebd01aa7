using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// Where things sit in the game world (orthographic camera, 10 units above and below the centre,
/// portrait). The spawn height is what makes notes arrive with the music: a note spawned
/// <see cref="KeyNoteManager.stdLatency"/> seconds early at <see cref="NoteRules.FallSpeed"/>
/// units per second must start exactly that far above the catcher.
/// </summary>
public static class GameplayLayout
{
    public const float CameraHalfHeight = 10f;
    /// <summary>Rest position of the catcher (its drag clamp keeps y in [−3, −1]).</summary>
    public static readonly Vector3 CatcherRest = new(0f, -3f, 0f);
    /// <summary>Lane centres, spread across the screen's width.</summary>
    public static readonly float[] LaneX = { -3.9f, -1.3f, 1.3f, 3.9f };
    /// <summary>The catcher's sideways range: it can stand under every lane.</summary>
    public const float CatcherWidth = 3.9f;
    public static float SpawnY => CatcherRest.y + KeyNoteManager.stdLatency * NoteRules.FallSpeed;
    /// <summary>Below the catcher: a note that gets here was not caught.</summary>
    public const float MissLineY = -5.4f;
    /// <summary>Below the miss line and off screen: where falling notes stop.</summary>
    public const float EndPointY = -12f;
}
