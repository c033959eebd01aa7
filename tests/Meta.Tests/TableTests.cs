using Gumbop;

namespace Meta.Tests;

public class TableTests
{
    private const string SongHeader =
        "Id,StringId,ArtistNameStringId,FileName,Keyword,Order,Cond_Star,Prefab_KeyNote,Prefab_MusicSelect,Sprite_MusicSelect\n" +
        "int,string,string,string,string,int,int,string[],string,string\n";

    /// <summary>
    /// The name passed in is "Table/" plus the row type's name, the same text that errors carry as
    /// their File.
    /// </summary>
    private static ITableData<T> Load<T>(string text) where T : DataModel, new()
    {
        var table = new ITableData<T>();
        table.TableLoad("Table/" + typeof(T).Name, text);
        return table;
    }

    /// <summary>
    /// The second line holds x, y and z. It would fail as a row, because x is no integer, so
    /// passing also shows that the line is skipped.
    /// </summary>
    [Fact]
    public void RowsAreKeyedByIdAndStringId()
    {
        var t = Load<CommonData>("Id,StringId,Value\nx,y,z\n1,EPISODE_1_COND_STAR,5\n2,CONTINUE_COUNT,3\n");
        Assert.Equal(5, t.GetData("EPISODE_1_COND_STAR").Value);
        Assert.Equal(3, t.GetData(2).Value);
        Assert.Throws<KeyNotFoundException>(() => t.GetData(3));
        Assert.Throws<KeyNotFoundException>(() => t.GetData("MISSING"));
    }

    [Fact]
    public void CommentColumnIsSkippedAndDoesNotTakeANumber()
    {
        // Value is the fourth cell in the text but the second after the Ids once ~note is left
        // out. Reading 7 shows that the comment text did not slip into it.
        var t = Load<CommonData>("Id,StringId,~note,Value\n,,,\n1,A,ignored text,7\n");
        Assert.Equal(7, t.GetData("A").Value);
    }

    [Fact]
    public void SongRowReadsEveryColumn()
    {
        // The first row ends its list with a '|', which yields a third, empty element instead of
        // being dropped. The second has no '|' and yields an array of one.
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
        // Split at its inner comma, this row would have eight cells under seven headers. JP and
        // ZH_TW are checked because they stand after the quoted cell and would shift.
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
        // The second text shares no Id or StringId with the first, so a count of 1 means that A
        // and B are gone, not overwritten.
        t.TableLoad("Table/CommonData", "Id,StringId,Value\n\n3,C,3\n");
        Assert.Equal(1, t.Count);
        Assert.Equal(3, t.GetData("C").Value);
    }

    private const string LocHeader = "Id,StringId,KO,EN,JP,ZH_CN,ZH_TW\n,,,,,,\n";

    // Loads text as the named table's file and returns the table's row count.
    private static int LoadAs(string table, string text) => table switch
    {
        "CommonData" => Load<CommonData>(text).Count,
        "LocalizationData" => Load<LocalizationData>(text).Count,
        "SongListData" => Load<SongListData>(text).Count,
        _ => throw new ArgumentException(table),
    };

