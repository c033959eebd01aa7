using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// The autoplay bot. It holds one finger on the input panel and drags it so the catcher sits
/// under the next note to arrive, feeding pointer events through the engine's input queue
/// exactly as a mouse would, so it exercises the player's whole input path.
/// </summary>
public class AutoPlayer : MonoBehaviour
{
    /// <summary>World height of the finger: the middle of the input panel.</summary>
    public float fingerY = -1.5f;

    private bool down;
    private Vector3 downWorld;
    private Vector3 catcherAtDown;
    private float lastSentX = float.NaN;

    protected override void Update()
    {
        var gm = GameManager.Instance;
        var player = gm.Player;
        var km = KeyNoteManager.Instance;
        if (player == null || !player.gameObject.activeInHierarchy)
        {
            Release();
            return;
        }

        // Waiting for the swipe that resumes the song: a small drag does it.
        bool wantsDrag = km.IsGameStart || ViewService.GetOrCreate<SwipeToPlayPopupPresenter>().IsShow;
        if (!wantsDrag)
        {
            Release();
            return;
        }

        if (!down)
        {
            catcherAtDown = player.prevPosition;
            downWorld = new Vector3(catcherAtDown.x, fingerY, 0);
            PointerInput.Down(downWorld);
            down = true;
            lastSentX = downWorld.x;
            return;
        }

        float target = TargetX(km, player);
        // finger = down + (catcher − rest) / sensitivity, from the catcher's drag rule.
        float sens = player.sensitivity == 0 ? 1f : player.sensitivity;
        float fingerX = downWorld.x + (target - catcherAtDown.x) / sens;
        if (fingerX == lastSentX)
        {
            // Nudge by a hair so a waiting swipe prompt still sees a drag.
            if (!ViewService.GetOrCreate<SwipeToPlayPopupPresenter>().IsShow) return;
            fingerX += 0.01f;
        }
        lastSentX = fingerX;
        PointerInput.Move(new Vector3(fingerX, fingerY, 0));
    }

    /// <summary>The x of the falling note that reaches the catcher first; the catcher's own x when none.</summary>
    private static float TargetX(KeyNoteManager km, PlayerCharacter player)
    {
        float catchY = player.transform.position.y;
        float bestY = float.MaxValue;
        float x = player.transform.position.x;
        var notes = km.movingKeyNotes;
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.isCollision) continue;
            float y = n.transform.position.y;
            // Notes already below the catcher are lost; chase the next one.
            if (y < catchY - 0.5f) continue;
            if (y < bestY)
            {
                bestY = y;
                x = n.transform.position.x;
            }
        }
        return x;
    }

    private void Release()
    {
        if (!down) return;
        down = false;
        PointerInput.Up(new Vector3(lastSentX, fingerY, 0));
    }

    protected override void OnDisable() => Release();
}
