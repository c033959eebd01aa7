/*
 * Drives the catcher and the pause popup with simulated keys and gamepad input, and reads
 * position, play state and focus after stepping frames. Each test builds its own game and plays
 * song 0; the first leaves the input to a bot, the others send it through the host. A key or stick
 * stays held until the test releases it, and several checks depend on that, such as a key held
 * across a pause. Expected distances come from a base speed of 13 units a second and a range of
 * 3.9 either side of the centre.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gameplay.Tests.Session;

/// <summary>The catcher on the keyboard and a gamepad, beside the pointer.</summary>
public class KeysAndPadTests
{
    /// <summary>Counts the raw input that reaches the engine, by kind.</summary>
    private sealed class InputCounter : IInputModule
    {
        public readonly Dictionary<InputEventKind, int> Counts = new();
        public void ProcessEvent(in InputEvent e) => Counts[e.Kind] = Counts.GetValueOrDefault(e.Kind) + 1;
        /// <summary>
        /// A kind that never arrived has no entry and counts as 0, so asking for unused kinds is
        /// fine.
        /// </summary>
        public int Of(params InputEventKind[] kinds) => kinds.Sum(k => Counts.GetValueOrDefault(k));
    }

    [Theory]
    [InlineData(AutoPlayMode.Keys)]
    [InlineData(AutoPlayMode.Pad)]
    public void ASongIsClearedWithoutThePointer(AutoPlayMode mode)
    {
        using var g = new Game();
        var counter = new InputCounter();
        // Added before the bot and the song, so the counts cover the bot's input from its first
        // event.
        g.Host.Loop.AddInputModule(counter);
        g.Do(() => new GameObject("Bot").AddComponent<AutoPlayer>().mode = mode);
        bool finished = false;
        g.Do(() => g.GM.SongFinished += _ => finished = true);
        g.StartSong(0);
        Assert.True(g.Until(() => finished, 200), $"song did not finish: score={g.GM.Score} percent={g.GM.ScorePercent}");
        Assert.Empty(g.Log.LinesOf(LogType.Error));
        Assert.Equal(0, counter.Of(InputEventKind.PointerDown, InputEventKind.PointerMove, InputEventKind.PointerUp));
        // The other device must stay silent too, or a clear could not be credited to the mode
        // under test. The count above 10 then shows that the bot really used its own device.
        if (mode == AutoPlayMode.Keys) Assert.Equal(0, counter.Of(InputEventKind.GamepadButton, InputEventKind.GamepadStick));
        else Assert.Equal(0, counter.Of(InputEventKind.KeyDown, InputEventKind.KeyUp));
        Assert.True(counter.Of(mode == AutoPlayMode.Keys ? InputEventKind.KeyDown : InputEventKind.GamepadStick) > 10);
        Assert.Equal(3, g.GM.StarCount);
        Assert.True(g.GM.ScorePercent >= 90, $"percent {g.GM.ScorePercent}");
        Assert.Equal(3, DataController.Instance.GetStar(0));
    }

    // Width 3.9 at sensitivity 1: 7.8 units in 0.6 s, 13 units a second.
    [Theory]
    [InlineData(1f, false, 0.15, 1.95)]
    [InlineData(1f, true, 0.15, 3.9)]
    [InlineData(2f, false, 0.1, 2.6)]
    [InlineData(0.5f, false, 0.3, 1.95)]
    public void HeldKeysMoveAtTheRangeIn0_6SecondsScaledBySensitivityAndDash(float sensitivity, bool shift, double seconds, float expectedX)
    {
        using var g = new Game();
        g.Do(() => g.GM.TouchSensitivity = sensitivity);
        g.StartSong(0);
        g.StepUntilPlaying();
        // Starting from 0 makes expectedX a plain distance: 13 × 0.15 = 1.95, doubled to 3.9 by
        // the dash, 26 × 0.1 = 2.6 at sensitivity 2, and 6.5 × 0.3 = 1.95 at 0.5. The dash case
        // ends right at the edge, hence the cap in the range check below.
        Assert.Equal(0f, g.Player.transform.position.x, 3);
        if (shift) g.Host.KeyDown(KeyCode.LeftShift);
        g.Host.KeyDown(KeyCode.D);
        g.Seconds(seconds);
        g.Host.KeyUp(KeyCode.D);
        g.Frame();
        // One frame of slack: the key arrives in the input phase of the frame it is held for.
        Assert.InRange(g.Player.transform.position.x, expectedX - 0.23f, Math.Min(3.9f, expectedX + 0.01f));
        float y = g.Player.transform.position.y;
        Assert.InRange(y, -3f, -1f);

        // A drag after the keys starts from where the keys left the catcher.
        float afterKeys = g.Player.transform.position.x;
        // The drag begins at x = 0, not on the catcher, so only its offset may count. Its length
        // is divided by the sensitivity, so the catcher moves one unit in each case: at
        // sensitivity 2 the pointer travels 0.5.
        var from = new Vector3(0, -1.5f, 0);
        g.Host.DragWorld(from, from + new Vector3(-1f / sensitivity, 0, 0), 4);
        Assert.Equal(afterKeys - 1f, g.Player.transform.position.x, 2);
        // One second reaches the left edge even in the slowest case: at sensitivity 0.5 the
        // catcher is at most 4.85 units away and covers 6.5.
        g.Host.KeyDown(KeyCode.LeftArrow);
        g.Seconds(1);
        Assert.Equal(-3.9f, g.Player.transform.position.x, 3);
        g.Host.KeyUp(KeyCode.LeftArrow);
    }

    [Fact]
    public void AfterAPauseAHeldKeyDoesNothingAndAFreshPressResumes()
    {
        using var g = new Game();
        g.StartSong(0);
        g.StepUntilPlaying();
        // Stays down through the pause and the resume until the KeyUp further on, which is what
        // makes it a stale press.
        g.Host.KeyDown(KeyCode.RightArrow);
        g.Seconds(0.1);
        g.Host.PressKey(KeyCode.Escape);
        g.Frame();
        Assert.True(g.Presenter<UIPausePopupPresenter>().IsShow);
        float paused = g.Player.transform.position.x;
        Assert.True(paused > 0.5f);
        g.Seconds(1);
        // Compared exactly, with no tolerance: a paused catcher must not drift at all under the
        // held key.
        Assert.Equal(paused, g.Player.transform.position.x);

        g.Do(() => g.Presenter<UIPausePopupPresenter>().GameResume());
        var swipe = g.Presenter<SwipeToPlayPopupPresenter>();
        Assert.True(swipe.IsShow);
        // Still held from before the pause: not a movement that resumes.
        g.Seconds(0.5);
        Assert.True(swipe.IsShow);
        Assert.False(g.GM.IsPlaying);
        Assert.Equal(paused, g.Player.transform.position.x);

        g.Host.KeyUp(KeyCode.RightArrow);
        g.Frame();
        // A moves left while the old key moved right, so a position below the paused one can only
        // come from this press.
        g.Host.KeyDown(KeyCode.A);
        g.Frame();
        Assert.False(swipe.IsShow);
        Assert.True(g.GM.IsPlaying);
        // Resuming from a pause does not use up a continue.
        Assert.Equal(0, g.GM.RestartCount);
        Assert.True(g.Player.transform.position.x < paused, "the resuming press also moves the catcher");
        g.Host.KeyUp(KeyCode.A);
    }

    [Fact]
    public void UnpluggingThePadPausesAndStartThenTheStickResume()
    {
        using var g = new Game();
        g.Host.GamepadConnect();
        g.StartSong(0);
        g.StepUntilPlaying();
        g.Host.GamepadStick(1f, 0);
        g.Seconds(0.1);
        Assert.True(g.Player.transform.position.x > 0.5f);
        // The stick is still pushed when the pad goes, so the pause has to come from the
        // disconnect itself.
        g.Host.GamepadDisconnect();
        g.Frame();
        Assert.True(g.Presenter<UIPausePopupPresenter>().IsShow);
        Assert.False(g.GM.IsPlaying);
        float paused = g.Player.transform.position.x;

        // Plugged back in with the stick still pushed: it counts only once it has come back.
        g.Host.GamepadConnect();
        g.Host.GamepadStick(1f, 0);
        // Start closes the popup but does not restart play: the swipe prompt then waits for a
        // movement.
        g.Host.PressGamepadButton(GamepadButton.Start);
        g.Frame();
        Assert.False(g.Presenter<UIPausePopupPresenter>().IsShow);
        Assert.True(g.Presenter<SwipeToPlayPopupPresenter>().IsShow);
        g.Seconds(0.3);
        Assert.False(g.GM.IsPlaying);
        Assert.Equal(paused, g.Player.transform.position.x);
        // Centring the stick is what lets its next push count as fresh.
        g.Host.GamepadStick(0, 0);
        g.Frame();
        // Inside the dead zone nothing moves.
        g.Host.GamepadStick(-0.2f, 0);
        g.Seconds(0.2);
        Assert.False(g.GM.IsPlaying);
        // With a dead zone of 0.25, (0.625 - 0.25) / 0.75 = 0.5, while the 0.2 push before it
        // falls inside.
        g.Host.GamepadStick(-0.625f, 0);
        g.Seconds(0.1);
        Assert.True(g.GM.IsPlaying);
        // Half way past the dead zone: half speed.
        float moved = paused - g.Player.transform.position.x;
        // Half speed for 0.1 s is 0.65 units. The 20 percent either way allows 0.52 to 0.78,
        // enough for one frame more or less.
        Assert.InRange(moved, 0.5f * 13f * 0.1f * 0.8f, 0.5f * 13f * 0.1f * 1.2f);
        g.Host.GamepadStick(0, 0);

        // Start pauses a playing song.
        g.Host.PressGamepadButton(GamepadButton.Start);
        g.Frame();
        Assert.True(g.Presenter<UIPausePopupPresenter>().IsShow);
    }

    [Fact]
    public void ThePausePopupIsWalkedWithKeysAndPadAndAStuckStickDoesNotHoldTheFocus()
    {
        using var g = new Game();
        g.StartSong(0);
        g.StepUntilPlaying();
        g.Host.GamepadConnect();
        g.Host.PressKey(KeyCode.Escape);
        g.Frames(8);
        var view = g.Presenter<UIPausePopupPresenter>().pauseView;
        // Coming from play with keys, the popup has the focus at once, on its first button.
        Assert.Same(view.buttonResume, FocusNavigator.Current);
        // Sends one input, steps one frame and returns the focused control, or null if there is
        // none, so each assertion below checks a single move from where the last one ended.
        Selectable? After(Action input)
        {
            input();
            g.Frame();
            return FocusNavigator.Current;
        }
        Assert.Same(view.buttonHome, After(() => g.Host.PressKey(KeyCode.DownArrow)));
        Assert.Same(view.buttonResume, After(() => g.Host.PressKey(KeyCode.UpArrow)));
        Assert.Same(view.buttonHome, After(() => g.Host.PressKey(KeyCode.Tab)));
        // Shift is held down here and released only after the check, so that the next Tab goes
        // forward again.
        Assert.Same(view.buttonResume, After(() => { g.Host.KeyDown(KeyCode.LeftShift); g.Host.PressKey(KeyCode.Tab); }));
        g.Host.KeyUp(KeyCode.LeftShift);
        // Past the last button the reading order wraps.
        Assert.Same(view.buttonHome, After(() => g.Host.PressKey(KeyCode.Tab)));
        Assert.Same(view.buttonResume, After(() => g.Host.PressKey(KeyCode.Tab)));

        // A stick stuck down moves once; the d-pad still moves the focus afterwards.
        Assert.Same(view.buttonHome, After(() => g.Host.GamepadStick(0, -1f)));
        // The stick is still down for these 30 frames; if it repeated, the focus would leave Home.
        g.Frames(30);
        Assert.Same(view.buttonHome, FocusNavigator.Current);
        Assert.Same(view.buttonResume, After(() => g.Host.PressGamepadButton(GamepadButton.DPadUp)));
        // The stick has not been centred yet, so this also shows that it does not pull the focus
        // back after the d-pad moved it.
        g.Frames(30);
        Assert.Same(view.buttonResume, FocusNavigator.Current);
        Assert.True(FocusNavigator.IsVisible);
        // A presses the focused button, which is Resume at this point, so the popup gives way to
        // the swipe prompt and the song still waits.
        After(() => g.Host.PressGamepadButton(GamepadButton.A));
        Assert.False(g.Presenter<UIPausePopupPresenter>().IsShow);
        Assert.True(g.Presenter<SwipeToPlayPopupPresenter>().IsShow);
        // No ring over play: the swipe prompt and the catcher take the keys.
        Assert.False(FocusNavigator.IsVisible);
        Assert.False(g.GM.IsPlaying);
    }
}
