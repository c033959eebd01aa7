using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests;

/// <summary>Small synthetic songs: a silent clip and a hand-written note list, on real table rows.</summary>
public static class TestSongs
{
    public static AudioClip Silence(float seconds, string name = "silence") =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 48000)], 1, 48000);

    public static SongData Song(string name, float seconds, params AssetNote[] notes) => new()
    {
        songName = name,
        songArtist = "Test",
        key = 1,
        audioClip = Silence(seconds, name),
        audioShortClip = Silence(1, name + "_short"),
        songItem = new NoteAsset(name, notes),
    };

    public static SettingData List(params SongData[] songs)
    {
        var s = new SettingData();
        s.songDatas.AddRange(songs);
        return s;
    }

    /// <summary>A 6-second song with four notes, one per lane, half a second apart from 1 s on.</summary>
    public static SettingData FourNotes() => List(Song("Four", 6f,
        new AssetNote(0, 1.0, 0.25), new AssetNote(1, 1.5, 0.25), new AssetNote(2, 2.0, 0.25), new AssetNote(3, 2.5, 0.25)));
}