    public static TheoryData<string, string, int, int, string> BrokenFiles => new()
    {
        // table, text, line, column (0: the whole line), words in the message
        { "CommonData", "Id,StringId,Value\n\n1,A,1\n2,B\n", 4, 3, "2 cells" },
        { "CommonData", "Id,StringId,Value\n\n1,A,1\n\n2,B,2\n", 4, 2, "1 cells" },
        { "CommonData", "Id,StringId,Value\n\n1,\"A,1\n", 3, 2, "not closed" },
        { "CommonData", "Id,StringId,Value\n\n1,A,x1\n", 3, 3, "'x1' is not a decimal integer" },
        { "CommonData", "Id,StringId,Value\n\n1,A,99999999999\n", 3, 3, "decimal integer" },
        { "CommonData", "Id,StringId,Value\n\n1,A,1\n1,B,2\n", 4, 1, "Id 1" },
        { "CommonData", "Id,StringId,Value\n\n1,A,1\n2,A,2\n", 4, 2, "\"A\"" },
        { "CommonData", "Id,StringId,Value\n\n1,,1\n", 3, 2, "empty" },
        // A header without the Value column would leave every value at 0.
        { "CommonData", "Id,StringId\n\n1,A\n", 1, 3, "no column Value" },
        { "CommonData", "Id,StringId,~note\n\n1,A,x\n", 1, 4, "no column Value" },
        { "CommonData", "Id,,Value\n\n1,A,1\n", 1, 2, "without a name" },
        // An unquoted comma in a text shifts every later language one column to the right.
        { "LocalizationData", LocHeader + "1,Hello,ko,Hello, you,jp,cn,tw\n", 3, 8, "8 cells but the header has 7" },
        { "SongListData", SongHeader + "1,s,a,f,k,1,0,Bibo_1,Panel,Cup,extra\n", 3, 11, "11 cells" },
        // Empty files and tables without rows.
        { "CommonData", "", 1, 1, "holds no table" },
        { "SongListData", "", 1, 1, "holds no table" },
        { "SongListData", SongHeader, 3, 0, "no rows" },
        { "SongListData", SongHeader.TrimEnd('\n'), 3, 0, "no rows" },
        { "CommonData", "Id,StringId,Value", 3, 0, "no rows" },
        { "LocalizationData", "Id,StringId,KO,EN,JP,ZH_CN,ZH_TW\r\n,,,,,,\r\n", 3, 0, "no rows" },
        // A CRLF file is read like an LF one, so its errors point where an LF file's would.
        { "CommonData", "Id,StringId,Value\r\n\r\n1,A,1\r\n2,B\r\n", 4, 3, "2 cells" },
        { "CommonData", "Id,StringId,Value\r\n\r\n1,A,x\r\n", 3, 3, "'x' is not" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileNamesFileLineAndColumn(string table, string text, int line, int column, string words)
    {
        // The place is checked twice, in the exception's properties and in the message start. With
        // column 0 the message goes from the line number straight to a colon and names no column.
        var e = Assert.Throws<TableFormatException>(() => LoadAs(table, text));
        Assert.Equal("Table/" + table, e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(column, e.Column);
        Assert.Contains(words, e.Message);
        Assert.StartsWith(column > 0 ? $"Table/{table}, line {line}, column {column}" : $"Table/{table}, line {line}:", e.Message);
        // A '\r' left on a cell of a CRLF file would be quoted in the message, as in 'x' followed
        // by a carriage return.
        Assert.DoesNotContain('\r', e.Message);
    }

    [Fact]
    public void BrokenFileLeavesNothingHalfLoaded()
    {
        var t = new ITableData<CommonData>();
        t.TableLoad("Table/CommonData", "Id,StringId,Value\n\n9,OLD,9\n");
        // Row 1,A,1 is sound and comes before the broken one. A count of 0 therefore shows that
        // neither the good new row nor the old row 9 remains after a failed load.
        Assert.Throws<TableFormatException>(() => t.TableLoad("Table/CommonData", "Id,StringId,Value\n\n1,A,1\n2,B\n"));
        Assert.Equal(0, t.Count);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void LfAndCrLfFilesReadTheSame(string eol)
    {
        // Puts the line ending after the last line too, so the last cell of the last row is also
        // followed by it.
        string Lines(params string[] lines) => string.Join(eol, lines) + eol;
        // Takes the column names from SongHeader and uses "x" as the second line, whose content
        // and cell count do not matter.
        var songs = Load<SongListData>(Lines(SongHeader.TrimEnd('\n').Split('\n')[0], "x",
            "1,s,a,f,k,1,3,Bibo_1|Bibo_2,Panel,Cup"));
        var row = songs.GetData("s");
        // Sprite_MusicSelect is the last column, where an unstripped '\r' would show up as
        // "Cup\r". The Value and ZH_TW checks below cover the same spot in the other tables.
        Assert.Equal("Cup", row.Sprite_MusicSelect);
        Assert.Equal(new[] { "Bibo_1", "Bibo_2" }, row.Prefab_KeyNote);
        Assert.Equal(3, row.Cond_Star);
        var common = Load<CommonData>(Lines("Id,StringId,Value", "", "1,A,7"));
        Assert.Equal(7, common.GetData("A").Value);
        var texts = Load<LocalizationData>(Lines("Id,StringId,KO,EN,JP,ZH_CN,ZH_TW", "", "1,K,ko,\"a, b\",jp,cn,tw"));
        Assert.Equal(("a, b", "tw"), (texts.GetData("K").EN, texts.GetData("K").ZH_TW));
    }
}
