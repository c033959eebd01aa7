/*
 * Connects the settings widgets to the running game: sound, latency, touch sensitivity, language,
 * and the links and popups opened from here. OnLoad comes first and needs a SettingPopupPresenter;
 * it attaches the listeners, then fills the widgets from GameManager and LocalizationManager.
 * Slider and drop-down changes go to the presenter, while the sound buttons and a finished
 * calibration write to SoundManager and GameManager directly. Widgets declared nullable are
 * skipped when unassigned, but both sliders and the drop-down must be present.
 */
using System.Globalization;

using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

public class SettingPopupView : PopupView
{
    public Button? buttonOnSound;
    public Button? buttonOffSound;
    /// <summary>Element 0 shows while sound is off, element 1 while it is on.</summary>
    public GameObject[] buttonSound = Array.Empty<GameObject>();
    public Slider sliderLatency = null!;
    public TextMeshProUGUI? textLatency;
    public Button? buttonLatencytTip;
    public Slider sliderTouchSensitivity = null!;
    public TextMeshProUGUI? textTouchSensitivity;
    public Dropdown dropdownLanguage = null!;
    public Button? buttonDearMyFriend;
    public Button? buttonPrivacyPolicy;
    public Button? buttonTerms;
    public Button? buttonSupport;
    public TextMeshProUGUI? textVersion;
    public Button? buttonCalibrate;
    public LatencyCalibrationPanel? calibrationPanel;
    public SettingPopupPresenter settingPresenter = null!;

    /// <summary>
    /// Setting this swaps the two button looks and switches the game's sound in one step, so the
    /// picture and SoundManager stay in agreement.
    /// </summary>
    public bool SoundOn
    {
        set
        {
            if (buttonSound.Length > 0) buttonSound[0].SetActive(!value);
            if (buttonSound.Length > 1) buttonSound[1].SetActive(value);
            SoundManager.Instance.OnSound = value;
        }
    }

    public float Latency
    {
        get => sliderLatency.value;
        set
        {
            // The slider and the label both take the clamped value, so an out-of-range input is
            // never displayed.
            var clamped = LatencyCalibration.ClampLatency(value);
            sliderLatency.value = clamped;
            if (textLatency != null) textLatency.text = clamped.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }

    public float TouchSensitivity
    {
        get => sliderTouchSensitivity.value;
        set
        {
            sliderTouchSensitivity.value = value;
            // The invariant culture keeps a dot in every language: 0.5 reads "0.50".
            if (textTouchSensitivity != null) textTouchSensitivity.text = value.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }

    public string Version
    {
        set
        {
            if (textVersion != null) textVersion.text = value;
        }
    }

    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        // Must be set before the listeners below, because settingPresenter.SetLatency and its
        // siblings are bound to this instance as they are added.
        settingPresenter = (SettingPopupPresenter)prenseter;
        // The "on" button is the one seen while sound is on, so pressing it turns sound off, and
        // the other way round.
        buttonOnSound?.onClick.AddListener(() => SoundOn = false);
        buttonOffSound?.onClick.AddListener(() => SoundOn = true);
        sliderLatency.onValueChanged.AddListener(settingPresenter.SetLatency);
        sliderTouchSensitivity.onValueChanged.AddListener(settingPresenter.SetTouchSensitivity);
        dropdownLanguage.onValueChanged.AddListener(settingPresenter.SetLanguage);
        buttonDearMyFriend?.onClick.AddListener(() => ViewService.Show<UIDevLetterPopupPresenter>());
        buttonLatencytTip?.onClick.AddListener(() => UIHomePresenter.ShowToast(LocalizationManager.Instance.Local("Setting_LatencyTip")));
        buttonPrivacyPolicy?.onClick.AddListener(() => GameLinks.Open(GameLinks.Current.PrivacyPolicy));
        buttonTerms?.onClick.AddListener(() => GameLinks.Open(GameLinks.Current.TermsOfService));
        if (calibrationPanel != null)
        {
            calibrationPanel.OnFinished += ApplyCalibration;
            buttonCalibrate?.onClick.AddListener(calibrationPanel.Begin);
        }
        LoadSetting();
    }

    public void LoadSetting()
    {
        LoadLanguage();
        sliderLatency.value = GameManager.Instance.Latency;
        sliderTouchSensitivity.value = GameManager.Instance.TouchSensitivity;
    }

    public void LoadLanguage()
    {
        var index = LanguageCodes.ToDropdown(LocalizationManager.Instance.SystemLanguage);
        // A system language without a drop-down entry gives null and leaves the selection as it
        // was.
        if (index.HasValue) dropdownLanguage.value = index.Value;
    }

    /// <summary>The calibration writes the same setting as the slider, at once.</summary>
    private void ApplyCalibration(float latency)
    {
        Latency = latency;
        // Reads the property back instead of using the argument, so the clamped slider value is
        // stored and not the raw measurement.
        GameManager.Instance.Latency = Latency;
    }

    public bool IsCalibrating => calibrationPanel != null && calibrationPanel.gameObject.activeSelf;

    public void CancelCalibration() => calibrationPanel?.Cancel();
}
