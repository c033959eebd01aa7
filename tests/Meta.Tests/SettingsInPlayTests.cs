/*
 * Checks that the two sliders take effect in a song played after a restart. For each case one
 * MetaGame sets them through Choose and saves the preferences, then a second one over the same
 * data folder starts a song in Play and measures the first note and the catcher's travel. The
 * first game must be disposed before the second starts, and the folder is what carries the
 * settings between them.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>The touch sensitivity and latency set in the settings, as a song then plays them.</summary>
public class SettingsInPlayTests
{
    /// <summary>Sets the two sliders in the settings popup and closes it with its close button.</summary>
    private static void Choose(MetaGame g, float sensitivity, float latency)
    {
        g.Do(() => g.HomeView.buttonSetting!.onClick.Invoke());
        g.Frames(2);
        g.Do(() =>
        {
            var v = g.Presenter<SettingPopupPresenter>().settingView;
            v.sliderTouchSensitivity!.value = sensitivity;
            v.sliderLatency!.value = latency;
            v.buttonExit!.onClick.Invoke();
        });
        g.Frames(2);
    }

    /// <summary>Song time at which the first note came on screen, and how far one drag moved the catcher.</summary>
    private static (double firstSpawn, float moved) Play(MetaGame g, float drag)
    {
        g.Do(() => g.HomeView.buttonStart!.onClick.Invoke());
        Assert.True(g.Until(() => GameManager.Instance.IsStarting || GameManager.Instance.IsPlaying, 10), "the song never started");
        double spawn = double.NaN;
        Assert.True(g.Until(() =>
        {
            var km = KeyNoteManager.Instance;
            // NaN marks that no note has been seen yet, so only the first sighting is kept. The
            // condition is polled once per frame, which makes the reading as coarse as a frame.
            if (double.IsNaN(spawn) && km.movingKeyNotes.Count > 0) spawn = km.SongTime;
            return GameManager.Instance.IsPlaying && !double.IsNaN(spawn);
        }, 15), "no note came");

        var from = new Vector3(0f, -2f, 0f);
        var x0 = g.Get(() => GameManager.Instance.Player.transform.position.x);
        // Press, move and release each get a frame of their own, so the loop sees a drag and not a
        // single jump.
        g.Host.PointerDownWorld(from);
        g.Frame();
        g.Host.PointerMoveWorld(from + new Vector3(drag, 0f, 0f));
        g.Frame();
        g.Host.PointerUpWorld(from + new Vector3(drag, 0f, 0f));
        g.Frame();
        return (spawn, g.Get(() => GameManager.Instance.Player.transform.position.x) - x0);
    }

    [Fact]
    public void SensitivityScalesADragAndLatencySpawnsNotesThatMuchEarlier()
    {
        // The neutral case must stay first: the spawn times of the others are measured against
        // results[0].
        var cases = new (float sensitivity, float latency)[] { (1f, 0f), (1.5f, 0.2f), (0.5f, -0.3f) };
        var results = new List<(double spawn, float moved)>();
        foreach (var (sensitivity, latency) in cases)
        {
            var dir = Path.Combine(Path.GetTempPath(), "gumbop-meta-tests", Guid.NewGuid().ToString("N"));
            try
            {
                using (var g = new MetaGame(dataDir: dir))
                {
                    Choose(g, sensitivity, latency);
                    // The fallback of -1 matches none of the cases, so a slider that stored
                    // nothing fails here.
                    Assert.Equal((sensitivity, latency), g.Get(() => (PlayerPrefs.GetFloat(GameManager.KeyTouchSensitivity, -1f), PlayerPrefs.GetFloat(GameManager.KeyLatency, -1f))));
                    g.Do(PlayerPrefs.Save);
                }
                // The next start plays with what was saved.
                using (var g = new MetaGame(dataDir: dir))
                {
                    results.Add(Play(g, 0.8f));
                }
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        var frame = 1.0 / 60;
        for (var i = 0; i < cases.Length; i++)
        {
            // A drag of 0.8 must move the catcher 0.8, 1.2 and 0.4 in the three cases, compared to
            // three decimals.
            Assert.Equal(0.8f * cases[i].sensitivity, results[i].moved, 3);
            // Positive latency brings the first note forward: 0.2 expects a difference of 0.2 s,
            // and -0.3 expects the note 0.3 s later, each within one frame.
            Assert.InRange(results[0].spawn - results[i].spawn, cases[i].latency - frame - 1e-6, cases[i].latency + frame + 1e-6);
        }
    }
}
