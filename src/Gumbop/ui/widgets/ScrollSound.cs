/*
 * The first scroll movement plays the sound and raises a flag that swallows further movements
 * until a game-time delay ends.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Plays the list-scroll sound at most once every 3 s while a list moves.</summary>
public class ScrollSound : MonoBehaviour
{
    public const string Sfx = "sfx_common_list_scroll";
    public const int QuietMilliseconds = 3000;

    public bool isPlaying;

    protected override void Awake()
    {
        GetComponent<ScrollRect>()?.onValueChanged.AddListener(PlaySound);
    }

    public void PlaySound(Vector2 position)
    {
        if (isPlaying) return;
        PlaySoundOnce().Forget();
    }

    private async Task PlaySoundOnce()
    {
        // Set before the first await, so another scroll event in the same frame already finds it
        // raised.
        isPlaying = true;
        SoundManager.Instance.PlaySFX(Sfx, 0f).Forget();
        try
        {
            await Tasks.Delay(QuietMilliseconds, DelayType.GameTime, destroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            // Destruction cancelled the wait; the flag stays raised, so later calls play nothing.
            return;
        }
        isPlaying = false;
    }
}
