using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// Music (one track, faded on every change), sound effects (a ring of players so several can
/// overlap), the player's sound switch, the selected song and the song list.
/// </summary>
public class SoundManager : MonoSingleton<SoundManager>
{
    public const string KeySongIndex = "SongIndex";
    public const string KeyOnSound = "OnSound";
    public const string SfxFolder = "Sound/sfx/";
    public const string BgmFolder = "Sound/bgm/";

    public SettingData settingData = null!;

    /// <summary>The manager if one exists, without creating it (the progress record asks, and must not make one).</summary>
    public static SoundManager? Existing => instance;
    public AudioSource[] audioSourceSFX = Array.Empty<AudioSource>();
    public AudioSource audioSourceBGM = null!;
    public AudioClip? ClipLetterBGM;

    private readonly Dictionary<string, AudioClip?> audioClips = new();
    private const float bgmMaxVolume = 0.5f;
    private int sfxIndex;

    protected override void Awake()
    {
        base.Awake();
        playerSongs.StartScan();
        Init();
        OnSound = OnSound;
    }

    public int SongIndex
    {
        get => PlayerPrefs.GetInt(KeySongIndex, 0);
        set => PlayerPrefs.SetInt(KeySongIndex, value);
    }

    public bool OnSound
    {
        get => PlayerPrefs.GetInt(KeyOnSound, 1) == 1;
        set
        {
            PlayerPrefs.SetInt(KeyOnSound, value ? 1 : 0);
            foreach (var s in audioSourceSFX) s.mute = !value;
            if (audioSourceBGM != null) audioSourceBGM.mute = !value;
        }
    }

    /// <summary>The player's own songs; the playable ones follow the built-in songs' indices.</summary>
    public PlayerSongLibrary playerSongs = new();

    public int BuiltInSongCount => settingData.songDatas.Count;
    public int SongCount => settingData.songDatas.Count + playerSongs.Playable.Count;
    public SongData CurrentSongData => SongAt(SongIndex);
    public string CurrentSongTitle => CurrentSongData.songName;

    /// <summary>The player's song at song index <paramref name="songIndex"/>, or null for a built-in song.</summary>
    public PlayerSong? GetPlayerSong(int songIndex)
    {
        int i = songIndex - settingData.songDatas.Count;
        var list = playerSongs.Playable;
        return i >= 0 && i < list.Count ? list[i] : null;
    }

    public bool IsPlayerSong(int songIndex) => GetPlayerSong(songIndex) != null;

    /// <summary>Song <paramref name="songIndex"/> with its clips loaded, built-in or the player's.</summary>
    public SongData SongAt(int songIndex) => GetPlayerSong(songIndex)?.ToSongData() ?? settingData.Song(songIndex);

    public string GetSongTitle(int songIndex) => GetPlayerSong(songIndex)?.Title ?? settingData.songDatas[songIndex].songName;
    public string GetSongArtist(int songIndex) => GetPlayerSong(songIndex)?.Artist ?? settingData.songDatas[songIndex].songArtist;

    /// <summary>The song-table row of song number <paramref name="songIndex"/>, counted from 1.</summary>
    public SongListData GetData(int songIndex) =>
        GetPlayerSong(songIndex - 1)?.Row ?? TableLoader.SongList.GetData(settingData.songDatas[songIndex - 1].key);

    /// <summary>
    /// Reads the player's songs folder again. A selected player's song stays selected by its folder
    /// name when others come or go; a removed one gives way to the last song. True when anything changed.
    /// </summary>
    public bool RescanPlayerSongs()
    {
        var selected = GetPlayerSong(SongIndex)?.Folder;
        if (!playerSongs.Rescan()) return false;
        if (selected != null)
        {
            int at = playerSongs.IndexOf(selected);
            SongIndex = at >= 0 ? BuiltInSongCount + at : Math.Max(0, SongCount - 1);
        }
        else if (SongIndex >= SongCount) SongIndex = Math.Max(0, SongCount - 1);
        return true;
    }

