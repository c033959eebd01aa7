using Gumbop.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Gumbop;

/// <summary>
/// Reads the song list settings asset: the JSON text resource "SettingData", an object with a
/// "songDatas" array whose entries name their clips and note asset:
/// { "songName", "songArtist", "order", "key", "audioClip": "Sound/bgm/..", "audioShortClip": "Sound/bgm/..", "songItem": "Songs/.." }.
/// A clip or note asset that cannot be loaded is logged by name and left empty, so the song
/// list still opens and only that song refuses to start.
/// </summary>
public static class SettingDataAsset
{
    public const string ResourcePath = "SettingData";

    public static SettingData Load()
    {
        var text = Resources.Load<TextAsset>(ResourcePath);
        if (text == null)
        {
            Debug.LogError($"SettingData: settings asset {ResourcePath} not found; no songs");
            return new SettingData();
        }
        return Parse(text.text, LoadClip, LoadNotes);
    }

    public static SettingData Parse(string json, Func<string, AudioClip?> clips, Func<string, NoteAsset?> notes)
    {
        var data = new SettingData();
        JObject root;
        try { root = JObject.Parse(json); }
        catch (JsonException e)
        {
            Debug.LogError($"SettingData: settings asset {ResourcePath} is not valid JSON: {e.Message}");
            return data;
        }
        if (root["songDatas"] is not JArray songs)
        {
            Debug.LogError($"SettingData: settings asset {ResourcePath} has no songDatas list");
            return data;
        }
        var paths = new List<(string?, string?)>();
        foreach (var s in songs.OfType<JObject>())
        {
            data.songDatas.Add(new SongData
            {
                songName = (string?)s["songName"] ?? "",
                songArtist = (string?)s["songArtist"] ?? "",
                order = (int?)s["order"] ?? 0,
                key = (int?)s["key"] ?? 0,
                songItem = Resolve((string?)s["songItem"], notes),
            });
            paths.Add(((string?)s["audioClip"], (string?)s["audioShortClip"]));
        }
        data.SetLazyClips(paths, clips);
        return data;
    }

    private static T? Resolve<T>(string? path, Func<string, T?> load) where T : class =>
        string.IsNullOrWhiteSpace(path) ? null : load(path);

    private static AudioClip? LoadClip(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) Debug.LogError($"SettingData: audio clip {path} not found");
        return clip;
    }

    private static NoteAsset? LoadNotes(string path)
    {
        var notes = Resources.Load<NoteAsset>(path);
        if (notes == null) Debug.LogError($"SettingData: note asset {path} not found or unreadable");
        return notes;
    }
}
