using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>A button that opens a web page. Using one counts as having visited the store: no more review requests.</summary>
public class ButtonURL : MonoBehaviour
{
    public string aosURL = "";
    public string URL = "";
    public string iosURL = "";

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(() => GameLinks.Open(GetURL()));
    }

    public string GetURL()
    {
        DataController.Instance.WinCount = -1;
        DataController.Instance.SaveData().Forget();
        return aosURL;
    }
}
