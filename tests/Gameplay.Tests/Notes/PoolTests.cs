/*
 * Checks how ObjectPoolManager creates, grows, hands out and removes pools, and how timed effects
 * and judgement texts return to theirs. An object is active while taken and inactive once
 * released; CreatedCount and IdleCount show whether one was made or returned more often than it
 * should be. Timed returns are tested by stepping game time to just before and just after the
 * moment they are due.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Notes;

public class PoolTests
{
    [Fact]
    public void SixtyOneBodiesGrowTheNotePoolByTwenty()
    {
        using var g = new Game(TestSongs.FourNotes());
        var pools = ObjectPoolManager.Instance;
        var taken = new List<GameObject>();
        g.Do(() =>
        {
            pools.CreateObject("KeyNote", null, 60, 20);
            // The first 60 requests use up the initial stock and the 61st adds a batch of 20,
            // which gives 80 created and 80 - 61 = 19 idle.
            for (int i = 0; i < 61; i++) taken.Add(pools.GetObject("KeyNote", null, 60, 20)!);
            pools.CreateObject("KeyNote", null, 5, 5);  // an existing pool keeps its sizes
        });
        var pool = pools.Pools["KeyNote"];
        Assert.Equal(80, pool.CreatedCount);
        Assert.Equal(19, pool.IdleCount);
        Assert.All(taken, t => Assert.True(t.activeSelf));
        g.Do(() => pools.ReleaseObject("KeyNote", taken[0]));
        Assert.False(taken[0].activeSelf);
        // The object released last is handed out first, ahead of the 19 that were idle already.
        Assert.Same(taken[0], g.Host.Loop is null ? null : PopNext(g, pools));
        g.Do(() => pools.DestoryPool("KeyNote"));
        Assert.False(pools.Pools.ContainsKey("KeyNote"));
        g.Do(() => pools.DestoryPool("KeyNote"));  // a second time does nothing
    }

    private static GameObject? PopNext(Game g, ObjectPoolManager pools)
    {
        GameObject? o = null;
        g.Do(() => o = pools.GetObject("KeyNote", null, 60, 20));
        return o;
    }

    [Fact]
    public void MissingTemplateGivesNoObjectAndSaysWhich()
    {
        using var g = new Game(TestSongs.FourNotes());
        GameObject? o = null;
        // A missing template must give null instead of throwing, with the path that was tried in
        // the error log.
        g.Do(() => o = ObjectPoolManager.Instance.GetObject("NoSuchLook", null, 0, 1));
        Assert.Null(o);
        Assert.Contains(g.Log.LinesOf(LogType.Error), l => l.Contains("Prefab/NoSuchLook"));
    }

    [Fact]
    public void AnEffectReturnsAfterItsDurationAndAnEarlyReleaseCancelsTheReturn()
    {
        using var g = new Game(TestSongs.FourNotes());
        var pools = ObjectPoolManager.Instance;
        GameObject fx = null!;
        g.Do(() =>
        {
            pools.CreateObject("FX_GetHamster", null, 1, 1);
            fx = pools.GetObject("FX_GetHamster", null, 1, 1)!;
            fx.GetComponent<PoolingEffect>()!.duration = 0.5f;
            // GetObject has already activated the effect with its earlier duration, and the timer
            // is only set on activation, so it has to be switched off and on.
            fx.SetActive(false);
            fx.SetActive(true);  // re-arm with the new duration
        });
        g.Seconds(0.45);
        Assert.True(fx.activeSelf);
        g.Seconds(0.1);
        Assert.False(fx.activeSelf);
        Assert.Equal(1, pools.Pools["FX_GetHamster"].IdleCount);

        // The only pooled effect comes out again with its 0.5 s timer. It is released by hand at
        // 0.2 s and watched until 0.7 s; a timer left running would return it once more and raise
        // the idle count to 2.
        g.Do(() => fx = pools.GetObject("FX_GetHamster", null, 1, 1)!);
        g.Seconds(0.2);
        g.Do(() => pools.ReleaseObject("FX_GetHamster", fx));
        g.Seconds(0.5);
        Assert.Equal(1, pools.Pools["FX_GetHamster"].IdleCount);  // not returned twice
    }

    [Fact]
    public void JudgementTextsSlideDownAndGoBack()
    {
        using var g = new Game(TestSongs.FourNotes());
        g.Do(() => TextManager.Instance.ShowJudge(2, new Vector3(0, -3, 0)));
        var shown = Gumbop.Engine.Object.FindObjectsOfType<TextJudge>().Single();
        Assert.Equal(LocalizationManager.Instance.Local("Ingame_Note_3"), shown.textJudge.text);
        Assert.Equal(shown.judegColors[2], shown.textJudge.color);
        // A level above the top one keeps the text of level 2, whose key ends in 3. Negative
        // levels have a fixed text and colour of their own.
        g.Do(() => shown.SetJudge(4));
        Assert.Equal(LocalizationManager.Instance.Local("Ingame_Note_3"), shown.textJudge.text);
        g.Do(() => shown.SetJudge(-1));
        Assert.Equal("Miss!", shown.textJudge.text);
        Assert.Equal(new Color(1, 0, 0, 1), shown.textJudge.color);
        // The slide takes about a second and ends one unit below the height of -3 given above,
        // after which the text is inactive and back under its usual parent.
        g.Seconds(1.05);
        Assert.False(shown.gameObject.activeSelf);
        Assert.Equal(-4f, shown.transform.localPosition.y, 3);
        Assert.Equal(TextManager.Instance.textParent, shown.transform.parent);
    }
}
