using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gumbop.Platform.MediationSdk;

public enum AdFailureMode
{
    /// <summary>Loads fill at the fill rate; shows display.</summary>
    None,
    /// <summary>Every load fails with a network error after the latency.</summary>
    Load,
    /// <summary>Every load fails with a timeout, after the timeout.</summary>
    Timeout,
    /// <summary>Loads fill, but every full-screen show fails to display.</summary>
    Display,
}

/// <summary>One house ad: the promotion of one of the game's songs.</summary>
public sealed class HouseCreative
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Subtitle { get; set; } = "";
    /// <summary>Text key of the title in the player's language; <see cref="Title"/> when empty or unknown.</summary>
    public string TitleKey { get; set; } = "";
    /// <summary>Text key of the tagline; <see cref="Subtitle"/> when empty or unknown.</summary>
    public string SubtitleKey { get; set; } = "";
    /// <summary>The song promoted (the song table's id); 0 for a creative that promotes none.</summary>
    public int SongId { get; set; }
    /// <summary>Engine sprite resource shown on the card ("Sprite/..."); optional.</summary>
    public string Sprite { get; set; } = "";
    /// <summary>Card colour as #RRGGBB.</summary>
    public string Color { get; set; } = "#FF8FB1";
}

/// <summary>
/// Sprites (engine resource paths) the house ads are drawn with; any left empty or missing is drawn
/// as a plain coloured shape instead. Sprites with a nine-slice border are stretched by it.
/// </summary>
public sealed class HouseAdSkin
{
    public string Card { get; set; } = "";
    public string Header { get; set; } = "";
    public string Button { get; set; } = "";
    public string CloseButton { get; set; } = "";
    public string CloseIcon { get; set; } = "";
    public string BarBack { get; set; } = "";
    public string BarFill { get; set; } = "";
}

/// <summary>Tuning of the simulated network, from its settings file and the command line.</summary>
public sealed class HouseAdSettings
{
    public double FillRate { get; set; } = 1.0;
    public double LatencySeconds { get; set; } = 0.5;
    public double InitLatencySeconds { get; set; } = 0.2;
    public double TimeoutSeconds { get; set; } = 8.0;

    [JsonConverter(typeof(JsonStringEnumConverter))]
    public AdFailureMode Failure { get; set; } = AdFailureMode.None;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseSeconds { get; set; } = 3.0;
    /// <summary>Seconds a rewarded video must run to earn its reward.</summary>
    public double RewardedSeconds { get; set; } = 8.0;
    /// <summary>Seconds between banner creatives while the banner is shown; 0 keeps one creative.</summary>
    public double BannerRefreshSeconds { get; set; } = 30.0;

    public double BannerRevenue { get; set; } = 0.0004;
    public double InterstitialRevenue { get; set; } = 0.006;
    public double RewardedRevenue { get; set; } = 0.012;

    /// <summary>Seed of the fill roll and creative order; 0 picks one per run.</summary>
    public int Seed { get; set; }

    public List<HouseCreative> Creatives { get; set; } = [];

    public HouseAdSkin Skin { get; set; } = new();

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads the settings file; a malformed file throws with the parser's position.</summary>
    public static HouseAdSettings Parse(string json)
    {
        var settings = JsonSerializer.Deserialize<HouseAdSettings>(json, JsonOptions) ?? new HouseAdSettings();
        settings.Normalize();
        return settings;
    }

    /// <summary>
    /// Applies "--ads-fill 0.5", "--ads-latency 2", "--ads-fail load|timeout|display|none",
    /// "--ads-reward-seconds 3", "--ads-close-seconds 1" (also in the "--flag=value" form).
    /// Returns the problems found; bad values are ignored, keeping the file's value.
    /// </summary>
    public IReadOnlyList<string> ApplyCommandLine(IReadOnlyList<string> args)
    {
        var problems = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--ads-", StringComparison.Ordinal)) continue;
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            if (value == null)
            {
                problems.Add($"{name} needs a value");
                continue;
            }
            switch (name)
            {
                case "--ads-fill": SetNumber(name, value, v => FillRate = v, problems); break;
                case "--ads-latency":
                    // The start-up of the network is never slower than a load.
                    SetNumber(name, value, v => { LatencySeconds = v; InitLatencySeconds = Math.Min(InitLatencySeconds, v); }, problems);
                    break;
                case "--ads-reward-seconds": SetNumber(name, value, v => RewardedSeconds = v, problems); break;
                case "--ads-close-seconds": SetNumber(name, value, v => InterstitialCloseSeconds = v, problems); break;
                case "--ads-fail":
                    if (Enum.TryParse<AdFailureMode>(value, true, out var mode) && Enum.IsDefined(mode)) Failure = mode;
                    else problems.Add($"{name}: unknown failure mode '{value}' (none, load, timeout, display)");
                    break;
                default: problems.Add($"unknown option {name}"); break;
            }
        }
        Normalize();
        return problems;
    }

    private static void SetNumber(string name, string text, Action<double> set, List<string> problems)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v))
            set(v);
        else
            problems.Add($"{name}: '{text}' is not a number");
    }

    private void Normalize()
    {
        FillRate = Clamp(FillRate, 0, 1, 1);
        LatencySeconds = Clamp(LatencySeconds, 0, 600, 0.5);
        InitLatencySeconds = Clamp(InitLatencySeconds, 0, 600, 0.2);
        TimeoutSeconds = Clamp(TimeoutSeconds, 0, 600, 8);
        InterstitialCloseSeconds = Clamp(InterstitialCloseSeconds, 0, 600, 3);
        RewardedSeconds = Clamp(RewardedSeconds, 0, 600, 8);
        BannerRefreshSeconds = Clamp(BannerRefreshSeconds, 0, 3600, 30);
        Creatives ??= [];
        Skin ??= new HouseAdSkin();
        Creatives.RemoveAll(c => c == null || string.IsNullOrWhiteSpace(c.Id));
    }

    private static double Clamp(double v, double min, double max, double fallback) =>
        double.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
