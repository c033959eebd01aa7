using Gumbop.Engine.Rendering;

namespace Engine.Tests;

public class BatchPlannerTests
{
    public readonly record struct Cmd(uint Key, float X0, float Y0, float X1, float Y1);

    private static List<(uint Key, int[] Commands)> Plan(BatchPlanner planner, IReadOnlyList<Cmd> cmds)
    {
        planner.Clear();
        for (int i = 0; i < cmds.Count; i++) planner.Add(i, cmds[i].Key, cmds[i].X0, cmds[i].Y0, cmds[i].X1, cmds[i].Y1);
        var batches = new List<(uint, int[])>();
        for (int b = 0; b < planner.BatchCount; b++)
        {
            var list = new List<int>();
            for (int i = planner.FirstCommand(b); i >= 0; i = planner.NextCommand(i)) list.Add(i);
            batches.Add((planner.KeyOf(b), list.ToArray()));
        }
        return batches;
    }

    private static string Describe(List<(uint Key, int[] Commands)> batches) =>
        string.Join(" ", batches.Select(b => $"{b.Key}:{string.Join(",", b.Commands)}"));

    public static TheoryData<string, Cmd[], string> Cases => new()
    {
        // Rows of a list: picture, label, picture, label: the labels and pictures each share a batch.
        { "apart", [new(1, 0, 0, 10, 10), new(2, 0, 0, 10, 10), new(1, 0, 20, 10, 30), new(2, 0, 20, 10, 30)], "1:0,2 2:1,3" },
        // A label over a picture that is then covered by the same picture's texture again: order kept.
        { "stacked", [new(1, 0, 0, 10, 10), new(2, 5, 5, 15, 15), new(1, 8, 8, 12, 12)], "1:0 2:1 1:2" },
        // Sharing an edge is not overlapping: pixels on the edge belong to one of the two.
        { "touching", [new(1, 0, 0, 10, 10), new(2, 10, 0, 20, 10), new(1, 20, 0, 30, 10)], "1:0,2 2:1" },
        // The look-back stops at the first later batch in the way, even if an earlier one has the texture.
        { "blocked", [new(1, 0, 0, 10, 10), new(2, 100, 0, 110, 10), new(3, 0, 0, 10, 10), new(2, 5, 5, 6, 6)], "1:0 2:1 3:2 2:3" },
        // A merged command widens its batch, so what overlaps it later stays after it.
        { "widened", [new(3, 200, 0, 210, 10), new(1, 0, 0, 10, 10), new(2, 100, 0, 110, 10), new(1, 300, 0, 310, 10), new(3, 305, 5, 306, 6)], "3:0 1:1,3 2:2 3:4" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_join_earlier_batches_of_their_texture_only_past_what_they_do_not_overlap(string name, Cmd[] cmds, string expected)
    {
        Assert.True(expected == Describe(Plan(new BatchPlanner(), cmds)), name + ": " + Describe(Plan(new BatchPlanner(), cmds)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_frames_draw_every_overlapping_pair_in_list_order_with_no_more_batches(int seed)
    {
        var rng = new System.Random(seed);
        var planner = new BatchPlanner();
        for (int frame = 0; frame < 50; frame++)
        {
            var cmds = new List<Cmd>();
            int n = rng.Next(1, 300);
            for (int i = 0; i < n; i++)
            {
                float x = rng.Next(0, 500), y = rng.Next(0, 900);
                cmds.Add(new Cmd((uint)rng.Next(1, 6), x, y, x + rng.Next(1, 120), y + rng.Next(1, 60)));
            }
            var batches = Plan(planner, cmds);
            var position = new int[n];
            int p = 0;
            foreach (var b in batches) foreach (var c in b.Commands) position[c] = p++;
            Assert.Equal(n, p);
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    var a = cmds[i];
                    var b = cmds[j];
                    bool overlap = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
                    if (overlap) Assert.True(position[i] < position[j], $"seed {seed} frame {frame}: command {j} drawn before {i}, which it overlaps");
                }
            int naive = 1;
            for (int i = 1; i < n; i++) if (cmds[i].Key != cmds[i - 1].Key) naive++;
            Assert.True(batches.Count <= naive);
            Assert.All(batches, b => Assert.All(b.Commands, c => Assert.Equal(b.Key, cmds[c].Key)));
        }
    }
}
