/*
 * Shows a message and hides it by a timer that each Show replaces; the text is set separately
 * through Message, as ShowToast does right after Show.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>A short message that hides itself 2 s after its latest show.</summary>
public class ToastMessagePresenter : IPrenseter
{
    public const int ShowMilliseconds = 2000;

    public ToastMessageView messageView = null!;
    public CancellationTokenSource? cancellationTokenSource;

    public override void Initialize()
    {
        messageView = ViewManager.CreateUI<ToastMessageView>();
        View = messageView;
    }

    public override void Show()
    {
        base.Show();
        // Without the cancel an older timer would hide the newer message: shown at 0 s and again
        // at 1.5 s, it would vanish at 2 s instead of 3.5 s.
        cancellationTokenSource?.Cancel();
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = new CancellationTokenSource();
        AfterHide(cancellationTokenSource.Token).Forget();
    }

    private async Task AfterHide(CancellationToken token)
    {
        try
        {
            await Tasks.Delay(ShowMilliseconds, DelayType.GameTime, token);
        }
        catch (OperationCanceledException)
        {
            // A cancelled wait must not reach Hide, because a newer Show has started its own
            // timer.
            return;
        }
        Hide();
    }

    public void Message(string msg) => messageView.Message = msg;
}

public class ToastMessageView : View
{
    public TextMeshProUGUI? textMessage;

    public string Message
    {
        set
        {
            if (textMessage != null) textMessage.text = value;
        }
    }
}
