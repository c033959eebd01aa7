namespace Gumbop;

/// <summary>
/// One song's table row. <see cref="Cond_Star"/> is the unlock rule: above 0 the total stars needed,
/// 0 free from the start, -1 unlocked by a rewarded ad, -2 the letter's song.
/// </summary>
public class SongListData : DataModel
{
    public const int CondFree = 0;
    public const int CondAd = -1;
    public const int CondLetter = -2;

    private static readonly string[] ColumnNames =
    {
        "Id", "StringId", "ArtistNameStringId", "FileName", "Keyword", "Order", "Cond_Star",
        "Prefab_KeyNote", "Prefab_MusicSelect", "Sprite_MusicSelect",
    };

    public override IReadOnlyList<string> Columns => ColumnNames;

    public string ArtistNameStringId { get; set; } = null!;
    public string FileName { get; set; } = null!;
    public string Keyword { get; set; } = null!;
    public int Order { get; set; }
    public int Cond_Star { get; set; }
    public string[] Prefab_KeyNote { get; set; } = null!;
    public string Prefab_MusicSelect { get; set; } = null!;
    public string Sprite_MusicSelect { get; set; } = null!;

    public override void Parse(int index, string value)
    {
        if (ParseKeys(index, value)) return;
        switch (index)
        {
            case 2: ArtistNameStringId = value; break;
            case 3: FileName = value; break;
            case 4: Keyword = value; break;
            case 5: Order = ParseInt(value); break;
            case 6: Cond_Star = ParseInt(value); break;
            // Empty pieces are kept: the chart picks one entry at random per note.
            case 7: Prefab_KeyNote = value.Split('|'); break;
            case 8: Prefab_MusicSelect = value; break;
            case 9: Sprite_MusicSelect = value; break;
        }
    }
}
