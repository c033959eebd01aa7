using Gumbop;

namespace Meta.Tests;

public class TableTests
{
    /// <summary>
    /// Ends with a line break, so a test can append rows directly; each row needs ten cells in this
    /// column order.
    /// </summary>
    private const string SongHeader =
        "Id,StringId,ArtistNameStringId,FileName,Keyword,Order,Cond_Star,Prefab_KeyNote,Prefab_MusicSelect,Sprite_MusicSelect\n" +
        "int,string,string,string,string,int,int,string[],string,string\n";

    private static ITableData<T> Load<T>(string text) where T : DataModel, new()
    {
        var table = new ITableData<T>();
        table.TableLoad("Table/" + typeof(T).Name, text);
        return table;
    }

    [Theory]
    [InlineData("Id,StringId,Value\nint,string,int")]
    [InlineData("Id,StringId,Value\nint,string,int\n")]
    [InlineData("Id,StringId,Value")]
    public void HeaderAndSecondLineOnlyGiveAnEmptyTable(string text)
    {
        Assert.Equal(0, Load<CommonData>(text).Count);
    }

    [Fact]
    public void RowsAreKeyedByIdAndStringId()
    {
        // The second line holds x,y,z here, so the load cannot depend on type names standing
        // there.
        var t = Load<CommonData>("Id,StringId,Value\nx,y,z\n1,EPISODE_1_COND_STAR,5\n2,CONTINUE_COUNT,3\n");
        Assert.Equal(5, t.GetData("EPISODE_1_COND_STAR").Value);
        Assert.Equal(3, t.GetData(2).Value);
        Assert.Throws<KeyNotFoundException>(() => t.GetData(3));
        Assert.Throws<KeyNotFoundException>(() => t.GetData("MISSING"));
    }

    [Fact]
    public void CommentColumnIsSkippedAndDoesNotTakeANumber()
    {
        // The row still carries a cell for the ~note column: 7 is the fourth cell and has to land
        // in Value, the fourth header.
        var t = Load<CommonData>("Id,StringId,~note,Value\n,,,\n1,A,ignored text,7\n");
        Assert.Equal(7, t.GetData("A").Value);
    }

    [Fact]
    public void SongRowReadsEveryColumn()
    {
        // The last "|" in the list cell is kept as a separator, so KeyNote_A|KeyNote_B| gives
        // three entries, the third empty.
        var t = Load<SongListData>(SongHeader + "101,song_a,artist_a,a.mid,kw,3,,KeyNote_A|KeyNote_B|,Panel_A,Cup_A\n" +
                                   "102,song_b,artist_b,b.mid,kw,4,-2,KeyNote_C,Panel_B,Cup_B\n");
        var a = t.GetData(101);
        Assert.Equal(0, a.Cond_Star); // empty cell: free from the start
        Assert.Equal(new[] { "KeyNote_A", "KeyNote_B", "" }, a.Prefab_KeyNote);
        Assert.Equal("Panel_A", a.Prefab_MusicSelect);
        Assert.Equal("Cup_A", a.Sprite_MusicSelect);
        Assert.Equal(3, a.Order);
        var b = t.GetData("song_b");
        Assert.Equal(-2, b.Cond_Star);
        Assert.Equal(new[] { "KeyNote_C" }, b.Prefab_KeyNote);
    }

    [Fact]
    public void QuotedCellKeepsItsCommaAndLaterCellsStayInPlace()
    {
        // Splitting at the quoted comma would make eight cells for seven columns, which the JP and
        // ZH_TW checks would notice.
        var t = Load<LocalizationData>("Id,StringId,KO,EN,JP,ZH_CN,ZH_TW\n,,,,,,\n" +
                                       "1,Toast_NewSong,ko,\"Hello, {0}!\",jp,cn,tw\n");
        var row = t.GetData("Toast_NewSong");
        Assert.Equal("Hello, {0}!", row.EN);
        Assert.Equal("jp", row.JP);
        Assert.Equal("tw", row.ZH_TW);
    }

    [Fact]
    public void LoadingTwiceReplacesTheRows()
    {
        var t = new ITableData<CommonData>();
        t.TableLoad("Table/CommonData", "Id,StringId,Value\n\n1,A,1\n2,B,2\n");
        t.TableLoad("Table/CommonData", "Id,StringId,Value\n\n3,C,3\n");
        Assert.Equal(1, t.Count);
        Assert.Equal(3, t.GetData("C").Value);
    }

    /// <summary>
    /// Lines count from 1 with the header included, and a column is a cell number, not a character
    /// position. A short row points at its first missing cell: "2,B" gives column 3. A repeated key
    /// is reported at its second appearance.
    /// </summary>
    public static TheoryData<string, int, int, string> BrokenFiles => new()
    {
        // text, line, column, words in the message
        { "Id,StringId,Value\n\n1,A,1\n2,B\n", 4, 3, "2 cells" },
        { "Id,StringId,Value\n\n1,A,1\n\n2,B,2\n", 4, 2, "1 cells" },
        { "Id,StringId,Value\n\n1,\"A,1\n", 3, 2, "not closed" },
        { "Id,StringId,Value\n\n1,A,x1\n", 3, 3, "'x1' is not a decimal integer" },
        { "Id,StringId,Value\n\n1,A,99999999999\n", 3, 3, "decimal integer" },
        { "Id,StringId,Value\n\n1,A,1\n1,B,2\n", 4, 1, "Id 1" },
        { "Id,StringId,Value\n\n1,A,1\n2,A,2\n", 4, 2, "\"A\"" },
        { "Id,StringId,Value\n\n1,,1\n", 3, 2, "empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileNamesFileLineAndColumn(string text, int line, int column, string words)
    {
        var t = new ITableData<CommonData>();
        // The old row makes the final count meaningful: a failed load must drop earlier contents
        // as well as rows read before the error.
        t.TableLoad("Table/CommonData", "Id,StringId,Value\n\n9,OLD,9\n");
        var e = Assert.Throws<TableFormatException>(() => t.TableLoad("Table/CommonData", text));
        Assert.Equal("Table/CommonData", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(column, e.Column);
        Assert.Contains(words, e.Message);
        Assert.StartsWith($"Table/CommonData, line {line}, column {column}", e.Message);
        Assert.Equal(0, t.Count); // nothing half-loaded
    }
}
