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
    // Doubles: a float game time loses a millisecond's resolution after about two hours of play.
    private double startTime;
    private double pauseTime;
    private bool audioStarted;
    private bool musicEnded;
    private bool notesRewound;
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
    /// <summary>The song clock: game time since the clock read 0, kept on the heard music while it plays.</summary>
    public float SongTime => (float)(Time.timeAsDouble - startTime);

    /// <summary>An error this large is a stall (a frame over the game-time cap, a starved output): the clock jumps.</summary>
    public const float StallTolerance = 0.05f;
    /// <summary>Share of the clock's error taken out per heard-position reading: smooths the reading's jitter.</summary>
    public const float SlewGain = 0.1f;
    /// <summary>The most a slew moves the clock in one reading.</summary>
    public const float MaxSlewStep = 0.002f;

    /// <summary>
    /// Drawn clock (song clock less <see cref="DrawLag"/>) minus the heard music position, one sample
    /// per fresh reading while the music plays: what the player sees against what they hear.
    /// </summary>
    public readonly ClockSamples ClockError = new();

    /// <summary>
    /// Seconds the heard music runs behind the song clock (the output's lag, smoothed): falling
    /// notes are drawn this much of their fall higher than their bodies. 0 without a sound card.
    /// </summary>
    public float DrawLag => (float)drawLag;
    /// <summary>Share of the gap between the measured lag and <see cref="DrawLag"/> taken per frame.</summary>
    public const double DrawLagGain = 0.05;
    /// <summary>A lag change this large (a device found or lost) is taken at once.</summary>
    public const double DrawLagJump = 0.02;
    private double drawLag;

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
        // With nothing to catch the song would "clear" with 0 points: refuse it instead.
        if (audioNote.Count == 0)
            throw new InvalidOperationException($"song {sound.SongIndex} ({song.songName}): the chart has no notes");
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

    public void SaveStartTime() => startTime = Time.timeAsDouble;

    public void GameStart()
    {
        gameStart = true;
        audioStarted = false;
        musicEnded = false;
        notesRewound = false;
        audioIndex = 0;
        starIndex = 0;
        remainStar = 0;
        ClockError.Clear();
        drawLag = AudioSettings.outputLatency;
    }

    /// <summary>True once the song's audio has been started (the count-in is over).</summary>
    public bool AudioStarted => audioStarted;

    public void AudioStart()
    {
        // The count-in wait ends on a frame boundary, a little after the clock passed it: start the
        // music that far in, so it lines up with the clock instead of lagging by up to a frame.
        // Play starts from the top, so the position is set after it.
        audioSource.Play();
        audioSource.time = MathF.Max(0f, SongTime - CountIn);
        // The music is set to play this position at this frame's moment.
        musicOffset = Time.timeAsDouble - startTime - audioSource.mixTime;
        lastHeard = -1f;
        anchorPending = true;
        audioStarted = true;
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
        notesRewound = false;
        PauseSound();
        pauseTime = Time.timeAsDouble;
        foreach (var n in movingKeyNotes)
        {
            // Freeze every note at this frame's place, whether or not its own update ran yet, so
            // all of them agree with the clock that stops here.
            n.FallThisFrame();
            n.StopMove();
        }
    }

    /// <summary>
    /// How far the next resume takes the clock and the music back: a second, or to the start.
    /// Nothing once the music has played out (the last notes may still be falling): a resume then
    /// goes on without music rather than playing the song again from the top.
    /// </summary>
    public float RewindSeconds => musicEnded ? 0f : MathF.Min(1.0f, audioSource.time);

    /// <summary>
    /// Raises the notes frozen in flight by what the next resume rewinds, so they fall again onto
    /// their music; the player sees them there while the swipe prompt waits. Once per pause.
    /// </summary>
    public void RewindFallingNotes()
    {
        if (notesRewound) return;
        notesRewound = true;
        ShiftFallingNotes(-RewindSeconds, frozenToo: true);
    }

    public void GameResume()
    {
        gameStart = true;
        float r = RewindSeconds;
        RewindFallingNotes();
        notesRewound = false;
        if (!musicEnded)
        {
            audioSource.time = audioSource.time - r;
            PlaySound();
        }
        startTime += r + (Time.timeAsDouble - pauseTime);
        lastHeard = -1f;
        anchorPending = true;
        foreach (var n in movingKeyNotes)
        {
            // The clock stands at the resume point this frame, so the notes do too: undo the step
            // a fall makes at once on starting, and they fall on from the next frame.
            var p = n.transform.position;
            n.Move();
            if (!n.IsMissed) n.transform.position = p;
        }
    }

    public async Task GameBackMove()
    {
        // The notes glide up by exactly what the resume will rewind (less than a second when the
        // music is not a second in yet), so they come down again on their music.
        float r = RewindSeconds;
        notesRewound = true;
        foreach (var n in movingKeyNotes)
            if (!n.IsMissed) n.BackMove(r);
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

        // While scheduling, music that is not playing has played out.
        if (audioStarted && !audioSource.isPlaying) musicEnded = true;

        // The song is over once its music has played to the end and every note has landed (caught,
        // missed, or gone past), so the saved result holds every catch of the song.
        if (musicEnded && audioIndex >= audioNote.Count && !AnyNoteStillToLand())
        {
            gameStart = false;
            GameManager.Instance.GameClear().Forget();
            return;
        }

        FollowDrawLag();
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

        LiftFallingNotes();
    }

    // The logic (contacts, judgement, sound) runs on the mix point so a catch's sound lands on its
    // music; the player hears that music one output lag later, so the looks are drawn that far back
    // up their fall. The music's heard position is its mix position less exactly that lag, so the
    // output's latency is read directly rather than as the gap between the two positions.
    private void FollowDrawLag()
    {
        double lag = AudioSettings.outputLatency, diff = lag - drawLag;
        drawLag = Math.Abs(diff) > DrawLagJump ? lag : drawLag + diff * DrawLagGain;
    }

    private void LiftFallingNotes()
    {
        float lift = (float)drawLag * NoteRules.FallSpeed;
        foreach (var n in movingKeyNotes)
            if (!n.isCollision && !n.IsMissed) n.SetDrawLift(lift);
    }

    // The clock runs on game time between readings and is steered onto the heard music at each
    // fresh reading: small errors (the reading's jitter, the device's clock rate) are slewed out a
    // little at a time, a large one (a frame over the game-time cap, a starved output) is a stall
    // and is jumped. Notes in flight move with every correction, so they stay on their music too.
    private void FollowMusic()
    {
        if (!audioStarted || !audioSource.isPlaying) return;
        // The music at this frame's mix point: a catch's sound enters the mix there, so a clock on it
        // puts the sound on its note's music (the heard position, time, is the output's latency behind).
        float heard = (float)audioSource.mixTime;
        if (heard == lastHeard) return;  // no new reading this frame: the clock runs on
        bool moving = lastHeard >= 0f;
        lastHeard = heard;
        // After a start or a resume the output may not be playing the music yet (its position
        // stands still until it is heard): wait until it moves, then put the clock on it at once.
        if (!moving) return;
        double error = Time.timeAsDouble - startTime - musicOffset - heard;
        double step;
        if (anchorPending)
        {
            anchorPending = false;
            step = error;
        }
        else if (Math.Abs(error) > StallTolerance)
        {
            step = error;
            ClockError.Stalls++;
        }
        else
        {
            // Reported as the player meets it: the drawn clock against the music being heard, once
            // it is heard (at the start the heard position stands at 0 for one output lag).
            float heardNow = audioSource.time;
            if (heardNow > 0f) ClockError.Add((float)(Time.timeAsDouble - startTime - musicOffset - drawLag - heardNow));
            step = Math.Clamp(error * SlewGain, -MaxSlewStep, MaxSlewStep);
        }
        startTime += step;
        // Below a microsecond the notes would move by less than a pixel's thousandth.
        if (Math.Abs(step) > 1e-6) ShiftFallingNotes(-(float)step, frozenToo: false);
    }

    // Moves falling notes as if the clock had run on by the given seconds (negative: back up).
    private void ShiftFallingNotes(float seconds, bool frozenToo)
    {
        if (seconds == 0f) return;
        float dy = -seconds * NoteRules.FallSpeed;
        foreach (var n in movingKeyNotes)
        {
            if (n.isCollision || n.IsMissed || !(n.IsMoving || frozenToo)) continue;
            var p = n.transform.position;
            n.transform.position = new Vector3(p.x, p.y + dy, p.z);
        }
    }

    /// <summary>True while a note can still be caught or missed: spawned, not caught, not missed, above the end point.</summary>
    public bool AnyNoteStillToLand()
    {
        float end = endPoint.position.y;
        foreach (var n in movingKeyNotes)
            if (!n.isCollision && !n.IsMissed && n.transform.position.y > end) return true;
        return false;
    }

    // Song clock minus music position, fixed when the music starts (the count-in).
    private double musicOffset = CountIn;
    private float lastHeard = -1f;
    private bool anchorPending;

    private float ClipLength => audioSource.clip?.length ?? 0f;

    public void CreateRandomKeyNote(int noteIndex, float noteLength, bool isLast)
    {
        int lanes = spawnPoint.Length;
        int lane = noteIndex == -1 ? random.Next(lanes) : ((noteIndex % lanes) + lanes) % lanes;
        var sp = spawnPoint[lane];
        // The entry fell due part of a frame ago: start it that much lower, so its fall matches
        // the music to well under a frame instead of up to a whole frame late. Its first fall
        // step happens at once on spawning and is already counted in that.
        var p = sp.position - new Vector3(0, (spawnOverdue - Time.deltaTime) * NoteRules.FallSpeed, 0);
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
