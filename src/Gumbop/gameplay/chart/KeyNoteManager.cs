using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// Owns the chart of the song being played: builds it from the song's note asset, pre-fills the
/// note pools, runs the song clock, spawns each note at its lane when its time comes, decides
/// which notes carry stars, and plays, pauses, rewinds and stops the song's audio.
/// </summary>
public class KeyNoteManager : MonoSingleton<KeyNoteManager>
{
    public const float stdLatency = 1.94f;
    public const float CountIn = 3.0f;
    public const string KeyNoteKey = "KeyNote";
    public const string StarKeyNoteKey = "StarKeyNote";
    public const string StarBiboKey = "StarBibo";
    public const string FxGetStarKey = "FX_GetStar";
    public const string FxGetHamsterKey = "FX_GetHamster";

    public Transform[] spawnPoint = Array.Empty<Transform>();
    public Transform endPoint = null!;
    public AudioSource audioSource = null!;

    private bool gameStart;
    public readonly List<NoteData> audioNote = new(1024);
    private float startTime;
    private float pauseTime;
    private float latency = stdLatency;
    private int audioIndex;
    private int starIndex;
    private readonly float[] starTime = { 0.33f, 0.66f };
    private int remainStar;
    public readonly List<KeyNote> movingKeyNotes = new(128);
    public List<string> KeyNoteKeys { get; set; } = new();
    public SongListData? currentSongData;

    /// <summary>Random source for lanes and looks; tests may seed it.</summary>
    public System.Random random = new();

    /// <summary>Told of every note body spawned: the body, its chart entry and its segment (0 for a single note).</summary>
    public event Action<KeyNote, NoteData, int>? NoteSpawned;

    public bool IsGameStart => gameStart;
    public float Latency => latency;
    public int AudioIndex => audioIndex;
    /// <summary>The song clock: game time since the clock read 0, kept on the music while it plays.</summary>
    public float SongTime => Time.time - startTime;

    /// <summary>How far the clock may stray from the music before it is put back on it.</summary>
    public const float SyncTolerance = 0.03f;

    public override void Init()
    {
        base.Init();
        gameStart = false;
    }

    /// <summary>
    /// Prepares the selected song: latency shift, table row, chart and pools, clip. A song whose
    /// clip or note asset is missing, or whose chart cannot be built, throws naming the resource
    /// and leaves nothing half-loaded behind.
    /// </summary>
    public Task LoadSongData()
    {
        var sound = SoundManager.Instance;
        var song = sound.CurrentSongData;
        if (song.audioClip == null)
            throw new InvalidOperationException($"song {sound.SongIndex} ({song.songName}): audio clip missing");
        if (song.songItem == null)
            throw new InvalidOperationException($"song {sound.SongIndex} ({song.songName}): note asset missing");
        latency = GameManager.Instance.Latency + stdLatency - CountIn;
        currentSongData = sound.GetData(sound.SongIndex + 1);
        LoadKeyNote(song.songItem);
        audioSource.clip = song.audioClip;
        return Task.CompletedTask;
    }

    public void LoadKeyNote(NoteAsset songItem)
    {
        var gm = GameManager.Instance;
        gm.MaxScore = 0;
        audioNote.Clear();
        var sorted = new List<AssetNote>(songItem.Notes);
        sorted.Sort(static (a, b) => a.StartTime.CompareTo(b.StartTime));
        int max = 0;
        foreach (var n in sorted)
        {
            float length = (float)n.Length;
            audioNote.Add(new NoteData((float)(n.StartTime - latency), n.PitchClass, length));
            max += NoteRules.Worth(length);
        }
        gm.MaxScore = max;
        LoadObject();
    }

    /// <summary>Appends the notes of the chart text "KeyNote/" + fileName; a missing text is logged.</summary>
    public void LoadKeyNote(string fileName)
    {
        string path = "KeyNote/" + fileName;
        var text = Resources.Load<TextAsset>(path)?.text;
        if (text == null)
        {
            Debug.LogError($"KeyNoteManager: chart text {path} not found");
            return;
        }
        ChartText.Read(text, latency, audioNote, path);
    }

