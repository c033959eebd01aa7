using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Plays the common "in" or "out" click of a button.</summary>
public class ButtonSound : MonoBehaviour
{
    public const string sfx_button_in = "sfx_common_button_in";
    public const string sfx_button_out = "sfx_common_button_out";

    public bool isIn;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(() =>
            SoundManager.Instance.PlaySFX(isIn ? sfx_button_in : sfx_button_out, 0f).Forget());
    }
}
