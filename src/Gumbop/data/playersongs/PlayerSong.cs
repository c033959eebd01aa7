using Gumbop.Engine;

namespace Gumbop;

/// <summary>Why a player's song folder cannot be played; <see cref="None"/> when it can.</summary>
public enum PlayerSongProblem
{
    None,
    NoMusic,
    BadMusic,
    NoNotes,
    BadMidi,
    EmptyNotes,
    BadChart,
    BadJson,
    BadPath,
}

/// <summary>
/// One subfolder of the player's songs folder: its texts, its music and its chart, or the reason it
/// cannot be played. Progress is kept under <see cref="Folder"/>, never under a position.
/// </summary>
public sealed class PlayerSong
{
    /// <summary>The preview played on the home carousel when the folder has no short clip.</summary>
    public const float PreviewSeconds = 15f;
    public const float PreviewFadeIn = 0.3f;
    public const float PreviewFadeOut = 2.5f;

    /// <summary>The folder's own name: the song's identity in the progress record.</summary>
    public string Folder { get; init; } = "";
    public string Dir { get; init; } = "";
    public string Title { get; init; } = "";
    public string Artist { get; init; } = "";
    public string? MusicPath { get; init; }
    public string? PreviewPath { get; init; }
    public NoteAsset? Notes { get; init; }
    /// <summary>"midi" or "chart": where the notes came from.</summary>
    public string NotesKind { get; init; } = "";
    public PlayerSongProblem Problem { get; init; }
    /// <summary>The detail for the log (English, with file names); the player sees the localized reason.</summary>
    public string Detail { get; init; } = "";
    /// <summary>Chart line at fault, for <see cref="PlayerSongProblem.BadChart"/>.</summary>
    public int Line { get; init; }
    /// <summary>What the scan saw of the folder's files; a rescan with the same print reuses this entry.</summary>
    internal string Fingerprint { get; init; } = "";

    public bool Playable => Problem == PlayerSongProblem.None;

    /// <summary>Localization key of the reason shown in the song list.</summary>
    public string ReasonKey => "PlayerSong_" + Problem;

    private AudioClip? music;
    private SongListData? row;

    /// <summary>The full music, decoding on first play.</summary>
    public AudioClip? Music
    {
        get
        {
            if (music == null && MusicPath != null)
            {
                try { music = AudioClip.LoadFile(MusicPath, "player:" + Folder); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
                {
                    Debug.LogError($"PlayerSongs: {Folder}: music {MusicPath} cannot be opened: {e.Message}");
                }
            }
            return music;
        }
    }

    /// <summary>
    /// The short clip of the folder, or the first <see cref="PreviewSeconds"/> of the music, faded in
    /// and out; made once on a worker (decoding 15 s takes tens of milliseconds, too long for a frame).
    /// </summary>
    public Task<AudioClip?> PreviewAsync()
    {
        lock (previewGate) return previewTask ??= Task.Run(MakePreview);
    }

    /// <summary>The preview, waiting for it if it is still being made.</summary>
    public AudioClip? Preview => PreviewAsync().GetAwaiter().GetResult();

    private readonly object previewGate = new();
    private Task<AudioClip?>? previewTask;

    private AudioClip? MakePreview()
    {
        try
        {
            return PreviewPath != null
                ? AudioClip.LoadFile(PreviewPath, "player-preview:" + Folder)
                : MusicPath != null ? OggHead.FadedClip(MusicPath, "player-preview:" + Folder, PreviewSeconds, PreviewFadeIn, PreviewFadeOut) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"PlayerSongs: {Folder}: preview cannot be made: {e.Message}");
            return null;
        }
    }

    /// <summary>The song-table row the game's screens and chart read for this song: always free, with looks chosen by its name.</summary>
    public SongListData Row => row ??= MakeRow();

    private SongListData MakeRow()
    {
        // The looks follow the folder name, so a song keeps its picture when others come and go.
        int pick = (int)(StableHash(Folder) % PlayerSongLibrary.LookCount) + 1;
        return new SongListData
        {
            Id = 0,
            StringId = "PlayerSong:" + Folder,
            ArtistNameStringId = "",
            FileName = Folder,
            Keyword = "player",
            Order = 0,
            Cond_Star = SongListData.CondFree,
            Prefab_KeyNote = PlayerSongLibrary.NoteLooks[(pick - 1) % PlayerSongLibrary.NoteLooks.Length],
            Prefab_MusicSelect = $"PanelMusic_{pick:00}",
            Sprite_MusicSelect = $"SongCup_{pick:00}",
        };
    }

    /// <summary>The song as the sound manager and chart read it.</summary>
    public SongData ToSongData() => new()
    {
        songName = Title,
        songArtist = Artist,
        order = 0,
        key = 0,
        audioClip = Music,
        // Only a finished preview: the carousel waits for one through PreviewAsync instead.
        audioShortClip = previewTask is { IsCompletedSuccessfully: true } t ? t.Result : null,
        songItem = Notes,
    };

    private static uint StableHash(string s)
    {
        // FNV-1a over UTF-16 units: the same on every run, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }
}
