using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>A view that counts as a popup: it enters the popup stack and the back key closes it.</summary>
public class PopupView : View
{
    public const string SfxOpen = "sfx_common_popup_open";
    public const string SfxClose = "sfx_common_popup_close";

    public Button? buttonExit;

    public sealed override bool IsPopup => true;
    public bool OnSound = true;

    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        // The presenter's own Hide, so its clean-up runs.
        buttonExit?.onClick.AddListener(prenseter.Hide);
    }

    public override void Show()
    {
        base.Show();
        if (OnSound) SoundManager.Instance.PlaySFX(SfxOpen, 0f).Forget();
    }

    public override void Hide()
    {
        HideAnimation().Forget();
        if (OnSound) SoundManager.Instance.PlaySFX(SfxClose, 0f).Forget();
    }
}
