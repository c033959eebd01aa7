using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// The "tap to the beat" panel of the settings: a click plays once a second, the player taps the big
/// button (or Space) with it eight times; a stray tap starts the round again.
/// The clicks have their own player that the sound switch does not mute: the test is pointless
/// without them, and a player who starts it has asked to hear them.
/// </summary>
public class LatencyCalibrationPanel : MonoBehaviour
{
    public const string ClickSfx = "sfx_calibration_click";
    /// <summary>Clicks before the first one that counts, so the player can find the beat.</summary>
    public const int LeadInClicks = 2;

    /// <summary>Taps count when the pointer goes down, not at the click's release, which comes later.</summary>
    public PressRelay? buttonTap;
    public Button? buttonClose;
    public TextMeshProUGUI? textStatus;
    public GameObject[] tapMarks = Array.Empty<GameObject>();

    public event Action<float>? OnFinished;

    private AudioSource? clickPlayer;
    private LatencyCalibration calibration = new();
    private double startTime;
    private int nextClick;
    private bool running;

    public bool IsRunning => running;
    public LatencyCalibration Calibration => calibration;
    public AudioSource? ClickPlayer => clickPlayer;

    protected override void Awake()
    {
        if (buttonTap != null) buttonTap.OnPressed += TapNow;
        buttonClose?.onClick.AddListener(Cancel);
        clickPlayer = gameObject.AddComponent<AudioSource>();
        clickPlayer.playOnAwake = false;
        clickPlayer.clip = Resources.Load<AudioClip>(SoundManager.SfxFolder + ClickSfx);
    }

    public void Begin()
    {
        calibration = new LatencyCalibration();
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        startTime = Now + calibration.Interval;
        nextClick = 0;
        running = true;
        SetStatus("Setting_CalibrateListen");
        ShowMarks();
    }

    public void Cancel()
    {
        running = false;
        clickPlayer?.Stop();
        gameObject.SetActive(false);
    }

    private static double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>Seconds on the click track's clock; click n sounds at n × interval.</summary>
    private double TrackTime => Now - startTime;

    protected override void Update()
    {
        if (!running) return;
        // Clicks are due on the track clock, not counted per frame, so frame pacing cannot drift them.
        while (TrackTime >= calibration.ClickTime(nextClick))
        {
            PlayClick();
            nextClick++;
        }
        if (Input.GetKeyDown(KeyCode.Space)) TapNow();
    }

    private void PlayClick()
    {
        if (clickPlayer?.clip == null) return;
        clickPlayer.Stop();
        clickPlayer.Play();
    }

    public void TapNow() => Tap(TrackTime);

    /// <summary>A tap at <paramref name="trackTime"/> seconds on the click track.</summary>
    public void Tap(double trackTime)
    {
        if (!running) return;
        // Taps during the lead-in only help the player find the beat.
        if (trackTime < calibration.ClickTime(LeadInClicks) - calibration.Interval / 2) return;
        switch (calibration.Tap(trackTime))
        {
            case LatencyCalibration.TapResult.Restarted:
                SetStatus("Setting_CalibrateAgain");
                break;
            case LatencyCalibration.TapResult.Done:
                running = false;
                SetStatus("Setting_CalibrateDone");
                OnFinished?.Invoke(calibration.Result);
                CloseLater().Forget();
                break;
            case LatencyCalibration.TapResult.Accepted:
                SetStatus("Setting_CalibrateTap");
                break;
        }
        ShowMarks();
    }

    private async Task CloseLater()
    {
        try
        {
            await Tasks.Delay(1200, DelayType.GameTime, destroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!running) gameObject.SetActive(false);
    }

    private void ShowMarks()
    {
        for (var i = 0; i < tapMarks.Length; i++) tapMarks[i].SetActive(i < calibration.Accepted);
    }

    private void SetStatus(string key)
    {
        if (textStatus == null) return;
        var loc = textStatus.GetComponent<LocalizationText>();
        if (loc != null) loc.SetKey(key);
        else textStatus.text = LocalizationManager.Instance.Local(key);
    }
}
