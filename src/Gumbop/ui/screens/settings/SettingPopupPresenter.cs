using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// Settings: sound, latency, touch sensitivity and language. Sound and language apply at once;
/// latency and sensitivity are saved when the popup closes, by any way.
/// </summary>
public class SettingPopupPresenter : IPrenseter
{
    public SettingPopupView settingView = null!;

    public override void Initialize()
    {
        settingView = ViewManager.CreateUI<SettingPopupView>();
        settingView.OnLoad(this);
        View = settingView;
        settingView.Version = "v" + Application.version;
        settingView.SoundOn = SoundManager.Instance.OnSound;
    }

    public override void Show()
    {
        base.Show();
        settingView.Latency = GameManager.Instance.Latency;
        settingView.TouchSensitivity = GameManager.Instance.TouchSensitivity;
    }

    public override void Hide()
    {
        base.Hide();
        settingView.CancelCalibration();
        GameManager.Instance.Latency = settingView.Latency;
        GameManager.Instance.TouchSensitivity = settingView.TouchSensitivity;
    }

    /// <summary>Back from the tap-to-the-beat panel returns to the settings.</summary>
    public override void Back()
    {
        if (settingView.IsCalibrating) settingView.CancelCalibration();
        else Hide();
    }

    public void SetLatency(float value) => settingView.Latency = value;

    public void SetTouchSensitivity(float value) => settingView.TouchSensitivity = value;

    public void SetLanguage(int value)
    {
        var code = LanguageCodes.FromDropdown(value);
        if (code.HasValue) LocalizationManager.Instance.ChangeLanguage(code.Value);
    }
}