    // Look keys per song-row look, built once per song so spawning never concatenates strings.
    private string[] singleLooks = Array.Empty<string>();
    private string[] longLooks = Array.Empty<string>();

    /// <summary>Pool sizes that keep a dense song from growing a pool mid-play.</summary>
    public const int JudgeTextsReady = 24;
    public const int CatchEffectsReady = 16;

    public void LoadObject()
    {
        KeyNoteKeys.Clear();
        var looks = currentSongData?.Prefab_KeyNote ?? Array.Empty<string>();
        singleLooks = new string[looks.Length];
        longLooks = new string[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            singleLooks[i] = looks[i] + "_Single";
            longLooks[i] = looks[i] + "_Long";
            KeyNoteKeys.Add(singleLooks[i]);
            KeyNoteKeys.Add(longLooks[i]);
        }
        var pools = ObjectPoolManager.Instance;
        foreach (var key in KeyNoteKeys) pools.CreateObject(key, null, 50, 10);
        pools.CreateObject(KeyNoteKey, null, 60, 20);
        pools.CreateObject(StarKeyNoteKey, null, 3, 1);
        pools.CreateObject(FxGetStarKey, null, 1, 1);
        pools.CreateObject(StarBiboKey, null, 3, 1);
        // Catch effects and judgement texts are shown many times a second in dense songs; have
        // enough ready before the music starts.
        pools.CreateObject(FxGetHamsterKey, null, 5, 1);
        pools.Prewarm(FxGetHamsterKey, CatchEffectsReady);
        SoundManager.Instance.PreloadSFX("ingame_get_star", "ingame_lose_alert", "ingame_lose_drop", "ingame_rewind",
            "ingame_result_win_sfx", "ingame_result_lose_drop");
        _ = TextManager.Instance;  // creates the judgement text pool
        pools.Prewarm(TextManager.TextJudgeKey, JudgeTextsReady);
    }

    public void SaveStartTime() => startTime = Time.time;

    public void GameStart()
    {
        gameStart = true;
        audioIndex = 0;
        starIndex = 0;
        remainStar = 0;
    }

    public void AudioStart()
    {
        // The count-in wait ends on a frame boundary, a little after the clock passed it: start the
        // music that far in, so it lines up with the clock instead of lagging by up to a frame.
        audioSource.time = MathF.Max(0f, SongTime - CountIn);
        audioSource.Play();
        musicOffset = SongTime - audioSource.time;
        Debug.Log($"KeyNoteManager: audio start ({audioSource.clip?.name})");
        audioSource.mute = !SoundManager.Instance.OnSound;
    }

    public void PlaySound()
    {
        // The engine's Play starts from the top; a resume must go on from where the song is.
        float at = audioSource.time;
        audioSource.Play();
        audioSource.time = at;
        Debug.Log("KeyNoteManager: play sound");
    }

    public void PauseSound()
    {
        audioSource.Pause();
        Debug.Log("KeyNoteManager: pause sound");
    }

    public void GamePause()
    {
        gameStart = false;
        PauseSound();
        pauseTime = Time.time;
        foreach (var n in movingKeyNotes) n.StopMove();
    }

    public void GameResume()
    {
        gameStart = true;
        float r = MathF.Min(1.0f, audioSource.time);
        audioSource.time = audioSource.time - r;
        PlaySound();
        startTime += r + (Time.time - pauseTime);
        foreach (var n in movingKeyNotes) n.Move();
    }

    public async Task GameBackMove()
    {
        foreach (var n in movingKeyNotes) n.BackMove();
        await Tasks.Delay(1500);
    }

