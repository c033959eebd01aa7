namespace Gumbop.Engine;

/// <summary>
/// An ordered set of behaviours that can be changed while it is being walked: removal leaves a
/// hole, additions go to the end, and holes are closed between walks. No allocation in steady state.
/// </summary>
internal sealed class BehaviourList
{
    public delegate ref int SlotOf(MonoBehaviour b);

    private MonoBehaviour?[] items = new MonoBehaviour?[64];
    private int count;
    private int holes;
    private readonly SlotOf slotOf;

    public BehaviourList(SlotOf slotOf) { this.slotOf = slotOf; }

    public int Count => count;
    public MonoBehaviour? this[int i] => items[i];

    public void Add(MonoBehaviour b)
    {
        ref int slot = ref slotOf(b);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        slot = count++;
    }

    public void Remove(MonoBehaviour b)
    {
        ref int slot = ref slotOf(b);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Closes the holes left by removals; call only when no walk is in progress.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            if (w != r) { items[w] = b; items[r] = null; slotOf(b) = w; }
            w++;
        }
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) if (items[i] is { } b) slotOf(b) = -1;
        Array.Clear(items);
        count = 0;
        holes = 0;
    }
}
