/*
 * Plays the same scene twice on one host, with Host.Restart between, and demands identical text.
 * Twelve wanderers move by engine random numbers and timed waits, and their contacts and final
 * positions become one string. The match needs Restart to reset the frame count and the random
 * sequence, since both feed that string.
 */
namespace Engine.Tests;

public class DeterminismTests
{
    private sealed class Wanderer : MonoBehaviour
    {
        public static readonly List<string> Trace = new();
        protected override void Start() => Roam().Forget();

        private async Task Roam()
        {
            var token = this.GetCancellationTokenOnDestroy();
            for (int i = 0; i < 6; i++)
            {
                // Each leg draws x, y and duration, then the delay, from one sequence that the
                // wanderers share, so a change in the order they resume would alter later moves.
                await transform.DOMove(new Vector3(Random.Range(-3f, 3f), Random.Range(-3f, 3f), 0), Random.Range(0.1f, 0.4f)).AsTask(token);
                await Tasks.Delay(Random.Range(10, 120), DelayType.GameTime, token);
            }
        }

        protected override void OnTriggerEnter2D(Collider2D other) =>
            Trace.Add($"{Time.frameCount}:{name}>{other.name}@{transform.position.ToString("F4")}");
    }

    private static string RunOnce(TestHost t)
    {
        Wanderer.Trace.Clear();
        t.Host.Invoke(() =>
        {
            for (int i = 0; i < 12; i++)
            {
                var go = new GameObject("w" + i);
                go.AddComponent<CircleCollider2D>().radius = 0.6f;
                go.AddComponent<Wanderer>();
            }
        });
        t.Host.Step(240);
        var positions = string.Join(";", Object.FindObjectsOfType<Wanderer>().Select(w => w.transform.position.ToString("F5")));
        return string.Join("|", Wanderer.Trace) + "#" + positions;
    }

    [Fact]
    public void Same_inputs_give_the_same_run_after_a_restart()
    {
        using var t = new TestHost();
        string first = RunOnce(t);
        t.Host.Restart();
        string second = RunOnce(t);
        // Only trace lines contain this sign, so it proves that contacts happened and the
        // comparison covers them.
        Assert.Contains(">", first);
        Assert.Equal(first, second);
    }
}
