/*
 * Links the game's score and star events to the game screen. Initialize must run first, since it
 * creates the view that Show fills and subscribes for; Hide ends the subscriptions.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>The game screen: title, score, star slots, pause button and the catcher.</summary>
public class GameScenePresenter : IPrenseter
{
    public GameSceneView view = null!;
    /// <summary>
    /// Made once, so repeated Shows create no new delegates.
    /// </summary>
    private readonly Action<int> updateStar, updateScore;

    public GameScenePresenter()
    {
        updateStar = UpdateStar;
        updateScore = UpdateScore;
    }

    public override void Initialize()
    {
        view = ViewManager.Create<GameSceneView>();
        View = view;
        view.OnLoad(this);
    }

    public override void Show()
    {
        base.Show();
        var gm = GameManager.Instance;
        gm.Player = view.PlayerCharacter;
        gm.EventUpdateStar += updateStar;
        gm.EventUpdateScore += updateScore;
        view.MusicTitle = SoundManager.Instance.CurrentSongTitle;
        // Comes before the score is set, so that the label texts are ready for it.
        view.PrepareScores(gm.MaxScore);
        view.MusicScore = 0;
        view.SetStar(0);
    }

    public override void Hide()
    {
        base.Hide();
        var gm = GameManager.Instance;
        // Null drops every subscriber, not just this presenter's, so the next Show starts from an
        // empty event.
        gm.EventUpdateStar = null;
        gm.EventUpdateScore = null;
    }

    public void UpdateStar(int count) => view.SetStar(count);
    public void UpdateScore(int value) => view.MusicScore = value;
    public void ShowSwipeToPlayPopup(bool value) => view.ShowSwipeToPlayPopup(value);
}
