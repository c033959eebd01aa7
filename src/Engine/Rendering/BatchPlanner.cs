namespace Gumbop.Engine.Rendering;

/// <summary>
/// Groups a frame's draw commands into as few texture batches as painter's order allows. A
/// command joins the latest earlier batch of its texture when nothing drawn after that batch
/// overlaps it (checked against each later batch's bounding box, so the test errs on the safe
/// side); otherwise it opens a new batch at the end. Overlapping pictures therefore keep their
/// order, and the result looks the same as drawing in list order. Text between pictures on a
/// list of rows is the common win: every row's labels share one batch instead of one per row.
/// Reused from frame to frame: no allocation once its arrays have grown.
/// </summary>
public sealed class BatchPlanner
{
    /// <summary>How many batches back a command may look for its texture; bounds the cost per command.</summary>
    public const int MaxLookBack = 48;

    private uint[] keys = new uint[64];
    private float[] bounds = new float[64 * 4];
    private int[] first = new int[64], last = new int[64];
    private int[] next = new int[256];
    private int count;

    public int BatchCount => count;

    public uint KeyOf(int batch) => keys[batch];

    /// <summary>The batch's first command, or -1; follow with <see cref="NextCommand"/>.</summary>
    public int FirstCommand(int batch) => first[batch];

    /// <summary>The command drawn after <paramref name="command"/> in its batch, or -1.</summary>
    public int NextCommand(int command) => next[command];

    /// <summary>Starts a new group of batches (a clip change ends the previous one).</summary>
    public void Clear() => count = 0;

    /// <summary>Adds command <paramref name="command"/> (its index in the frame) with its texture key and window-pixel bounds.</summary>
    public void Add(int command, uint key, float x0, float y0, float x1, float y1)
    {
        if (command >= next.Length) Array.Resize(ref next, Math.Max(command + 1, next.Length * 2));
        next[command] = -1;
        int stop = Math.Max(0, count - MaxLookBack);
        for (int b = count - 1; b >= stop; b--)
        {
            if (keys[b] == key)
            {
                next[last[b]] = command;
                last[b] = command;
                Grow(b, x0, y0, x1, y1);
                return;
            }
            int o = b * 4;
            if (x0 < bounds[o + 2] && bounds[o] < x1 && y0 < bounds[o + 3] && bounds[o + 1] < y1) break;
        }
        if (count == keys.Length)
        {
            int n = count * 2;
            Array.Resize(ref keys, n);
            Array.Resize(ref bounds, n * 4);
            Array.Resize(ref first, n);
            Array.Resize(ref last, n);
        }
        keys[count] = key;
        first[count] = last[count] = command;
        int p = count * 4;
        bounds[p] = x0; bounds[p + 1] = y0; bounds[p + 2] = x1; bounds[p + 3] = y1;
        count++;
    }

    private void Grow(int b, float x0, float y0, float x1, float y1)
    {
        int o = b * 4;
        if (x0 < bounds[o]) bounds[o] = x0;
        if (y0 < bounds[o + 1]) bounds[o + 1] = y0;
        if (x1 > bounds[o + 2]) bounds[o + 2] = x1;
        if (y1 > bounds[o + 3]) bounds[o + 3] = y1;
    }
}
