/*
 * Applies one progress change, starts a second controller over the same folder and checks that the
 * change is there. Each case makes a single change, so one that failed to save could not be
 * carried to disk by the save of another. The case name picks the branch in both switches, which
 * must therefore stay in step.
 */
using Gumbop;

namespace Gameplay.Tests.Data;

/// <summary>Each progress change, on its own, is on disk for the next start.</summary>
public sealed class ProgressPersistenceTests : IDisposable
{
    private readonly TempDataDir dir = new();

    public ProgressPersistenceTests() => DataController.SongCountSource = () => 3;

    public void Dispose()
    {
        DataController.SongCountSource = () => SoundManager.Instance.SongCount;
        dir.Dispose();
    }

    private static async Task<DataController> Start()
    {
        var dc = new DataController();
        dc.CreateStorage();
        await dc.LoadData();
        return dc;
    }

    [Theory]
    [InlineData("WatchReddot")]
    [InlineData("Unlock")]
    [InlineData("PlayGame")]
    [InlineData("ClearStage")]
    [InlineData("ClearStage past the song list")]
    public async Task A_single_change_survives_a_restart(string change)
    {
        var dc = await Start();
        switch (change)
        {
            case "WatchReddot": await dc.WatchReddot(1002); break;
            case "Unlock": await dc.Unlock(2); break;
            case "PlayGame": await dc.PlayGame(1); break;
            case "ClearStage": await dc.ClearStage(1, 2, 300, 50); break;
            default: await dc.ClearStage(5, 1, 80, 20); break; // a save that knows more songs than this build
        }

        // There is no wait for pending saves here: awaiting the change itself has to be enough for
        // it to reach the disk.
        var next = await Start();
        switch (change)
        {
            case "WatchReddot": Assert.True(next.IsWatchedReddot(1002)); break;
            case "Unlock": Assert.True(next.IsUnlock(2)); break;
            case "PlayGame": Assert.Equal(1, next.PlayCount(1)); break;
            case "ClearStage": Assert.Equal((2, 300, 50), (next.GetStar(1), next.GetScore(1), next.GetScorePercent(1))); break;
            // Index 5 lies past the three songs, yet its values are stored and its star counts in
            // SumStar.
            default: Assert.Equal((1, 80, 20, 1), (next.GetStar(5), next.GetScore(5), next.GetScorePercent(5), next.SumStar)); break;
        }
    }
}
