/*
 * Checks the sound settings, effects, background music and song lookups of the shared SoundManager
 * instance, each test on a fresh Game. Effects are started without awaiting them and then observed
 * on the audio sources as frames are stepped. Music is awaited with Run when only the outcome
 * matters, and started on the host when the fade itself must be sampled.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Sound;

public class SoundManagerTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void OnSoundIsOnExactlyWhenTheStoredValueIsOne(int stored, bool on)
    {
        using var g = new Game(TestSongs.FourNotes());
        g.Do(() => PlayerPrefs.SetInt(SoundManager.KeyOnSound, stored));
        var sm = SoundManager.Instance;
        Assert.Equal(on, sm.OnSound);
        // The stored value was written behind the property's back, so assigning the property to
        // itself runs the setter and brings the mute flags into line. A stored 2 reads as off and
        // must mute.
        g.Do(() => sm.OnSound = sm.OnSound);
        Assert.All(sm.audioSourceSFX, s => Assert.Equal(!on, s.mute));
        Assert.Equal(!on, sm.audioSourceBGM.mute);
    }

    [Fact]
    public void AFifthEffectOnFourPlayersCutsOffTheFirst()
    {
        using var g = new Game(TestSongs.FourNotes());
        var sm = SoundManager.Instance;
        string[] names = { "ingame_get_star", "ingame_lose_alert", "ingame_lose_drop", "ingame_rewind", "ingame_result_button" };
        g.Do(() =>
        {
            // With four players and five effects started at once, the last one finds no free
            // player.
            sm.audioSourceSFX = sm.audioSourceSFX.Take(4).ToArray();
            foreach (var n in names) sm.PlaySFX(n, 0).Forget();
        });
        // The fifth effect replaces the first on player 0, while players 1 to 3 keep theirs.
        Assert.Equal(new[] { names[4], names[1], names[2], names[3] }, sm.audioSourceSFX.Select(s => s.clip!.name));
        Assert.All(sm.audioSourceSFX, s => Assert.True(s.isPlaying));
    }

    [Theory]
    [InlineData(0.5f, 0.45, 0.55)]
    [InlineData(-1f, 0, 0)]
    public void EffectsWaitTheirDelay(float delay, double notYet, double playing)
    {
        using var g = new Game(TestSongs.FourNotes());
        var sm = SoundManager.Instance;
        var player = sm.audioSourceSFX[0];
        // Players are stopped first, so a sound left from start-up is not taken for the effect
        // under test.
        g.Do(() => { foreach (var s in sm.audioSourceSFX) s.Stop(); sm.PlaySFX("ingame_rewind", delay).Forget(); });
        if (notYet > 0)
        {
            g.Seconds(notYet);
            Assert.DoesNotContain(sm.audioSourceSFX, s => s.isPlaying);
        }
        // For the 0.5 s delay this steps 0.1 s more, from 0.45 to 0.55. A negative delay skips the
        // silent check and must be heard with no wait.
        g.Seconds(playing - notYet);
        Assert.Contains(sm.audioSourceSFX, s => s.isPlaying && s.clip?.name == "ingame_rewind");
    }

    [Fact]
    public void MusicByClipKeepsTheSameTrackAndByNameFadesItAgain()
    {
        using var g = new Game(TestSongs.FourNotes());
        var sm = SoundManager.Instance;
        var clip = TestSongs.Silence(30, "bgm");
        // The home screen plays its preview; leave it so only this test changes the music.
        g.Do(() => SessionScreens.HideHome());
        g.Seconds(1);
        g.Run(() => sm.PlayBGM(clip));
        Assert.Same(clip, sm.audioSourceBGM.clip);
        g.Seconds(2);
        float at = sm.audioSourceBGM.time;
        g.Do(() => sm.PlayBGM(clip).Forget());
        g.Frame();
        // A restarted track would be back near 0, behind the position it had reached after 2 s.
        Assert.True(sm.audioSourceBGM.time > at, "the same clip keeps playing");
        Assert.True(sm.audioSourceBGM.volume >= 0.5f);

        g.Run(() => sm.PlayBGM("bgm_title"));
        Assert.Equal("bgm_title", sm.audioSourceBGM.clip!.name);
        // The track needs some playing time, or a restart could not be told from a small advance.
        g.Seconds(1);
        float t = sm.audioSourceBGM.time;
        // Started without waiting for its end, so the volume can be read in the middle of the
        // fade.
        var fade = g.Host.Start(() => sm.PlayBGM("bgm_title"));
        g.Seconds(0.2);
        Assert.InRange(sm.audioSourceBGM.volume, 0.01f, 0.3f);  // fading out
        g.Until(() => fade.IsCompleted, 2);
        Assert.True(sm.audioSourceBGM.time < t, "the same name starts the track again");
        Assert.InRange(sm.audioSourceBGM.volume, 0.5f, 0.55f);
    }

    [Fact]
    public void SongAccessorsFollowTheSettingsAsset()
    {
        using var g = new Game();
        var sm = SoundManager.Instance;
        Assert.Equal(10, sm.SongCount);
        Assert.Equal(9, sm.GetLetterSongIndex());  // the song row with Cond_Star −2
        Assert.Equal("Ode to Joy", sm.GetSongTitle(1));
        Assert.Equal(2, sm.GetData(2).Id);
        // The current title and data follow this index, while the lookups above take theirs as an
        // argument.
        g.Do(() => sm.SongIndex = 3);
        Assert.Equal("Amazing Grace", sm.CurrentSongTitle);
        Assert.NotNull(sm.CurrentSongData.audioClip);
        Assert.NotNull(sm.CurrentSongData.songItem);
    }
}
