/*
 * Kills child processes that work on one event folder, then compares what they delivered with what
 * was stored. Fill puts numbered events on disk, RunChild starts a child and kills it after a
 * random delay, and each killed save is followed by a scan for unreadable files. After the last
 * kill one child drains the folder undisturbed. Only then is the delivery file, which the drain
 * children share, read and grouped by event id.
 */
using System.Diagnostics;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;
using Xunit.Abstractions;

namespace Analytics.Tests;

/// <summary>
/// A child process drains (or fills) the event folder and is killed with SIGKILL at random moments;
/// afterwards every stored event must have reached the logger at least once, a repeat must carry the
/// same user id, sequence number and time as the first delivery, and no event file may be torn.
/// </summary>
public class DrainKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counts both kinds of kill: every sixth is a save, so 240 gives 40 save kills and 200 drain
    /// kills.
    /// </summary>
    private const int Kills = 240;

    private static readonly string ChildDll = Path.Combine(AppContext.BaseDirectory, "EventLogDrainChild.dll");

    [Fact]
    public async Task Killing_the_drain_at_random_moments_loses_no_stored_event()
    {
        if (OperatingSystem.IsWindows()) return; // kills by SIGKILL
        using var dir = new TempDir();
        string folder = dir.Sub("EventLogs"), delivered = dir.Sub("delivered.txt");
        var prefs = new MemoryPreferenceStore();
        var random = new Random(20270104);
        var stored = new List<int>();
        // Save children number their events from 1,000,000, out of reach of Fill, whose ids stay
        // below 240 x 600 = 144,000.
        int nextId = 0, drainKills = 0, saveKills = 0, tornFiles = 0, nextSaveId = 1_000_000;

        while (drainKills + saveKills < Kills)
        {
            // Keeps work in the folder for the next drain to be killed in: 299 files left become
            // 899, while 300 are left alone.
            if (CountEventFiles(folder) < 300)
            {
                stored.AddRange(await Fill(folder, prefs, nextId, 600));
                nextId += 600;
            }
            if ((drainKills + saveKills) % 6 == 5)
            {
                // A writer killed mid-save leaves no half-written event file in the queue.
                RunChild(random, 0, 150, "save", folder, nextSaveId.ToString(), "400", "32768");
                nextSaveId += 400;
                saveKills++;
                // Scanned before another child runs, so a torn file cannot first be taken away by
                // a drain.
                tornFiles += CountUnreadable(folder);
                continue;
            }
            RunChild(random, 0, 250, "drain", folder, delivered, drainKills % 2 == 0 ? "sync" : "async");
            drainKills++;
        }
        // A negative minimum means no kill, so this child must finish and print "done", leaving
        // the folder empty.
        Assert.Equal("done", RunChild(random, -1, 0, "drain", folder, delivered, "sync"));
        Assert.Equal(0, CountEventFiles(folder));

        var lines = File.ReadAllLines(delivered).Select(l => l.Split(',')).Where(l => l[0] == "stored").ToArray();
        var byId = lines.GroupBy(l => int.Parse(l[1])).ToDictionary(g => g.Key, g => g.ToArray());
        int lost = stored.Count(id => !byId.ContainsKey(id));
        // Deliveries beyond the first for each id: lines for ids 1, 1 and 2 give 3 - 2 = 1 repeat.
        int duplicates = lines.Length - byId.Count;
        // Skips the name and id; the remaining fields must be the same in every delivery of one
        // id.
        var mismatched = byId.Values.Where(g => g.Select(l => string.Join(",", l.Skip(2))).Distinct().Count() > 1).ToArray();
        output.WriteLine($"{drainKills} drain kills, {saveKills} save kills; {stored.Count} stored events, " +
                         $"{lines.Length} deliveries, {duplicates} repeats, {lost} lost, {tornFiles} torn files");

        Assert.Equal(0, lost);
        Assert.Empty(mismatched);
        Assert.Equal(0, tornFiles);
        Assert.True(duplicates < drainKills * 300, "repeats should come only from the events in flight at a kill");
    }

    /// <summary>
    /// Stores events without sending any: there is no logger and the connectivity is fixed to
    /// offline. The caller passes the same preferences on each call, so every new SequenceStorage
    /// works on the same store. The ids are returned only once the flush has succeeded, so each one
    /// counted as stored is really on disk.
    /// </summary>
    private static async Task<int[]> Fill(string folder, IPreferenceStore prefs, int nextId, int count)
    {
        var storage = new EventLogStorage(UtcTimeProvider.Instance, GameEventDataJsonSerializer.Instance,
            new LocalStorage(folder, 1_000_000));
        var impl = new EventLoggerManagerImpl([], LoggerOptions.Console, Rig.Config, Rig.User,
            new FixedInternetConnectivity(false), storage, UtcTimeProvider.Instance,
            new SequenceStorage(UtcTimeProvider.Instance, "Kill", prefs));
        var ids = Enumerable.Range(nextId, count).ToArray();
        foreach (int i in ids) impl.SendGameEvent("stored", [new("i", i)], null);
        Assert.True(await storage.FlushAsync(TimeSpan.FromSeconds(60)));
        return ids;
    }

    /// <summary>
    /// The folder does not exist on the first turn, which counts as 0 and triggers the first fill.
    /// </summary>
    private static int CountEventFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Count(f => !f.EndsWith(".tmp")) : 0;

    private static int CountUnreadable(string folder) => Directory.GetFiles(folder).Where(f => !f.EndsWith(".tmp"))
        .Count(f =>
        {
            try
            {
                GameEventDataJsonSerializer.DeserializeFromBytes(File.ReadAllBytes(f));
                return false;
            }
            catch (Exception)
            {
                return true;
            }
        });

    /// <summary>Runs the child; kills it a random 0..maxMs after it reported "ready" (never when minMs is negative).</summary>
    private static string RunChild(Random random, int minMs, int maxMs, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost(), [ChildDll, .. args])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        // Blocks until the child reports, so its start-up time is not part of the random delay; a
        // child that ends silently gives null and fails.
        string? ready = child.StandardOutput.ReadLine();
        Assert.Equal("ready", ready);
        if (minMs >= 0)
        {
            // The upper bound of Next is exclusive, hence the + 1 to include maxMs.
            Thread.Sleep(random.Next(minMs, maxMs + 1));
            try { child.Kill(); } // SIGKILL on Unix
            catch (InvalidOperationException) { } // already finished
        }
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(120)), "the child did not finish");
        return child.StandardOutput.ReadToEnd().Trim();
    }

    private static string DotnetHost()
    {
        // Reuses the running dotnet executable when there is one; under another test host it
        // relies on "dotnet" being found on the path.
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
