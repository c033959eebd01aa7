/*
 * Checks when 2D trigger contacts are reported, by moving, enabling or disabling colliders on a
 * stepped host and reading what small recording components collected. Scene changes go through
 * Host.Invoke, and contacts are looked for when Host.Step runs a frame, so an assertion about a
 * contact has to follow a step. Build supplies the usual pair of a catcher at the origin and a
 * note above it.
 */
namespace Engine.Tests;

public class PhysicsTests
{
    private sealed class Contacts : MonoBehaviour
    {
        public readonly List<string> enters = new();
        public readonly List<string> exits = new();
        protected override void OnTriggerEnter2D(Collider2D other) => enters.Add(other.name);
        protected override void OnTriggerExit2D(Collider2D other) => exits.Add(other.name);
    }

    /// <summary>
    /// The catcher's box covers x -1 to 1 and y -0.5 to 0.5, and the note starts at y = 5, well
    /// clear of it. Only the catcher records contacts. The note's collider is returned as well, so
    /// that a test can switch it off. Must run inside Host.Invoke, as its callers do.
    /// </summary>
    private static (Contacts catcher, Transform note, Collider2D noteCollider) Build(bool circle)
    {
        var catcher = new GameObject("catcher");
        catcher.AddComponent<BoxCollider2D>().size = new Vector2(2, 1);
        var c = catcher.AddComponent<Contacts>();
        var note = new GameObject("note");
        note.transform.position = new Vector3(0, 5, 0);
        Collider2D col = circle ? note.AddComponent<CircleCollider2D>() : note.AddComponent<BoxCollider2D>();
        if (col is CircleCollider2D cc) cc.radius = 0.5f;
        note.AddComponent<Rigidbody2D>();
        return (c, note.transform, col);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_fires_once_per_contact_and_again_after_separation(bool circle)
    {
        using var t = new TestHost();
        Contacts c = null!; Transform note = null!;
        t.Host.Invoke(() => (c, note, _) = Build(circle));
        t.Host.Step();
        Assert.Empty(c.enters);
        t.Host.Invoke(() => note.position = new Vector3(0.5f, 0.2f, 0));
        // Five frames of unbroken overlap must still give one enter, because an enter marks the
        // start of a contact and not its presence.
        t.Host.Step(5);
        Assert.Equal(["note"], c.enters);
        t.Host.Invoke(() => note.position = new Vector3(0, 5, 0));
        t.Host.Step();
        Assert.Equal(["note"], c.exits);
        t.Host.Invoke(() => note.position = Vector3.zero);
        t.Host.Step();
        // The exit in between ended the first contact, so touching again counts as a new one.
        Assert.Equal(2, c.enters.Count);
    }

    [Fact]
    public void Disabled_collider_makes_no_contact_until_enabled_again()
    {
        using var t = new TestHost();
        Contacts c = null!; Transform note = null!; Collider2D col = null!;
        t.Host.Invoke(() =>
        {
            (c, note, col) = Build(false);
            // Switched off before the first step, so no frame sees the collider enabled while it
            // lies on the catcher.
            col.enabled = false;
            note.position = Vector3.zero;
        });
        t.Host.Step(3);
        Assert.Empty(c.enters);
        // The note is not moved here: enabling a collider that already overlaps is enough to start
        // a contact.
        t.Host.Invoke(() => col.enabled = true);
        t.Host.Step();
        Assert.Equal(["note"], c.enters);
    }

    [Fact]
    public void Contact_is_found_after_tweens_moved_objects_in_the_same_frame()
    {
        using var t = new TestHost(fps: 10);
        Contacts c = null!; Transform note = null!;
        t.Host.Invoke(() =>
        {
            (c, note, _) = Build(true);
            // Five units in half a second at 10 fps is one unit per frame. After three frames the
            // circle's lowest point is at 2 - 0.5 = 1.5, still above the box's top edge at 0.5.
            note.DOMoveY(0f, 0.5f).SetEase(Ease.Linear);
        });
        t.Host.Step(3);                 // y = 2: apart
        Assert.Empty(c.enters);
        t.Host.Step(2);                 // y = 0 after the tween phase of this frame
        Assert.Single(c.enters);
    }

    [Fact]
    public void Handler_that_disables_the_other_collider_stops_its_side()
    {
        using var t = new TestHost();
        var seen = new List<string>();
        t.Host.Invoke(() =>
        {
            // Both objects stay at the origin and overlap from the start. Neither has a
            // Rigidbody2D, so the contact must be reported without one.
            var a = new GameObject("a");
            a.AddComponent<BoxCollider2D>();
            a.AddComponent<Disabler>().seen = seen;
            var b = new GameObject("b");
            b.AddComponent<BoxCollider2D>();
            b.AddComponent<Disabler>().seen = seen;
        });
        t.Host.Step();
        // Whichever handler runs first disables the other object's collider, and that object must
        // then get no enter of its own. Two entries would mean the second side was still called.
        // The test leaves open which side goes first.
        Assert.Single(seen);
    }

    /// <summary>
    /// Notes the contact as "a&lt;-b", receiver first, and then disables the collider it was told
    /// about, which changes the contact state while enters are still being delivered.
    /// </summary>
    private sealed class Disabler : MonoBehaviour
    {
        public List<string> seen = null!;
        protected override void OnTriggerEnter2D(Collider2D other)
        {
            seen.Add(name + "<-" + other.name);
            other.enabled = false;
        }
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_each_other_but_others_touch_them()
    {
        using var t = new TestHost();
        Contacts left = null!;
        t.Host.Invoke(() =>
        {
            var body = new GameObject("catcher");
            // The body sits on the parent, and both child colliders belong to it through the
            // hierarchy. That shared body is what keeps left and right from touching.
            body.AddComponent<Rigidbody2D>();
            var l = new GameObject("left");
            l.transform.SetParent(body.transform);
            l.AddComponent<BoxCollider2D>();
            left = l.AddComponent<Contacts>();
            var r = new GameObject("right");
            r.transform.SetParent(body.transform);
            r.transform.localPosition = new Vector3(0.5f, 0, 0);
            r.AddComponent<BoxCollider2D>();
        });
        t.Host.Step();
        Assert.Empty(left.enters);
        t.Host.Invoke(() => new GameObject("note").AddComponent<CircleCollider2D>());
        t.Host.Step();
        // The list must hold the note alone; "right" in it would mean that the body's own
        // colliders met.
        Assert.Equal(["note"], left.enters);
    }
}
