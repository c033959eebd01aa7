using Gumbop.Engine;
namespace Gumbop;

/// <summary>The authored record of one song: texts, table key, audio and note asset.</summary>
public struct SongData
{
    public string songName;
    public string songArtist;
    public int order;
    /// <summary>Id of the song's row in the song table.</summary>
    public int key;
    public AudioClip? audioClip;
    public AudioClip? audioShortClip;
    public NoteAsset? songItem;
}