    public void GameOver()
    {
        gameStart = false;
        audioSource.Stop();
        Debug.Log("KeyNoteManager: audio stop");
        // Release from a copy: releasing can call back into ReturnKeyNote.
        var notes = movingKeyNotes.ToArray();
        movingKeyNotes.Clear();
        foreach (var n in notes) n.Release();
    }

    public void ReturnKeyNote(KeyNote keyNote) => movingKeyNotes.Remove(keyNote);

    protected override void Update()
    {
        if (!gameStart) return;

        if (!audioSource.isPlaying && audioIndex >= audioNote.Count)
        {
            gameStart = false;
            GameManager.Instance.GameClear().Forget();
            return;
        }

        FollowMusic();

        if (starIndex < 2 && SongTime > ClipLength * starTime[starIndex])
        {
            starIndex++;
            remainStar++;
        }

        if (audioIndex < audioNote.Count && audioNote[audioIndex].time < SongTime)
        {
            var n = audioNote[audioIndex];
            spawning = n;
            spawnOverdue = MathF.Max(0f, SongTime - n.time);
            CreateRandomKeyNote(n.noteIndex, n.length, audioIndex == audioNote.Count - 1);
            spawnOverdue = 0f;
            audioIndex++;
        }
    }

    // Game time is capped per frame, the music is not: after a stall longer than the cap (a GC
    // pause, a window drag) the clock would stay behind the music for the rest of the song. Small
    // differences are left alone so the clock does not chase the mixer's buffer steps.
    private void FollowMusic()
    {
        if (!audioSource.isPlaying) return;
        float drift = SongTime - (audioSource.time + musicOffset);
        if (MathF.Abs(drift) > SyncTolerance) startTime += drift;
    }

    // Song clock minus music position, fixed when the music starts (the count-in).
    private float musicOffset = CountIn;

    private float ClipLength => audioSource.clip?.length ?? 0f;

    public void CreateRandomKeyNote(int noteIndex, float noteLength, bool isLast)
    {
        int lanes = spawnPoint.Length;
        int lane = noteIndex == -1 ? random.Next(lanes) : ((noteIndex % lanes) + lanes) % lanes;
        var sp = spawnPoint[lane];
        // The entry fell due part of a frame ago: start it that much lower, so its fall matches
        // the music to well under a frame instead of up to a whole frame late.
        var p = sp.position - new Vector3(0, spawnOverdue * NoteRules.FallSpeed, 0);
        var pools = ObjectPoolManager.Instance;

        if (!NoteRules.IsLong(noteLength))
        {
            KeyNote? note;
            string look;
            if (remainStar > 0 || isLast)
            {
                remainStar--;
                note = pools.GetObject(StarKeyNoteKey, sp, 3, 1)?.GetComponent<KeyNote>();
                look = StarBiboKey;
            }
            else
            {
                note = pools.GetObject(KeyNoteKey, sp, 40, 20)?.GetComponent<KeyNote>();
                look = singleLooks[random.Next(singleLooks.Length)];
            }
            Launch(note, look, p, 0);
            return;
        }

        string longLook = longLooks[random.Next(longLooks.Length)];
        int count = NoteRules.SegmentCount(noteLength);
        for (int i = 1; i <= count; i++)
        {
            bool star = i == count && isLast;
            var note = pools.GetObject(star ? StarKeyNoteKey : KeyNoteKey, sp, star ? 3 : 40, star ? 1 : 20)?.GetComponent<KeyNote>();
            Launch(note, star ? StarBiboKey : longLook, p + new Vector3(0, NoteRules.SegmentSpacing * i, i), i);
        }
    }

    private void Launch(KeyNote? note, string look, Vector3 position, int segment)
    {
        if (note == null) return;  // the pool has logged the missing template
        note.transform.position = position;
        note.Initialize(look, endPoint, 1);
        movingKeyNotes.Add(note);
        NoteSpawned?.Invoke(note, spawning, segment);
    }

    private NoteData spawning;
    private float spawnOverdue;
}
