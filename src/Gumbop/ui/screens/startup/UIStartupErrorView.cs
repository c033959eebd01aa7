using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// Shown instead of the loading screen when start-up cannot finish (a broken data table, a save
/// folder that cannot be written). Its texts are fixed English: the localization table may be the
/// broken one. The player can read what broke and quit; the back key quits too.
/// </summary>
public class UIStartupErrorView : View
{
    public const string Title = "Gumbop could not start";
    public const string QuitText = "Quit";

    public TextMeshProUGUI? textTitle;
    public TextMeshProUGUI? textMessage;
    public Button? buttonQuit;

    /// <summary>Exit code the quit button and the back key leave with.</summary>
    public int exitCode = 1;

    protected override void Awake()
    {
        buttonQuit?.onClick.AddListener(Quit);
    }

    public string Message
    {
        get => textMessage?.text ?? "";
        set
        {
            if (textMessage != null) textMessage.text = value;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Quit();
    }

    public void Quit() => Application.Quit(exitCode);
}
