using System.Globalization;

namespace Gumbop.Desktop;

public enum ScriptAction { Down, Drag, Up, Click, Key, KeyDown, KeyUp, PadConnect, PadDisconnect, PadDown, PadUp, PadPress, PadStick }

/// <summary>One timed event: at <see cref="Time"/> seconds after start-up.</summary>
public readonly record struct ScriptEvent(double Time, ScriptAction Action, float X, float Y, string? Key, int Line);

/// <summary>
/// Timed input for automated runs, one event a line, in window pixels (origin top-left):
/// <code>
/// # comments and blank lines are skipped
/// 1.50 down 270 480     press the mouse at (270, 480)
/// 1.60 drag 300 480     move it while pressed
/// 1.70 up               release where it is (or "up X Y")
/// 2.50 click 100 200    press and release there on the next frame
/// 2.00 key Escape       a key press (Escape, F11, Enter, Space, a letter...)
/// 3.00 keydown Right    a key held from here...
/// 3.40 keyup Right      ...to here (LeftShift, LeftAlt, A, D, UpArrow...)
/// 4.00 pad connect      a gamepad plugged in ("pad disconnect" unplugs it)
/// 4.10 pad down A       a pad button held ("pad up A" lets go, "pad press A" does both);
///                       buttons: A B X Y Start Back DPadUp DPadDown DPadLeft DPadRight LeftShoulder RightShoulder
/// 4.20 pad stick 0.8 0  the left stick's x and y in [-1, 1] (y up), kept until the next stick line
/// </code>
/// Events run in time order; ties keep the order of the file.
/// </summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptEvent> Events { get; }
    private int next;

    private InputScript(List<ScriptEvent> events) => Events = events;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string Where() => $"{source}:{i + 1}";
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0)
                throw new FormatException($"{Where()}: expected 'SECONDS ACTION ...', got '{lines[i].Trim()}'");
            var action = parts[1].ToLowerInvariant() switch
            {
                "down" => ScriptAction.Down,
                "drag" or "move" => ScriptAction.Drag,
                "up" => ScriptAction.Up,
                "click" => ScriptAction.Click,
                "key" => ScriptAction.Key,
                "keydown" => ScriptAction.KeyDown,
                "keyup" => ScriptAction.KeyUp,
                "pad" => PadAction(parts, Where()),
                _ => throw new FormatException($"{Where()}: unknown action '{parts[1]}' (down, drag, up, click, key, keydown, keyup, pad)"),
            };
            if (action is ScriptAction.Key or ScriptAction.KeyDown or ScriptAction.KeyUp)
            {
                if (parts.Length != 3) throw new FormatException($"{Where()}: '{parts[1]}' takes one key name");
                events.Add(new ScriptEvent(t, action, 0, 0, parts[2], i + 1));
                continue;
            }
            if (action is ScriptAction.PadConnect or ScriptAction.PadDisconnect)
            {
                if (parts.Length != 3) throw new FormatException($"{Where()}: 'pad {parts[2]}' takes nothing more");
                events.Add(new ScriptEvent(t, action, 0, 0, null, i + 1));
                continue;
            }
            if (action is ScriptAction.PadDown or ScriptAction.PadUp or ScriptAction.PadPress)
            {
                if (parts.Length != 4 || !Enum.TryParse<Gumbop.Engine.GamepadButton>(parts[3], true, out var b) || !Enum.IsDefined(b) || char.IsDigit(parts[3][0]))
                    throw new FormatException($"{Where()}: 'pad {parts[2]}' takes one button (A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, LeftShoulder, RightShoulder)");
                events.Add(new ScriptEvent(t, action, 0, 0, b.ToString(), i + 1));
                continue;
            }
            if (action == ScriptAction.PadStick)
            {
                if (parts.Length != 5 || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float sx)
                    || !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float sy)
                    || sx is < -1 or > 1 || sy is < -1 or > 1)
                    throw new FormatException($"{Where()}: 'pad stick' takes X Y, each in [-1, 1]");
                events.Add(new ScriptEvent(t, action, sx, sy, null, i + 1));
                continue;
            }
            float x = float.NaN, y = float.NaN;
            bool needsPoint = action != ScriptAction.Up;
            if (parts.Length == 4)
            {
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out x)
                    || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out y))
                    throw new FormatException($"{Where()}: bad coordinates '{parts[2]} {parts[3]}'");
            }
            else if (parts.Length != 2 || needsPoint)
                throw new FormatException($"{Where()}: '{parts[1]}' takes X Y{(needsPoint ? "" : " or nothing")}");
            events.Add(new ScriptEvent(t, action, x, y, null, i + 1));
        }
        // Stable: equal times keep file order.
        var ordered = events.Select((e, idx) => (e, idx)).OrderBy(p => p.e.Time).ThenBy(p => p.idx).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    private static ScriptAction PadAction(string[] parts, string where)
    {
        if (parts.Length < 3) throw new FormatException($"{where}: 'pad' takes connect, disconnect, down, up, press or stick");
        return parts[2].ToLowerInvariant() switch
        {
            "connect" => ScriptAction.PadConnect,
            "disconnect" => ScriptAction.PadDisconnect,
            "down" => ScriptAction.PadDown,
            "up" => ScriptAction.PadUp,
            "press" => ScriptAction.PadPress,
            "stick" => ScriptAction.PadStick,
            _ => throw new FormatException($"{where}: unknown pad action '{parts[2]}' (connect, disconnect, down, up, press, stick)"),
        };
    }

    /// <summary>Hands out the events due by <paramref name="now"/>, each once.</summary>
    public bool TryNext(double now, out ScriptEvent e)
    {
        if (next < Events.Count && Events[next].Time <= now)
        {
            e = Events[next++];
            return true;
        }
        e = default;
        return false;
    }

    public bool Finished => next >= Events.Count;
}
