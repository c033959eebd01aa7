using System.Diagnostics;
using Newtonsoft.Json.Linq;

namespace Gameplay.Tests.Data;

/// <summary>
/// The progress save under a process that dies mid-write: a child process saves in a loop and is killed
/// (SIGKILL) at random moments; after every kill the file must be one complete save, no older than the last
/// save the child saw completed, and the game must load it. A child that quits normally right after a change
/// must not lose it either.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    // Large enough that a write takes a while, so kills land inside writes as well as between them.
    private const int Songs = 1500;
    private const int Kills = 40;

    // Beside the test binaries rather than in the temp folder, which may be a RAM disk where a write is over
    // too fast for any kill to land inside it.
    private readonly string dataDir = Directory.CreateDirectory(
        Path.Combine(AppContext.BaseDirectory, "savecrash-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(dataDir, "UserData");

    [Fact]
    public void A_killed_writer_leaves_the_old_or_the_new_complete_save()
    {
        var random = new Random(15);
        int acknowledged = 0;
        int onDisk = 0;
        int midWrite = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using var child = new Writer(dataDir);
            Assert.True(child.Loaded.Wait(TimeSpan.FromSeconds(30)), "the writer did not start: " + child.Errors);
            Assert.True(child.LoadedGold >= 0, "the writer failed to load: " + child.Errors);
            // The game loads exactly what the last killed writer left.
            Assert.Equal(onDisk, child.LoadedGold);

            if (kill % 2 == 0)
            {
                Thread.Sleep(random.Next(0, 150));
            }
            else
            {
                // Aim at a write: kill as soon as its temporary file appears.
                var sw = Stopwatch.StartNew();
                while (!File.Exists(SavePath + ".tmp") && sw.ElapsedMilliseconds < 2000) Thread.SpinWait(20);
            }
            child.Kill();
            acknowledged = Math.Max(acknowledged, child.LastSaved);
            if (File.Exists(SavePath + ".tmp")) midWrite++;

            var (gold, plays, lengths) = Read();
            Assert.True(gold >= acknowledged, $"kill {kill}: file holds {gold}, but {acknowledged} was saved");
            Assert.Equal(gold, plays);
            Assert.All(lengths, n => Assert.Equal(Songs, n));
            Assert.Empty(Directory.GetFiles(dataDir, "UserData.damaged-*"));
            onDisk = gold;
        }
        // Proof that the kills hit writes in progress, not only the gaps between them.
        Assert.True(midWrite > 0, "no kill landed inside a write");
        Assert.True(acknowledged > 0, "no save completed before a kill");
    }

    [Fact]
    public void A_save_still_being_written_when_the_game_quits_is_finished_first()
    {
        for (int run = 0; run < 3; run++)
        {
            using var child = new Writer(dataDir, "exit");
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the writer did not quit");
            Assert.Equal(run, child.LoadedGold);
            Assert.Equal(run + 1, Read().Gold);
        }
    }

    /// <summary>The file's gold, the sum of its play counts and the lengths of its four per-song lists.</summary>
    private (int Gold, int Plays, int[] Lengths) Read()
    {
        var data = JToken.Parse(File.ReadAllText(SavePath))["Data"]!;
        int[] lengths = new[] { "SongStars", "SongScore", "SongScorePercent", "SongPlayerCounts" }
            .Select(name => ((JArray)data[name]!["$values"]!).Count).ToArray();
        int plays = data["SongPlayerCounts"]!["$values"]!.Sum(v => (int)v["Value"]!);
        return ((int)data["Gold"]!["Value"]!, plays, lengths);
    }

    /// <summary>The SaveWriter child process, whose output lines are "loaded n" and "saved n".</summary>
    private sealed class Writer : IDisposable
    {
        private readonly Process process;
        private int lastSaved;
        private readonly System.Text.StringBuilder errors = new();

        public ManualResetEventSlim Loaded { get; } = new();
        public int LoadedGold { get; private set; } = -1;
        public int LastSaved => Volatile.Read(ref lastSaved);
        public string Errors { get { lock (errors) return errors.ToString(); } }

        public Writer(string dataDir, string? mode = null)
        {
            // The test host's own dotnet, so the child runs on the same runtime.
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var start = new ProcessStartInfo(host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveWriter.dll"));
            start.ArgumentList.Add(dataDir);
            start.ArgumentList.Add(Songs.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (mode != null) start.ArgumentList.Add(mode);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) => OnLine(e.Data);
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        private void OnLine(string? line)
        {
            if (line == null)
            {
                Loaded.Set(); // ended before loading: the assertions show why
                return;
            }
            if (line.StartsWith("loaded ", StringComparison.Ordinal))
            {
                LoadedGold = int.Parse(line["loaded ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                Loaded.Set();
            }
            else if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                Volatile.Write(ref lastSaved, int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                lock (errors) errors.AppendLine(line);
            }
        }

        public bool WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout)) return false;
            process.WaitForExit(); // and the end of its output
            return true;
        }

        /// <summary>A writer left running by a failed assertion would save forever.</summary>
        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }

        /// <summary>SIGKILL, then waits until the process and its output have ended.</summary>
        public void Kill()
        {
            Assert.False(process.HasExited, "the writer ended by itself: " + Errors);
            process.Kill();
            process.WaitForExit();
        }
    }
}
