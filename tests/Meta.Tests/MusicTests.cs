/*
 * Walks one headless game through home, a swipe, the story book, the letter and a song start, once
 * with sound on and once with it off. Each screen is judged from two sides: the clip starts
 * recorded by Heard, and the live state of the player read by Playing. The steps share one game
 * and must run in order, since both closing steps expect the song that the swipe chose.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>Which music plays where, heard from the engine's clip starts and the players' state.</summary>
public class MusicTests
{
    private const string Bgm = "Bgm", SongPlayer = "Music";

    /// <summary>The clip the music player holds and how loud it is heard (0 when muted or stopped).</summary>
    private static (string? clip, float heard) Playing(MetaGame g, string source = Bgm) => g.Get(() =>
    {
        var s = source == Bgm ? SoundManager.Instance.audioSourceBGM : KeyNoteManager.Instance.audioSource;
        return (s.isPlaying ? s.clip?.name : null, s.isPlaying && !s.mute ? s.volume : 0f);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachScreenPlaysItsOwnMusicAndSoundOffSilencesAllOfIt(bool soundOn)
    {
        using var heard = new Heard();
        // Written before the main scene loads, so the choice is already stored when start-up runs.
        using var g = new MetaGame(() => PlayerPrefs.SetInt(SoundManager.KeyOnSound, soundOn ? 1 : 0));
        var steps = new (string what, Action act, string source, string clip)[]
        {
            ("home centres the stored song", () => { }, Bgm, "Twinkle_short"),
            ("a swipe centres the next song", () => g.Do(() => g.Home.Step(1)), Bgm, "OdeToJoy_short"),
            ("the story book", () => g.Do(() => g.HomeView.buttonStoryBook!.onClick.Invoke()), Bgm, UIStoryPresenter.Music),
            ("closing it", () => g.Do(() => g.Presenter<UIStoryPresenter>().storyView.buttonExit!.onClick.Invoke()), Bgm, "OdeToJoy_short"),
            ("the letter", () => g.Do(() => ViewService.Show<UIDevLetterPopupPresenter>()), Bgm, "bgm_letter"),
            ("closing it", () => g.Do(() => g.Presenter<UIDevLetterPopupPresenter>().letterPopupView.buttonExit!.onClick.Invoke()), Bgm, "OdeToJoy_short"),
        };
        foreach (var (what, act, source, clip) in steps)
        {
            // The first step acts on nothing, so its clip has to start after this clear, within
            // the wait below.
            heard.Clear();
            act();
            g.Seconds(1.2); // fade out, fade in
            Assert.True(heard.On(source).LastOrDefault() == clip, $"{what}: started {string.Join(", ", heard.On(source))}, expected {clip}");
            var (playing, loud) = Playing(g, source);
            Assert.Equal(clip, playing);
            if (soundOn) Assert.InRange(loud, 0.5f, 0.55f);
            else Assert.Equal(0f, loud);
            // Sound off silences a clip without keeping it from starting: the start is still
            // recorded, with a gain of zero.
            Assert.All(heard.All.Where(s => s.Clip == clip), s => Assert.Equal(soundOn, s.Gain > 0));
        }

        // Play: the preview fades out and the song's own audio starts after the count-in, on the song's player.
        heard.Clear();
        g.Do(() => g.HomeView.buttonStart!.onClick.Invoke());
        Assert.True(g.Until(() => KeyNoteManager.Instance.audioSource.isPlaying, 15), "the song's audio never started");
        // A stopped player reads as no clip and 0 whatever the sound setting, so one expectation
        // serves both cases.
        Assert.Equal((null, 0f), Playing(g, Bgm));
        Assert.Equal(["OdeToJoy"], heard.On(SongPlayer));
        Assert.Empty(heard.On(Bgm));
        var (songClip, songLoud) = Playing(g, SongPlayer);
        Assert.Equal("OdeToJoy", songClip);
        Assert.Equal(soundOn, songLoud > 0);
    }
}
