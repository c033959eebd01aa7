using Gumbop;
using Gumbop.Engine;

// Usage: SaveWriter <data folder> <song count> [exit]
// Loads the progress record the way the game does at start-up, prints "loaded <gold>", then changes and
// saves it in a loop until killed. Every state it saves holds Gold = n and play counts summing to n, so a
// reader can tell a complete save from a mix of two. Like the game it starts saves without waiting for
// the one before; "saved <n>" is printed once every save started so far has completed. With "exit" it makes
// one change and returns at once, leaving its save to be finished during the process exit.
Application.DataPathOverride = args[0];
int songs = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
DataController.SongCountSource = () => songs;

var dc = new DataController();
dc.CreateStorage();
await dc.LoadData();
int n = dc.Gold;
int plays = 0;
for (int i = 0; i < songs; i++) plays += dc.PlayCount(i);
if (plays != n)
{
    Console.WriteLine($"inconsistent gold {n} plays {plays}");
    return 1;
}
Console.WriteLine($"loaded {n}");

if (args.Length > 2 && args[2] == "exit")
{
    // Quit the way a player does, right after a change: the save is still being written as Main returns.
    dc.Gold = n + 1;
    _ = dc.PlayGame(0);
    return 0;
}

var started = new List<Task>();
while (true)
{
    n++;
    dc.Gold = n;
    started.Add(dc.PlayGame(n % songs));
    if (n % 3 == 0)
    {
        await Task.WhenAll(started);
        started.Clear();
        Console.WriteLine($"saved {n}");
    }
}
