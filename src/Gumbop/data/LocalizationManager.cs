using Gumbop.Engine;

namespace Gumbop;

/// <summary>Texts by key in the chosen language; the choice lives in the preferences under "Language".</summary>
public class LocalizationManager : Singleton<LocalizationManager>
{
    public const string PrefKey = "Language";

    /// <summary>The stored language code, read on every access; <see cref="FirstStartLanguage"/> when nothing is stored.</summary>
    public int SystemLanguage
    {
        get
        {
            // Every text lookup reads this: the first-start language (command line, culture) only when nothing is stored.
            int stored = PlayerPrefs.GetInt(PrefKey, int.MinValue);
            return stored != int.MinValue ? stored : FirstStartLanguage;
        }
        set => PlayerPrefs.SetInt(PrefKey, value);
    }

    /// <summary>
    /// Until the player picks one: the device language given with "--lang", else English. The game
    /// does not read the machine's own language setting.
    /// </summary>
    public static int FirstStartLanguage =>
        Application.GetArgument("--lang") != null ? LanguageCodes.FromSystemLanguage(Application.systemLanguage) : LanguageCodes.English;

    public event Action? EventChangeLangauge;

    /// <summary>The text of <paramref name="key"/> with each "\n" pair turned into a line break.</summary>
    public string Local(string key) => Raw(key).Replace("\\n", "\n");

    /// <summary>The table text of <paramref name="key"/> as authored, for basic labels.</summary>
    public string Raw(string key) => LanguageCodes.Column(TableLoader.Localization.GetData(key), SystemLanguage) ?? "";

    public void ChangeLanguage(int systemLanguage)
    {
        SystemLanguage = systemLanguage;
        EventChangeLangauge?.Invoke();
    }
}
