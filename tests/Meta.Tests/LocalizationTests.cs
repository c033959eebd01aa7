/*
 * Exercises text lookup by language, from the stored "Language" code to the column that
 * LocalizationManager returns. Tests other than the one on the shipped content first replace the
 * localization table through UseTable. They then read keys with Local or Raw, all inside
 * MetaHost.Invoke. Language is changed either by ChangeLanguage or by writing the preference
 * directly before the lookup.
 */
using Gumbop;
using Gumbop.Engine;

namespace Meta.Tests;

public class LocalizationTests
{
    /// <summary>
    /// Supplies the header line and the blank line that follows it, so callers pass only data rows.
    /// A row needs seven fields in header order, and KO comes before EN.
    /// </summary>
    private static void UseTable(string text) =>
        TableLoader.Localization.TableLoad("Table/LocalizationData", "Id,StringId,KO,EN,JP,ZH_CN,ZH_TW\n\n" + text);

    [Fact]
    public void FreshInstallReadsEnglishAndAChosenLanguageSurvivesARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gumbop-meta-tests", Guid.NewGuid().ToString("N"));
        // The first host must be disposed before the second opens the same folder, which stands
        // for a restart. The random folder name keeps runs apart.
        using (var h = new MetaHost(dataDir: dir))
        {
            h.Invoke(() =>
            {
                UseTable("1,Hello,안녕,Hello,こんにちは,你好,妳好\n");
                Assert.Equal("Hello", LocalizationManager.Instance.Local("Hello"));
                var raised = 0;
                LocalizationManager.Instance.EventChangeLangauge += () => raised++;
                LocalizationManager.Instance.ChangeLanguage(LanguageCodes.Korean);
                Assert.Equal(1, raised);
                Assert.Equal("안녕", LocalizationManager.Instance.Local("Hello"));
                PlayerPrefs.Save();
            });
        }
        using (var h = new MetaHost(dataDir: dir))
        {
            h.Invoke(() =>
            {
                UseTable("1,Hello,안녕,Hello,こんにちは,你好,妳好\n");
                // 23 is the stored code for Korean. This host never calls ChangeLanguage, so the
                // value can only come from the saved preferences.
                Assert.Equal(23, LocalizationManager.Instance.SystemLanguage);
                Assert.Equal("안녕", LocalizationManager.Instance.Local("Hello"));
            });
        }
    }

    /// <summary>
    /// 6 and -1 have no column of their own and fall back to English.
    /// </summary>
    [Theory]
    [InlineData(6, "en")]
    [InlineData(22, "jp")]
    [InlineData(40, "cn")]
    [InlineData(41, "tw")]
    [InlineData(-1, "en")]
    public void StoredCodeSelectsItsColumn(int code, string expected)
    {
        using var h = new MetaHost();
        h.Invoke(() =>
        {
            UseTable("1,K,ko,en,jp,cn,tw\n");
            PlayerPrefs.SetInt("Language", code);
            Assert.Equal(expected, LocalizationManager.Instance.Local("K"));
        });
    }

    [Fact]
    public void BackslashNBecomesALineBreakOnlyInLocal()
    {
        using var h = new MetaHost();
        h.Invoke(() =>
        {
            // The doubled backslash puts the two characters \ and n into the cell, while the final
            // single \n really ends the row.
            UseTable("1,Two,a\\nb,one\\ntwo,c,d,e\n");
            Assert.Equal("one\ntwo", LocalizationManager.Instance.Local("Two"));
            Assert.Equal("one\\ntwo", LocalizationManager.Instance.Raw("Two"));
        });
    }

    [Fact]
    public void AMissingKeyIsAnErrorThatNamesIt()
    {
        using var h = new MetaHost();
        h.Invoke(() =>
        {
            UseTable("1,K,ko,en,jp,cn,tw\n");
            var e = Assert.Throws<KeyNotFoundException>(() => LocalizationManager.Instance.Local("Nope"));
            Assert.Contains("Nope", e.Message);
        });
    }

    [Fact]
    public void TheShippedTablesLoad()
    {
        using var h = new MetaHost();
        h.Invoke(() =>
        {
            Resources.ContentRoot = Path.Combine(MetaHost.RepoRoot, "content");
            TableLoader.Load();
            Assert.True(TableLoader.SongList.Count >= 8);
            Assert.True(TableLoader.CommonValue("EPISODE_1_COND_STAR") > 0);
            foreach (var key in new[] { "Toast_NewSong", "Btn_notEnoughStar", "Setting_LatencyTip" })
            foreach (var code in LanguageCodes.DropdownOrder)
            {
                PlayerPrefs.SetInt("Language", code);
                Assert.False(string.IsNullOrWhiteSpace(LocalizationManager.Instance.Local(key)), $"{key} in {code}");
            }
        });
    }
}
