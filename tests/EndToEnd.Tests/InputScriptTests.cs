/*
 * Checks the text format of input scripts by parsing short scripts in memory, with no window or
 * game process started. A parsed script is examined either through its whole event list or by
 * pulling events one at a time with a clock value that never goes back. Broken lines must raise a
 * FormatException that tells where and why, and key names go through the desktop program's own
 * lookup. The tests share no state, so their order does not matter.
 */
using Gumbop.Desktop;

namespace EndToEnd.Tests;

public class InputScriptTests
{
    [Fact]
    public void Events_come_out_in_time_order_each_once_and_ties_keep_file_order()
    {
        // The lines are out of time order on purpose: 2.0, 1.5, 1.5, 1.7, 0.5 must come out as
        // 0.5, 1.5, 1.5, 1.7, 2.0. The two at 1.5 need a stable order, or the drag would precede
        // its press.
        var script = InputScript.Parse("""
            # a comment line
            2.0 key Escape
            1.5 down 270 480   # trailing comment
            1.5 drag 300 480
            1.7 up
            0.5 click 10.5 20.25
            """);
        Assert.Equal([ScriptAction.Click, ScriptAction.Down, ScriptAction.Drag, ScriptAction.Up, ScriptAction.Key], script.Events.Select(e => e.Action));
        Assert.False(script.TryNext(0.4, out _));
        // Each call hands out one due event, so the same clock value 1.6 yields click, down and
        // drag, then false because the release waits until 1.7.
        Assert.True(script.TryNext(1.6, out var click));
        Assert.Equal((10.5f, 20.25f), (click.X, click.Y));
        Assert.True(script.TryNext(1.6, out var down));
        Assert.True(script.TryNext(1.6, out var drag));
        Assert.Equal((ScriptAction.Down, ScriptAction.Drag), (down.Action, drag.Action));
        Assert.False(script.TryNext(1.6, out _));
        Assert.True(script.TryNext(10, out var up));
        // A release line gives no position, which shows as NaN because 0 would be a valid
        // coordinate.
        Assert.True(float.IsNaN(up.X));
        Assert.True(script.TryNext(10, out var key));
        Assert.Equal("Escape", key.Key);
        Assert.True(script.Finished);
    }

    [Fact]
    public void Held_keys_and_gamepad_lines_keep_their_key_button_and_stick()
    {
        var script = InputScript.Parse("""
            1.0 keydown Right
            1.5 keyup Right
            2.0 pad connect
            2.1 pad down a
            2.2 pad up A
            2.3 pad press Start
            2.4 pad stick -0.5 1
            3.0 pad disconnect
            """);
        Assert.Equal([ScriptAction.KeyDown, ScriptAction.KeyUp, ScriptAction.PadConnect, ScriptAction.PadDown, ScriptAction.PadUp,
            ScriptAction.PadPress, ScriptAction.PadStick, ScriptAction.PadDisconnect], script.Events.Select(e => e.Action));
        // Button names ignore case, so "a" comes out as "A"; events without a key or button hold
        // null.
        Assert.Equal(["Right", "Right", null, "A", "A", "Start", null, null], script.Events.Select(e => e.Key));
        Assert.Equal((-0.5f, 1f), (script.Events[6].X, script.Events[6].Y));
    }

    /// <summary>
    /// A negative time gets the same message as a word in its place, and a number is refused as a
    /// button name.
    /// </summary>
    [Theory]
    [InlineData("1.0 keydown", "'keydown' takes one key name")]
    [InlineData("1.0 pad", "'pad' takes connect")]
    [InlineData("1.0 pad wiggle", "unknown pad action 'wiggle'")]
    [InlineData("1.0 pad down Z", "takes one button")]
    [InlineData("1.0 pad down 4", "takes one button")]
    [InlineData("1.0 pad stick 2 0", "each in [-1, 1]")]
    [InlineData("1.0 pad connect now", "takes nothing more")]
    [InlineData("soon down 1 2", "expected 'SECONDS ACTION")]
    [InlineData("1.0 tap 1 2", "unknown action 'tap'")]
    [InlineData("1.0 down 1", "'down' takes X Y")]
    [InlineData("1.0 click x y", "bad coordinates")]
    [InlineData("1.0 key", "'key' takes one key name")]
    [InlineData("-1 up", "expected 'SECONDS ACTION")]
    public void Malformed_lines_are_reported_with_their_line_number(string line, string message)
    {
        // The valid first line puts the bad one second, so the expected ":2" shows that counting
        // starts at 1.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0.1 click 1 1\n" + line, "test.script"));
        Assert.Contains("test.script:2", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Several names may share a key, and an unknown name gives None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Escape", Gumbop.Engine.KeyCode.Escape)]
    [InlineData("back", Gumbop.Engine.KeyCode.Escape)]
    [InlineData("Enter", Gumbop.Engine.KeyCode.Return)]
    [InlineData("F11", Gumbop.Engine.KeyCode.F11)]
    [InlineData("Left", Gumbop.Engine.KeyCode.LeftArrow)]
    [InlineData("RightArrow", Gumbop.Engine.KeyCode.RightArrow)]
    [InlineData("LeftAlt", Gumbop.Engine.KeyCode.LeftAlt)]
    [InlineData("shift", Gumbop.Engine.KeyCode.LeftShift)]
    [InlineData("a", Gumbop.Engine.KeyCode.A)]
    [InlineData("7", Gumbop.Engine.KeyCode.Alpha7)]
    [InlineData("NoSuchKey", Gumbop.Engine.KeyCode.None)]
    public void Key_names_map_to_engine_keys(string name, Gumbop.Engine.KeyCode expected) =>
        Assert.Equal(expected, Program.ParseKey(name));
}
