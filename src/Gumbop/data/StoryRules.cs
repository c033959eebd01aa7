namespace Gumbop;

/// <summary>
/// Which story pictures are open: picture 0 always, pictures 1 … n−2 from "EPISODE_1_COND_STAR"
/// stars on, three more for each later picture; the last picture keeps its authored state.
/// Pictures 2 … 9 have narration "story_cut{n}".
/// </summary>
public static class StoryRules
{
    public const string FirstPictureKey = "EPISODE_1_COND_STAR";
    public const int StarStep = 3;
    public const int FirstNarrated = 2;
    public const int LastNarrated = 9;

    /// <summary>Stars that picture <paramref name="k"/> (1 … n−2) needs.</summary>
    public static int Requirement(int k, int firstNeed) => firstNeed + StarStep * (k - 1);

    public static string? NarrationFor(int index) =>
        index >= FirstNarrated && index <= LastNarrated ? $"story_cut{index}" : null;
}
