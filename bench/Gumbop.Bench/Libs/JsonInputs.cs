/*
 * Builds the JSON texts and the player record that benchmarks use as input. Contents come from
 * loop indexes and a fixed random seed, so runs measure the same data. Mixed and Small assemble
 * their JSON by hand, while SaveDocument serialises the record made by Player.
 */
using System.Text;
using Newtonsoft.Json;
using Tavrin.Scripting.LocalSave;

namespace Gumbop.Bench.Libs;

/// <summary>Deterministic inputs shared by the JSON and save benchmarks.</summary>
public static class JsonInputs
{
    /// <summary>About 1 MB: objects with short and long strings (escapes, non-ASCII), integers, reals, literals and nesting.</summary>
    public static string Mixed(int targetChars = 1_000_000)
    {
        var random = new Random(1234);
        // The loop may pass the target by one item, which is a few hundred characters, and the
        // extra 4,096 leave room for it.
        var sb = new StringBuilder(targetChars + 4096);
        sb.Append("{\"version\":3,\"generated\":\"2026-12-24T12:00:00Z\",\"items\":[");
        // The length is tested before an item is added, so the text ends slightly above the
        // target. A target below the header's length still gives a valid document with an empty
        // list.
        for (int i = 0; sb.Length < targetChars; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i)
              .Append(",\"title\":\"Song ").Append(i).Append(" \\\"live\\\" / 노래 ").Append((char)('가' + random.Next(100))).Append('"')
              .Append(",\"score\":").Append(random.Next(0, 1_000_000))
              .Append(",\"ratio\":").Append((random.NextDouble() * 100).ToString("R", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"unlocked\":").Append(random.Next(2) == 0 ? "true" : "false")
              .Append(",\"note\":").Append(i % 7 == 0 ? "null" : "\"line one\\nline two\\ttabbed\"")
              .Append(",\"lanes\":[").Append(random.Next(5)).Append(',').Append(random.Next(5)).Append(',').Append(random.Next(5)).Append(']')
              .Append(",\"meta\":{\"bpm\":").Append(80 + random.Next(80)).Append(",\"tags\":[\"folk\",\"classic\"],\"offset\":-0.25}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Fills the per-song lists in step, so index i refers to the same song in each of them. Reddot
    /// is the exception: it begins with 1 and 2, so 100 songs give it 102 entries.
    /// </summary>
    public static UserData Player(int songs = 100)
    {
        var record = new UserData { Gold = 52_300, WinCount = 2 };
        record.Reddot.Add(1);
        record.Reddot.Add(2);
        for (int i = 0; i < songs; i++)
        {
            record.SongStars.Add(i % 4);
            record.SongScore.Add(1200 + 37 * i);
            // Stays between 40 and 100: song 60 gets 100 and song 61 starts again at 40.
            record.SongScorePercent.Add(40 + i % 61);
            record.Songs.Add(i);
            record.SongPlayerCounts.Add(1 + i % 9);
            record.Reddot.Add(1000 + i);
        }
        return record;
    }

    /// <summary>The save document of a 100-song player, exactly as the storage writes it.</summary>
    public static string SaveDocument(int songs = 100)
        => JsonConvert.SerializeObject(new Wrapper { Data = Player(songs), DataType = typeof(UserData) },
            new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.All });

    /// <summary>Small event-sized documents, each different.</summary>
    public static string[] Small(int count = 10_000)
    {
        var docs = new string[count];
        // For i = 3 the document has song 3, t 0.375, ok false and user u3. Song numbers repeat
        // after 40, but t and user keep the documents distinct. The invariant culture guarantees a
        // decimal point, which JSON requires.
        for (int i = 0; i < count; i++)
            docs[i] = "{\"event\":\"play_start\",\"song\":" + (i % 40) + ",\"t\":" + (i * 0.125).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ",\"ok\":" + (i % 2 == 0 ? "true" : "false") + ",\"tags\":[\"a\",\"b\"],\"user\":\"u" + i + "\"}";
        return docs;
    }
}