    /// <summary>
    /// Returns the 0-based index of the first song whose table row has Cond_Star -2, or -1 if none
    /// has. GetData counts from 1, so add 1 before passing the result there.
    /// </summary>
    public int GetLetterSongIndex()
    {
        for (int i = 0; i < settingData.songDatas.Count; i++)
            if (TableLoader.SongList.GetData(settingData.songDatas[i].key).Cond_Star == -2) return i;
        return -1;
    }

    public async Task PlaySFX(string clip, float delay)
    {
        if (delay > 0) await Tasks.Delay((int)(delay * 1000));
        if (audioSourceSFX.Length == 0) return;
        var c = GetClip(SfxFolder, clip);
        var source = audioSourceSFX[sfxIndex];
        source.Stop();
        source.clip = c;
        if (c != null) source.Play();
        // Advances even when the clip was missing. With 3 sources the slots go 0, 1, 2, 0, so a
        // fourth effect cuts off the first if it is still playing.
        sfxIndex = (sfxIndex + 1) % audioSourceSFX.Length;
    }

    public async Task PlayBGM(string clip)
    {
        await FadeOutBGM();
        var c = GetClip(BgmFolder, clip);
        StartMusic(c);
        await FadeInBGM();
    }

    public async Task PlayBGM(AudioClip? clip)
    {
        // FadeOutBGM clears the clip, so after a stop the same track gets past this check and
        // starts again.
        if (audioSourceBGM.clip == clip) return;
        await FadeOutBGM();
        StartMusic(clip);
        await FadeInBGM();
    }

    private void StartMusic(AudioClip? clip)
    {
        audioSourceBGM.volume = bgmMaxVolume;
        audioSourceBGM.clip = clip;
        if (clip != null) audioSourceBGM.Play();
    }

    public void PlayShortMusic()
    {
        // A song index left over from a removed player's song plays nothing rather than failing.
        if (SongIndex < 0 || SongIndex >= SongCount) return;
        if (GetPlayerSong(SongIndex) is { } own) PlayPlayerPreview(own).Forget();
        else PlayBGM(CurrentSongData.audioShortClip).Forget();
    }

    private async Task PlayPlayerPreview(PlayerSong song)
    {
        var clip = await song.PreviewAsync();
        // The player may have moved on while the preview was made.
        if (GetPlayerSong(SongIndex) != song) return;
        await PlayBGM(clip);
    }

    public void StopBGM() => FadeOutBGM().Forget();

    public async Task FadeOutBGM()
    {
        // Counts down from full volume, not from the source's current one; at 1.5 per second, 0.5
        // takes about a third of a second.
        float v = bgmMaxVolume;
        while (v > 0)
        {
            v -= Time.deltaTime * 1.5f;
            audioSourceBGM.volume = MathF.Max(v, 0f);
            await Tasks.NextFrame();
        }
        audioSourceBGM.Stop();
        audioSourceBGM.clip = null;
    }

    public async Task FadeInBGM()
    {
        float v = 0f;
        while (v < bgmMaxVolume)
        {
            v += Time.deltaTime * 1.5f;
            audioSourceBGM.volume = v;
            await Tasks.NextFrame();
        }
    }

    /// <summary>Loads effect clips into the cache now, so their first play does not decode mid-song.</summary>
    public void PreloadSFX(params string[] names)
    {
        foreach (var n in names) GetClip(SfxFolder, n);
    }

    /// <summary>A cached clip by bare name; a missing resource is cached as none and logged once.</summary>
    private AudioClip? GetClip(string folder, string name)
    {
        // A cached null counts as found, which keeps a missing clip from being looked up again.
        // The key omits the folder, so an effect and a track need different names.
        if (!audioClips.TryGetValue(name, out var c))
        {
            c = Resources.Load<AudioClip>(folder + name);
            if (c == null) Debug.LogError($"SoundManager: audio clip {folder}{name} not found");
            audioClips[name] = c;
        }
        return c;
    }
}

/// <summary>Lets authored animations play a sound effect by name.</summary>
public class AnimationEventSound : MonoBehaviour
{
    /// <summary>
    /// With delay 0 PlaySFX never waits, so the effect starts within this call.
    /// </summary>
    public void PlaySound(string sfxName) => SoundManager.Instance.PlaySFX(sfxName, 0).Forget();
}
