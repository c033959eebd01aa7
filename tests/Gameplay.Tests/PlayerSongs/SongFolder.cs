using Gumbop;
using NAudio.Midi;

namespace Gameplay.Tests.PlayerSongs;

/// <summary>Builds player's song folders from the shipped music and small hand-made MIDI and chart files.</summary>
public static class SongFolder
{
    public static string Bgm(string name) => Path.Combine(TestData.RepoRoot, "content", "Sound", "bgm", name + ".ogg");
    public static string ShippedMidi(string name) => Path.Combine(TestData.RepoRoot, "content", "Songs", name + ".mid");

    /// <summary>A folder <paramref name="name"/> under <paramref name="root"/> holding the given files (name → bytes or text).</summary>
    public static string Make(string root, string name, params (string file, object content)[] files)
    {
        string dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        foreach (var (file, content) in files)
        {
            string path = Path.Combine(dir, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (content is byte[] b) File.WriteAllBytes(path, b);
            else File.WriteAllText(path, (string)content);
        }
        return dir;
    }

    public static byte[] Music => File.ReadAllBytes(Bgm("Twinkle_short"));

    /// <summary>A playable 15-second song from a chart text: notes every half second from 1 s to 11 s.</summary>
    public static string ShortChartSong(string root, string name)
    {
        var lines = new System.Text.StringBuilder();
        for (int i = 0; i <= 20; i++)
            lines.Append(System.FormattableString.Invariant($"{i % 12},{1.0 + 0.5 * i},{(i % 5 == 4 ? 1 : 0.5)}\n"));
        return Make(root, name, ("music.ogg", Music), ("chart.txt", lines.ToString()));
    }

    /// <summary>A format-1 MIDI file at 120 bpm: one track per entry of <paramref name="tracks"/>, each a list of (channel, note, start beat, beats).</summary>
    public static byte[] Midi(params (string? name, (int ch, int note, double beat, double len)[] notes)[] tracks)
    {
        const int ppq = 480;
        var ev = new MidiEventCollection(1, ppq);
        ev.AddTrack();
        ev[0].Add(new TempoEvent(500000, 0));
        ev[0].Add(new MetaEvent(MetaEventType.EndTrack, 0, 0));
        foreach (var (name, notes) in tracks)
        {
            var t = ev.AddTrack();
            if (name != null) t.Add(new TextEvent(name, MetaEventType.SequenceTrackName, 0));
            long end = 0;
            foreach (var (ch, note, beat, len) in notes)
            {
                var on = new NoteOnEvent((long)(beat * ppq), ch, note, 100, (int)(len * ppq));
                t.Add(on);
                t.Add(on.OffEvent);
                end = Math.Max(end, on.OffEvent.AbsoluteTime);
            }
            t.Add(new MetaEvent(MetaEventType.EndTrack, 0, end));
        }
        ev.PrepareForExport();
        using var ms = new MemoryStream();
        MidiFile.Export(ms, ev);
        return ms.ToArray();
    }
}
