using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gameplay.Tests.Session;

/// <summary>The swipe prompt before a resume leaves the catcher and the notes' catch area in view.</summary>
public class SwipePromptTests
{
    [Fact]
    public void PromptCoversNeitherTheCatcherNorTheCatchArea()
    {
        using var g = new Game();
        g.AddBot();
        g.StartSong(0);
        g.StepUntilPlaying();
        g.Host.PressKey(KeyCode.Escape);
        g.Frame();
        var covered = new List<string>();
        g.Do(() =>
        {
            g.Presenter<UIPausePopupPresenter>().GameResume();
            var prompt = g.Presenter<SwipeToPlayPopupPresenter>();
            Assert.True(prompt.IsShow);
            var cam = Camera.main!;
            // The catcher where it stands, and the band it can reach: every lane, from the miss
            // line to a catcher's height above its highest drag position.
            var points = new List<Vector3> { g.Player.transform.position };
            foreach (float x in GameplayLayout.LaneX.Append(0f))
                for (float y = GameplayLayout.MissLineY; y <= 0f; y += 0.25f)
                    points.Add(new Vector3(x, y, 0));
            var graphics = Gumbop.Engine.Object.FindObjectsOfType<SwipeToPlayPopupView>()
                .SelectMany(v => v.GetComponentsInChildren<Graphic>()).ToList();
            Assert.NotEmpty(graphics);
            foreach (var gr in graphics)
                foreach (var p in points)
                    if (RectTransformUtility.RectangleContainsScreenPoint(gr.rectTransform, cam.WorldToScreenPoint(p), null))
                    {
                        covered.Add($"{gr.name} covers ({p.x}, {p.y})");
                        break;
                    }
        });
        Assert.Empty(covered);
    }
}
