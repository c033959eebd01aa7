namespace Gumbop.Tools.Content.Music;

/// <summary>One note of a track, in beats (quarter notes) from the start of the song.</summary>
public readonly record struct Note(double Beat, double Length, int Pitch, int Velocity);

public sealed class Track(string name, int channel)
{
    public string Name { get; } = name;
    /// <summary>MIDI channel 1..16; 10 is percussion.</summary>
    public int Channel { get; } = channel;
    public int Volume { get; set; } = 100;
    public int Pan { get; set; } = 64;
    public int Reverb { get; set; } = 40;
    public int Chorus { get; set; } = 0;
    public List<Note> Notes { get; } = [];
    public List<(double Beat, int Program)> Programs { get; } = [];
}

/// <summary>A finished arrangement: tracks, tempo map and the facts the audio step needs.</summary>
public sealed class Arrangement
{
    public int BeatsPerBar { get; init; } = 4;
    public int BeatUnit { get; init; } = 4;
    public List<(double Beat, double Bpm)> Tempos { get; } = [];
    public List<Track> Tracks { get; } = [];
    public double TotalBeats { get; set; }
    /// <summary>Where the preview excerpt starts, in beats.</summary>
    public double PreviewBeat { get; set; }
    /// <summary>Loops are rendered seamlessly (the tail of the last bar wraps onto the first).</summary>
    public bool Loop { get; init; }

    public Track Melody => Tracks[0];

    /// <summary>Seconds at a beat, across every tempo change.</summary>
    public double Seconds(double beat)
    {
        var t = Tempos.OrderBy(x => x.Beat).ToList();
        double sec = 0, prevBeat = 0, bpm = t.Count > 0 && t[0].Beat <= 0 ? t[0].Bpm : 120;
        foreach (var (b, tempo) in t)
        {
            if (b <= 0) { bpm = tempo; continue; }
            if (b >= beat) break;
            sec += (b - prevBeat) * 60.0 / bpm;
            prevBeat = b;
            bpm = tempo;
        }
        return sec + (beat - prevBeat) * 60.0 / bpm;
    }

    public double DurationSeconds => Seconds(TotalBeats);
}
