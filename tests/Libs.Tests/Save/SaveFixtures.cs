/*
 * Supplies the save tests with a record to store, a type that counts its own constructions, and a
 * temporary folder deleted on disposal.
 */
using Tavrin.Scripting.Encryption.Variables;
using Tavrin.Scripting.LocalSave;

namespace Libs.Tests.Save;

/// <summary>Shaped like the game's progress record.</summary>
public class PlayerRecord : IDataSource
{
    public SecureInt Gold = 0;
    public SecureInt WinCount = 0;
    public List<SecureInt> Reddot = new();
    public List<SecureInt> SongStars = new();
    public List<SecureInt> SongScore = new();
    public List<SecureInt> SongScorePercent = new();
    public List<SecureInt> Songs = new();
    public List<SecureInt> SongPlayerCounts = new();

    /// <summary>
    /// Values follow from the index, so a lost or swapped entry shows. Reddot ends with songs + 2
    /// entries: three songs give 1, 2, 1000, 1001, 1002. Stars cycle through 0 to 3 and percentages
    /// wrap after 100.
    /// </summary>
    public static PlayerRecord WithSongs(int songs)
    {
        var record = new PlayerRecord { Gold = 1234, WinCount = 2 };
        record.Reddot.AddRange(new SecureInt[] { 1, 2 });
        for (int i = 0; i < songs; i++)
        {
            record.SongStars.Add(i % 4);
            record.SongScore.Add(1000 + i);
            record.SongScorePercent.Add(i % 101);
            record.Songs.Add(i);
            record.SongPlayerCounts.Add(i * 3);
            record.Reddot.Add(1000 + i);
        }
        return record;
    }
}

/// <summary>Counts constructions, to prove a file's type names are never acted on.</summary>
public class Tripwire : IDataSource
{
    /// <summary>
    /// Static and not reset here, so a count carries over between tests in one process.
    /// </summary>
    public static int Constructed;

    public Tripwire() => Interlocked.Increment(ref Constructed);
}

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Path is already set, since property initializers run before the constructor body.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gumbop-libs-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException, such as from a file still open, leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
