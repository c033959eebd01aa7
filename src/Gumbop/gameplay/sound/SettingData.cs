using Gumbop.Engine;
namespace Gumbop;

/// <summary>The authored song list: one <see cref="SongData"/> per song, in song-index order.</summary>
public class SettingData
{
    public List<SongData> songDatas = new();

    // Audio paths of songs whose clips are loaded on first use: decoding every song's full audio
    // at start-up would cost seconds and crowd the worker threads.
    private List<(string? full, string? preview)>? clipPaths;
    private bool[]? clipsLoaded;
    private Func<string, AudioClip?>? clipLoader;

    internal void SetLazyClips(List<(string? full, string? preview)> paths, Func<string, AudioClip?> loader)
    {
        clipPaths = paths;
        clipsLoaded = new bool[paths.Count];
        clipLoader = loader;
    }

    /// <summary>Song <paramref name="index"/> with its clips loaded.</summary>
    public SongData Song(int index)
    {
        var song = songDatas[index];
        if (clipPaths == null || clipsLoaded == null || clipLoader == null || index >= clipsLoaded.Length || clipsLoaded[index])
            return song;
        var (full, preview) = clipPaths[index];
        if (song.audioClip == null && !string.IsNullOrWhiteSpace(full)) song.audioClip = clipLoader(full);
        if (song.audioShortClip == null && !string.IsNullOrWhiteSpace(preview)) song.audioShortClip = clipLoader(preview);
        songDatas[index] = song;
        clipsLoaded[index] = true;
        return song;
    }

    /// <summary>
    /// Where the song list comes from. Hosts and tests may replace it; the default reads the
    /// settings asset through <see cref="SettingDataAsset"/>.
    /// </summary>
    public static Func<SettingData> Loader = SettingDataAsset.Load;

    private static SettingData? current;

    /// <summary>The loaded song list, read once per process (or after <see cref="Reset"/>).</summary>
    public static SettingData Current => current ??= Loader();

    public static void Reset() => current = null;
}
