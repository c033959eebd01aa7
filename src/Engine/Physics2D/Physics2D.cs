/*
 * Finds which live colliders overlap and tells the scripts on both objects when an overlap begins
 * or ends. Colliders come and go through Add and Remove; Step packs the slot array, refreshes
 * bounds, sorts by left edge, sweeps for overlaps and compares the result with the previous
 * contacts. Handlers run only after that comparison, exits before enters, so they may add or
 * remove colliders, and overlaps this creates are found by the next Step. AreTouching reads the
 * stored contacts, whereas OverlapPoint measures colliders at the time of the call.
 */
namespace Gumbop.Engine;

/// <summary>
/// Trigger contacts between live 2D colliders, found once per frame after the tweens moved things.
/// Sort-and-sweep on x, then exact box/circle tests; contact pairs are tracked so enter fires once.
/// </summary>
public static class Physics2D
{
    private static Collider2D?[] colliders = new Collider2D?[128];
    private static int count;
    private static int holes;
    private static Collider2D[] sorted = new Collider2D[128];
    private static HashSet<long> contacts = new(256), nextContacts = new(256);
    /// <summary>
    /// Keeps both references for each current contact, since a key alone cannot lead back to the
    /// colliders when the exit is due, perhaps after Remove.
    /// </summary>
    private static readonly Dictionary<long, (Collider2D a, Collider2D b)> pairs = new(256);
    private static readonly List<long> ended = new(32);
    private static readonly List<(Collider2D a, Collider2D b)> began = new(32);
    private static readonly bool[,] ignoreLayers = new bool[32, 32];
    /// <summary>
    /// One list shared by all Send calls, so a handler must not start another Step.
    /// </summary>
    private static readonly List<MonoBehaviour> receivers = new(8);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // Stored both ways so the sweep can look up a pair in either order. The mask wraps layer
        // numbers: 33 means layer 1.
        ignoreLayers[layer1 & 31, layer2 & 31] = ignore;
        ignoreLayers[layer2 & 31, layer1 & 31] = ignore;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => ignoreLayers[layer1 & 31, layer2 & 31];

    public static int ColliderCount => count - holes;

    internal static void Add(Collider2D c)
    {
        if (c.physicsSlot >= 0) return;
        if (count == colliders.Length) Array.Resize(ref colliders, colliders.Length * 2);
        colliders[count] = c;
        c.physicsSlot = count++;
    }

    /// <summary>
    /// Leaves a hole rather than shifting, so other slots stay valid. Contacts are untouched here;
    /// the next Step misses the pair and sends the exit.
    /// </summary>
    internal static void Remove(Collider2D c)
    {
        if (c.physicsSlot < 0) return;
        colliders[c.physicsSlot] = null;
        c.physicsSlot = -1;
        holes++;
    }

