/*
 * Starts a game with a given command line and, in some cases, a stored language, then checks that
 * the same language shows in three places: LocalizationManager, the start button's label and the
 * settings drop-down. The inputs are set in the callback given to MetaGame, so they belong to the
 * game's start and not to a running game.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>"--lang" is the device language a first start sees; a language chosen in the settings wins.</summary>
public class FirstStartLanguageTests
{
    [Theory]
    [InlineData(new string[0], null, LanguageCodes.English, "PLAY")]
    [InlineData(new[] { "--lang", "ko" }, null, LanguageCodes.Korean, "시작")]
    [InlineData(new[] { "--lang=ja" }, null, LanguageCodes.Japanese, "スタート")]
    [InlineData(new[] { "--lang", "zh-Hant" }, null, LanguageCodes.ChineseTraditional, "開始")]
    [InlineData(new[] { "--lang", "fr" }, null, LanguageCodes.English, "PLAY")] // no French texts
    [InlineData(new[] { "--lang", "ko" }, LanguageCodes.Japanese, LanguageCodes.Japanese, "スタート")]
    public void TheHomeScreenOpensInTheFirstStartLanguageUnlessOneWasChosen(string[] args, int? stored, int expected, string? startLabel)
    {
        // The arguments are static and outlive the game, so they are restored in the finally
        // block.
        var saved = Application.CommandLineArgs;
        try
        {
            using var g = new MetaGame(() =>
            {
                Application.CommandLineArgs = args;
                // The key is written only when a case has a stored language; leaving it out is
                // what makes the others first starts.
                if (stored is { } code) PlayerPrefs.SetInt(LocalizationManager.PrefKey, code);
            });
            Assert.Equal(expected, g.Get(() => LocalizationManager.Instance.SystemLanguage));
            var start = g.Get(() => g.HomeView.buttonStart!.GetComponentInChildren<TextMeshProUGUI>()!.text);
            Assert.Equal(g.Get(() => LocalizationManager.Instance.Local("Home_Start")), start);
            // The lookup above would also match if the whole table were in the wrong language, so
            // the literal label is checked too.
            if (startLabel != null) Assert.Equal(startLabel, start);
            // The settings' drop-down shows the same language.
            var settings = g.Get(() => ViewService.Show<SettingPopupPresenter>());
            g.Frames(2);
            // The drop-down's value is a position in its list, not a language code, hence the
            // conversion.
            Assert.Equal(LanguageCodes.ToDropdown(expected), g.Get(() => settings.settingView.dropdownLanguage!.value));
        }
        finally { Application.CommandLineArgs = saved; }
    }
}
