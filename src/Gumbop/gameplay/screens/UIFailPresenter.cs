/*
 * Plays the stars of a failed song one by one, then offers the ways on. Show switches the button
 * sets off and starts ShowFailAD, which waits for the stars, chooses a button set and may request
 * an interstitial. Each click handler hides the screen first and then hands control to
 * GameManager.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>The fail screen: the missed character, the stars, then continue / restart / home.</summary>
public class UIFailPresenter : IPrenseter
{
    public UIFailView failView = null!;

    public override void Initialize()
    {
        failView = ViewManager.CreateUI<UIFailView>();
        failView.OnLoad(this);
    }

    public override void Show()
    {
        base.Show();
        failView.Show();
        // Buttons from an earlier fail must not be clickable while the stars are still playing.
        failView.OffButton();
        SoundManager.Instance.PlaySFX("ingame_result_lose_drop", 0).Forget();
        ShowFailAD().Forget();
    }

    public async Task ShowFailAD()
    {
        var gm = GameManager.Instance;
        await failView.ShowStarAnimation(gm.StarCount);
        await Tasks.Delay(1000);
        if (!IsShow) return;  // left already (cannot happen through the buttons, which appear only now)
        // RestartCount rises in GameResume and drops in GamePause, so a pause and its resume
        // cancel out, while a continue after a fail adds one. With a limit of 2, counts 0 and 1
        // select set 0, and count 2 selects set 1.
        failView.SetOnAd(gm.RestartCount < TableLoader.Common.GetData("CONTINUE_COUNT").Value);
        if (DataController.Instance.SumStar > 6) GameplayAds.ShowInterstitial("game_fail");
    }

    public void SetBiboIndex(string value) => failView.ShowBibo(value);

    public void OnClickedADRestart()
    {
        Hide();
        GameManager.Instance.GameBackMove().Forget();
    }

    public void OnClickedRestart()
    {
        Hide();
        // Starting anew zeroes score, stars and RestartCount, so the continues are available
        // again.
        GameManager.Instance.GameRestart().Forget();
    }

    public void OnClickedHome()
    {
        Hide();
        GameManager.Instance.GameOver().Forget();
    }

    public override void Hide()
    {
        base.Hide();
        failView.Hide();
    }
}

public class UIFailView : View
{
    public Button buttonADRestart = null!;
    public Button buttonRestart = null!;
    public Button[] buttonHome = Array.Empty<Button>();
    public GameObject[] buttonSets = Array.Empty<GameObject>();
    public GameObject[] objStar = Array.Empty<GameObject>();
    public GameObject[] objBibo = Array.Empty<GameObject>();

    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        var p = (UIFailPresenter)prenseter;
        // Listeners add up, so OnLoad should run once per view; Initialize calls it right after
        // creating the view.
        buttonADRestart.onClick.AddListener(p.OnClickedADRestart);
        buttonRestart.onClick.AddListener(p.OnClickedRestart);
        foreach (var b in buttonHome) b.onClick.AddListener(p.OnClickedHome);
    }

    public void OffButton()
    {
        foreach (var s in buttonSets) s.SetActive(false);
    }

    public void SetOnAd(bool value)
    {
        buttonSets[0].SetActive(value);
        buttonSets[1].SetActive(!value);
        SoundManager.Instance.PlaySFX("ingame_result_button", 0.5f).Forget();
    }

    public void ShowBibo(string value)
    {
        int n = LookNumber.Of(value);
        if (n < 1) Debug.LogError($"UIFailView: look {value} has no character number");
        // "A_2_B" switches on objBibo[1] alone. A name without a number gives −1, which matches no
        // index, so all stay off.
        for (int i = 0; i < objBibo.Length; i++) objBibo[i].SetActive(i == n - 1);
    }

    public async Task ShowStarAnimation(int value)
    {
        foreach (var s in objStar) s.SetActive(false);
        await Tasks.Delay(1000);
        // Two stars appear about 1.2 s and 1.4 s after the call; values beyond the array are cut
        // off.
        for (int i = 0; i < value && i < objStar.Length; i++)
        {
            await Tasks.Delay(200);
            objStar[i].SetActive(true);
        }
    }
}
