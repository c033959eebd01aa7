using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>One story picture: its open and closed looks and the stars it needs.</summary>
public class UIPictureView : MonoBehaviour
{
    public GameObject? objOn;
    public GameObject? objOff;
    public TextMeshProUGUI? textStar;
    public bool IsUnlock;

    public void Unlock(bool value, int star)
    {
        IsUnlock = value;
        objOn?.SetActive(value);
        objOff?.SetActive(!value);
        Star = star;
    }

    public int Star
    {
        set
        {
            if (textStar != null) textStar.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
