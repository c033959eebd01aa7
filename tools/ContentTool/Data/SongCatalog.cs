namespace Gumbop.Tools.Content.Data;

/// <summary>
/// One playable song: its metadata (shared by the song table and the settings asset) and the
/// arrangement that produces its MIDI file and audio.
/// </summary>
public sealed record SongEntry(
    int Id,
    string Name,            // file stem: Songs/Name.mid, Sound/bgm/Name.ogg, Sound/bgm/Name_short.ogg
    string Title,
    string Artist,
    string ArtistKey,       // localization key of the artist
    string Keyword,
    int CondStar,           // 0 free, > 0 total stars, -1 rewarded ad, -2 the letter's song
    string[] Looks,         // note look names, word_number
    Func<Music.Arrangement> Build)
{
    public string StringId => "Song_" + Name;
    public string Panel => $"PanelMusic_{Id:00}";
    public string Picture => $"SongCup_{Id:00}";
    public string FullClip => Name;
    public string ShortClip => Name + "_short";
}

public static class SongCatalog
{
    /// <summary>The song list in play order: gentle first, dense last.</summary>
    public static readonly SongEntry[] Songs =
    [
        new(1, "Twinkle", "Twinkle, Twinkle, Little Star", "Traditional", "Artist_Traditional", "gentle", 0,
            ["Bibo_1"], Music.Arrangements.Twinkle),
        new(2, "OdeToJoy", "Ode to Joy", "Ludwig van Beethoven", "Artist_Beethoven", "bright", 0,
            ["Bibo_1", "Bibo_2"], Music.Arrangements.OdeToJoy),
        new(3, "FrereJacques", "Frère Jacques", "Traditional", "Artist_Traditional", "playful", 3,
            ["Bibo_2", "Bibo_3"], Music.Arrangements.FrereJacques),
        new(4, "AmazingGrace", "Amazing Grace", "Traditional", "Artist_Traditional", "warm", 6,
            ["Bibo_3", "Bibo_4"], Music.Arrangements.AmazingGrace),
        new(5, "OhSusanna", "Oh! Susanna", "Stephen Foster", "Artist_Foster", "cheerful", -1,
            ["Bibo_1", "Bibo_5"], Music.Arrangements.OhSusanna),
        new(6, "Sakura", "Sakura Sakura", "Traditional", "Artist_Traditional", "calm", 9,
            ["Bibo_4", "Bibo_5"], Music.Arrangements.Sakura),
        new(7, "Greensleeves", "Greensleeves", "Traditional", "Artist_Traditional", "wistful", 12,
            ["Bibo_2", "Bibo_6"], Music.Arrangements.Greensleeves),
        new(8, "Minuet", "Minuet in G", "Christian Petzold", "Artist_Petzold", "elegant", 15,
            ["Bibo_3", "Bibo_6"], Music.Arrangements.Minuet),
        new(9, "MountainKing", "In the Hall of the Mountain King", "Edvard Grieg", "Artist_Grieg", "spooky", 18,
            ["Bibo_1", "Bibo_4", "Bibo_6"], Music.Arrangements.MountainKing),
        new(10, "CanCan", "Can-can", "Jacques Offenbach", "Artist_Offenbach", "wild", -2,
            ["Bibo_2", "Bibo_3", "Bibo_5"], Music.Arrangements.CanCan),
    ];

    /// <summary>Music that is not a song: title, story book, the letter.</summary>
    public static readonly (string Name, Func<Music.Arrangement> Build)[] Loops =
    [
        ("bgm_title", Music.Arrangements.Title),
        ("bgm_story", Music.Arrangements.Lullaby),
        ("bgm_letter", Music.Arrangements.GoingHome),
    ];

    /// <summary>Every note look number in use (1..6).</summary>
    public const int LookCount = 6;
}
