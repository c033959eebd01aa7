using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

/// <summary>Which effect plays at which moment in a song, heard from the engine's clip starts.</summary>
public class GameSoundTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>Steps until <paramref name="condition"/> holds and returns the game time of that frame.</summary>
    private static double When(Game g, Func<bool> condition, double maxSeconds, string what)
    {
        Assert.True(g.Until(condition, maxSeconds), what + " never happened");
        double t = 0;
        g.Do(() => t = Time.timeAsDouble);
        return t;
    }

    private static double Started(Heard heard, string clip, double after)
    {
        var s = heard.Effects.Where(e => e.Clip == clip && e.GameTime >= after - 1e-9).ToList();
        Assert.True(s.Count > 0, $"{clip} never played after {after:0.000}; heard {string.Join(", ", heard.Effects.Select(e => e.Clip))}");
        return s[0].GameTime;
    }

    [Fact]
    public void ACaughtStarAndTheResultScreenSoundTheirEffectsOnTime()
    {
        using var heard = new Heard();
        using var g = new Game();
        g.AddBot();
        g.StartSong(0);
        g.StepUntilPlaying();
        var starTimes = new List<double>();
        var stars = 0;
        var complete = g.Presenter<UICompletePresenter>();
        double shown = When(g, () =>
        {
            if (g.GM.StarCount != stars) { stars = g.GM.StarCount; g.Do(() => starTimes.Add(Time.timeAsDouble)); }
            return complete.IsShow;
        }, 300, "the result screen");
        Assert.Equal(3, starTimes.Count);
        var starSounds = heard.Effects.Where(e => e.Clip == "ingame_get_star").Select(e => e.GameTime).ToList();
        Assert.Equal(starTimes.Count, starSounds.Count);
        // Heard in the frame the star was counted (seen at the end of that frame's step).
        foreach (var (heardAt, counted) in starSounds.Zip(starTimes)) Assert.InRange(counted - heardAt, 0, Frame + 1e-6);

        g.Seconds(1.5);
        var perfect = g.GM.ScorePercent >= 95;
        Assert.True(perfect, "the bot catches every note");
        // The band's drop sound first, then the win sound, in the frame the screen shows; the bubble 1.16 s later.
        var drop = heard.Effects.Where(e => e.GameTime >= shown - Frame).ToList();
        Assert.Equal(["ingame_result_win_drop_03", "ingame_result_win_sfx"], drop.Where(e => e.GameTime < shown + Frame / 2).Select(e => e.Clip));
        Assert.InRange(Started(heard, "ingame_bubble_03", shown - Frame) - drop[0].GameTime, 1.16 - 1e-6, 1.16 + Frame + 1e-6);
    }

    [Fact]
    public void AMissTheFailScreenItsButtonsAndAContinueSoundTheirEffectsOnTime()
    {
        using var heard = new Heard();
        using var g = new Game();
        g.StartSong(1);
        g.StepUntilPlaying();
        var fail = g.Presenter<UIFailPresenter>();
        double missed = When(g, () => !g.GM.IsPlaying, 30, "a miss");
        double alert = Started(heard, "ingame_lose_alert", missed - Frame);
        Assert.InRange(missed - alert, 0, Frame + 1e-6);
        double shown = When(g, () => fail.IsShow, 3, "the fail screen");
        Assert.InRange(Started(heard, "ingame_result_lose_drop", shown - Frame), shown - Frame - 1e-6, shown + 1e-6);
        // The missed note drops after its three blinks: six waits of 210 ms, each ending on a frame.
        Assert.InRange(Started(heard, "ingame_lose_drop", alert) - alert, 1.26 - 1e-6, 1.26 + 6 * Frame + 1e-6);
        double buttons = When(g, () => fail.failView.buttonSets.Any(s => s.activeSelf), 5, "the fail buttons");
        g.Seconds(0.7);
        Assert.InRange(Started(heard, "ingame_result_button", buttons - Frame) - buttons, 0.5 - Frame - 1e-6, 0.5 + Frame + 1e-6);

        double clicked = 0;
        g.Do(() => { clicked = Time.timeAsDouble; fail.failView.buttonADRestart.onClick.Invoke(); });
        g.Frames(2);
        Assert.InRange(Started(heard, "ingame_rewind", clicked) - clicked, 0, 1e-6);
    }
}
