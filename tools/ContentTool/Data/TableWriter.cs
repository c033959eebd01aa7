using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gumbop.Tools.Content.Data;

/// <summary>
/// Writes the tables that follow from the song catalog: the song table and the song settings
/// asset. CommonData and LocalizationData are authored by hand.
/// </summary>
public static class TableWriter
{
    public static void Write(ToolContext ctx)
    {
        var sb = new StringBuilder();
        sb.Append("Id,StringId,ArtistNameStringId,FileName,Keyword,Order,Cond_Star,Prefab_KeyNote,Prefab_MusicSelect,Sprite_MusicSelect\n");
        sb.Append("int,string,string,string,string,int,int,string[],string,string");
        int order = 1;
        foreach (var s in SongCatalog.Songs)
        {
            sb.Append('\n');
            sb.Append(string.Join(",", s.Id, s.StringId, s.ArtistKey, s.Name, s.Keyword, order++, s.CondStar,
                string.Join("|", s.Looks), s.Panel, s.Picture));
        }
        // No line feed after the last row, so the file reads the same with stricter table readers.
        ToolContext.WriteText(ctx.ContentPath("Table", "SongListData.csv"), sb.ToString());

        var list = new JsonArray();
        order = 1;
        foreach (var s in SongCatalog.Songs)
        {
            list.Add(new JsonObject
            {
                ["songName"] = s.Title,
                ["songArtist"] = s.Artist,
                ["order"] = order++,
                ["key"] = s.Id,
                ["audioClip"] = "Sound/bgm/" + s.FullClip,
                ["audioShortClip"] = "Sound/bgm/" + s.ShortClip,
                ["songItem"] = "Songs/" + s.Name,
            });
        }
        var root = new JsonObject { ["songDatas"] = list };
        string json = root.ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }).Replace("\r\n", "\n") + "\n";
        ToolContext.WriteText(ctx.ContentPath("SettingData.json"), json);
        Console.WriteLine($"  {SongCatalog.Songs.Length} songs -> Table/SongListData.csv, SettingData.json");
    }
}
