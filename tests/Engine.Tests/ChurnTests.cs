/*
 * Puts the engine's bookkeeping under seeded random load. Each frame runs six random operations
 * inside one Host.Invoke, then a Host.Step, then compares the update count and
 * Physics2D.ColliderCount with what the surviving objects imply. Ticker checks trigger contacts
 * itself and reports through the captured log. At the end the remaining objects are destroyed and
 * no collider or ticker may be left.
 */
namespace Engine.Tests;

/// <summary>Random creation, destruction, activation, reparenting, tweens and collider toggles, checking the loop's books each frame.</summary>
public class ChurnTests
{
    private sealed class Ticker : MonoBehaviour
    {
        public static int ticks;
        public bool started;
        protected override void Start() => started = true;
        protected override void Update() => ticks++;
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            // Thrown inside a hook, this does not stop the run: the loop logs it as
            // LogType.Exception, and the check on the log after the last frame fails the test.
            if (other == null || !other.isActiveAndEnabled) throw new InvalidOperationException("contact with a dead collider");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Bookkeeping_holds_under_random_churn(int seed)
    {
        using var log = Debug.Capture();
        using var t = new TestHost();
        var rng = new System.Random(seed);
        var objects = new List<GameObject>();
        for (int frame = 0; frame < 400; frame++)
        {
            t.Host.Invoke(() =>
            {
                for (int op = 0; op < 6; op++)
                {
                    int kind = rng.Next(8);
                    GameObject? pick = objects.Count > 0 ? objects[rng.Next(objects.Count)] : null;
                    switch (kind)
                    {
                        case 0:
                        case 1:
                            var go = new GameObject("o" + frame + "_" + op);
                            go.AddComponent<Ticker>();
                            if (rng.Next(2) == 0) go.AddComponent<BoxCollider2D>();
                            else go.AddComponent<CircleCollider2D>();
                            go.transform.position = new Vector3(rng.Next(-5, 5), rng.Next(-5, 5), 0);
                            objects.Add(go);
                            break;
                        case 2 when pick != null:
                            Object.Destroy(pick);
                            objects.Remove(pick);
                            break;
                        case 3 when pick != null:
                            pick.SetActive(!pick.activeSelf);
                            break;
                        case 4 when pick != null && objects.Count > 1:
                            var parent = objects[rng.Next(objects.Count)];
                            // Hanging pick under its own descendant would close a loop in the
                            // hierarchy, so such a parent is skipped. Otherwise one draw in three
                            // detaches pick to the root.
                            if (!parent.transform.IsChildOf(pick.transform)) pick.transform.SetParent(rng.Next(3) == 0 ? null : parent.transform);
                            break;
                        case 5 when pick != null:
                            pick.transform.DOMove(new Vector3(rng.Next(-5, 5), rng.Next(-5, 5), 0), 0.1f + rng.Next(5) * 0.1f);
                            break;
                        case 6 when pick != null:
                            // Each listed object got one collider and one Ticker when it was
                            // created, so neither this lookup nor the one in kind 7 comes back
                            // null.
                            var col = pick.GetComponent<Collider2D>()!;
                            col.enabled = !col.enabled;
                            break;
                        case 7 when pick != null:
                            var tk = pick.GetComponent<Ticker>()!;
                            tk.enabled = !tk.enabled;
                            break;
                    }
                }
            });
            // Parents destroyed take their children along.
            objects.RemoveAll(o => o == null);
            Ticker.ticks = 0;
            // Counted before the Step and limited to started tickers. One created this frame
            // starts and updates within the same Step, so the real count may be higher: 3 started
            // plus 1 new gives 4 updates against 3 expected.
            var expectedTickers = objects.Select(o => o.GetComponent<Ticker>()).Count(k => k != null && k.isActiveAndEnabled && k.started);
            t.Host.Step();
            Assert.True(Ticker.ticks >= expectedTickers, $"frame {frame}: {Ticker.ticks} updates for {expectedTickers} started tickers");
            int liveColliders = Object.FindObjectsOfType<Collider2D>().Count(c => c.isActiveAndEnabled);
            Assert.Equal(liveColliders, Physics2D.ColliderCount);
        }
        Assert.Empty(log.Entries.Where(e => e.Type is LogType.Exception or LogType.Error));
        // Destroy takes effect at the end of a frame, hence the Step before the final checks.
        t.Host.Invoke(() => { foreach (var o in objects) Object.Destroy(o); });
        t.Host.Step();
        Assert.Equal(0, Physics2D.ColliderCount);
        Assert.Empty(Object.FindObjectsOfType<Ticker>(true));
    }
}