    /// <summary>
    /// Moves live colliders down in their existing order and rewrites their slots: [A, null, B]
    /// becomes [A, B], and B's slot goes from 2 to 1.
    /// </summary>
    private static void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = colliders[r];
            if (c == null) continue;
            colliders[w] = c;
            c.physicsSlot = w++;
        }
        Array.Clear(colliders, w, count - w);
        count = w;
        holes = 0;
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        int ia = a.GetInstanceID(), ib = b.GetInstanceID();
        // The smaller ID takes the high half, so both argument orders give one key: 5 and 9 give 5
        // * 2^32 + 9. The uint cast stops a negative ID in the low half from filling the high half
        // with ones.
        return ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia;
    }

    internal static bool AreTouching(Collider2D a, Collider2D b) => contacts.Contains(Key(a, b));

    /// <summary>One contact pass: exits for pairs that separated (or went away), then enters for new overlaps.</summary>
    internal static void Step()
    {
        Compact();
        int n = count;
        if (sorted.Length < n) sorted = new Collider2D[colliders.Length];
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i]!;
            c.ComputeBounds();
            // Colliders belong to the nearest body up the hierarchy; parts of one body never touch each other.
            Rigidbody2D? rb = null;
            for (Transform? tr = c.owner!.transform; tr != null && rb is null; tr = tr.parentTransform) rb = tr.gameObject.GetComponent<Rigidbody2D>();
            c.body = rb;
            c.attachedSimulated = rb is null || rb.simulated;
            sorted[i] = c;
        }
        // Insertion sort keeps the order from the last frame mostly intact, so it is nearly linear.
        for (int i = 1; i < n; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].minX > x.minX) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        nextContacts.Clear();
        began.Clear();
        for (int i = 0; i < n; i++)
        {
            var a = sorted[i];
            if (!a.attachedSimulated) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = sorted[j];
                // In ascending minX order the remaining colliders start at least as far right, so
                // the inner loop can end. Equal edges go on to Overlap, whose strict tests reject
                // boxes that merely touch.
                if (b.minX > a.maxX) break;
                if (!b.attachedSimulated) continue;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (ReferenceEquals(a.owner, b.owner)) continue;
                if (a.body is not null && ReferenceEquals(a.body, b.body)) continue;
                if (ignoreLayers[a.owner!.layer & 31, b.owner!.layer & 31]) continue;
                if (b.minY > a.maxY || b.maxY < a.minY) continue;
                if (!Overlap(a, b)) continue;
                long k = Key(a, b);
                nextContacts.Add(k);
                if (!contacts.Contains(k)) began.Add((a, b));
            }
        }
        for (int i = 0; i < n; i++) { sorted[i].body = null; sorted[i] = null!; }

        ended.Clear();
        foreach (var k in contacts)
            if (!nextContacts.Contains(k)) ended.Add(k);
        (contacts, nextContacts) = (nextContacts, contacts);

        // contacts already holds the new set here, so a handler that asks AreTouching during an
        // exit gets false for that pair.
        for (int i = 0; i < ended.Count; i++)
        {
            if (!pairs.Remove(ended[i], out var p)) continue;
            SendExit(p.a, p.b);
            SendExit(p.b, p.a);
        }
        // All new pairs are stored before the first enter handler runs, so even one whose enter is
        // skipped below can be looked up when it ends.
        for (int i = 0; i < began.Count; i++)
        {
            var (a, b) = began[i];
            pairs[Key(a, b)] = (a, b);
        }
        for (int i = 0; i < began.Count; i++)
        {
            var (a, b) = began[i];
            // A handler may have switched either side off in the meantime: then the contact is void.
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            SendEnter(a, b);
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            SendEnter(b, a);
        }
    }

    private static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float dx = a.cx - b.cx, dy = a.cy - b.cy, r = a.worldRadius + b.worldRadius;
            // Compares squares to avoid a root: radii 1 and 0.5 with centres 1.5 apart give 2.25 <
            // 2.25, which is no overlap.
            return dx * dx + dy * dy < r * r;
        }
        if (a.IsCircle) return CircleBox(a, b);
        if (b.IsCircle) return CircleBox(b, a);
        return a.minX < b.maxX && a.maxX > b.minX && a.minY < b.maxY && a.maxY > b.minY;
    }

    private static bool CircleBox(Collider2D circle, Collider2D box)
    {
        // Clamping gives the box point nearest the centre, or the centre itself when it is inside.
        // For a centre at (3, 0) and a box from (-1, -1) to (1, 1) that is (1, 0), squared
        // distance 4: radius 1.5 (2.25) misses, radius 2.5 (6.25) overlaps.
        float nx = Math.Clamp(circle.cx, box.minX, box.maxX), ny = Math.Clamp(circle.cy, box.minY, box.maxY);
        float dx = circle.cx - nx, dy = circle.cy - ny;
        return dx * dx + dy * dy < circle.worldRadius * circle.worldRadius;
    }

    private static void SendEnter(Collider2D self, Collider2D other) => Send(self, other, enter: true);

    private static void SendExit(Collider2D self, Collider2D other) => Send(self, other, enter: false);

    private static void Send(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.owner;
        // A destroyed object gets no call, but the object on the other side still gets its exit.
        if (go == null || go.isDestroyed) return;
        // Gathered first: a receiver may add or remove components while handling the contact.
        receivers.Clear();
        foreach (var c in go.components)
            if (c is MonoBehaviour mb && mb.hooks.trigger && mb.isActiveAndEnabled) receivers.Add(mb);
        for (int i = 0; i < receivers.Count; i++)
        {
            if (enter) receivers[i].RunTriggerEnter(other);
            else receivers[i].RunTriggerExit(other);
        }
        receivers.Clear();
    }

    /// <summary>The first live collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        for (int i = 0; i < count; i++)
            if (colliders[i] is { } c && c.OverlapPoint(point)) return c;
        return null;
    }

    internal static void Reset()
    {
        // Slots go back to -1 because Add ignores a collider whose slot is 0 or more.
        for (int i = 0; i < count; i++) if (colliders[i] is { } c) c.physicsSlot = -1;
        Array.Clear(colliders);
        count = holes = 0;
        contacts.Clear(); nextContacts.Clear(); pairs.Clear(); ended.Clear(); began.Clear();
        Array.Clear(ignoreLayers);
    }
}
