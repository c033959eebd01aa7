using System.Globalization;

namespace Gumbop.Desktop;

public enum ScriptAction { Down, Drag, Up, Click, Key }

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
                _ => throw new FormatException($"{Where()}: unknown action '{parts[1]}' (down, drag, up, click, key)"),
            };
            if (action == ScriptAction.Key)
            {
                if (parts.Length != 3) throw new FormatException($"{Where()}: 'key' takes one key name");
                events.Add(new ScriptEvent(t, action, 0, 0, parts[2], i + 1));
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
