using Gumbop.Engine;
namespace Gumbop;

/// <summary>The authored song list: one <see cref="SongData"/> per song, in song-index order.</summary>
public class SettingData
{
    public List<SongData> songDatas = new();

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
