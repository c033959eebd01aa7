/*
 * Runs a house ad network on a clock the test controls and with zero latencies, then reads the UI
 * labels or the active session. HouseAdTextTests builds a rig, a one-creative network and an
 * installed presenter for each test, and steps a frame after a show so the labels can be read.
 * HouseAdPromotionTests needs no engine: it builds a network from song ids and checks which
 * creative a show picks. Both must initialize, load and show in that order and wait for the
 * recorder in between, because results arrive as notifications, not return values.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;
using Gumbop.Platform.MediationSdk;

namespace Ads.Tests;

/// <summary>The house ads speak the player's language and promote songs the player still has to play.</summary>
public sealed class HouseAdTextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives every test its own folder, which
    /// Dispose deletes.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gumbop-ads-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRig engine;
    private readonly HouseAdNetwork network;
    private readonly NotificationRecorder rec;
    private readonly HouseAdPresenter presenter;
    private readonly HouseAdSettings settings;
    /// <summary>
    /// The clock in seconds, read by the network through the lambda below, so assigning it is how a
    /// test moves time.
    /// </summary>
    private double now;

    public HouseAdTextTests()
    {
        Directory.CreateDirectory(dataDir);
        engine = new EngineRig(dataDir);
        // With zero latency a load can finish while the clock stands at 0, and the fixed seed
        // makes random choices repeatable.
        settings = new HouseAdSettings { LatencySeconds = 0, InitLatencySeconds = 0, BannerRefreshSeconds = 0, Seed = 3 };
        settings.Creatives.Add(new HouseCreative
        {
            Id = "song01", SongId = 1, TitleKey = "Song_Twinkle", SubtitleKey = "Ad_Tagline_01",
            Title = "Twinkle, Twinkle, Little Star", Subtitle = "A gentle lullaby to start with",
        });
        network = new HouseAdNetwork(settings, () => now);
        // The recorder is attached before the SDK starts, otherwise the "initialized" notification
        // could pass before anyone listens.
        rec = new NotificationRecorder(network);
        network.InitializeSdk();
        rec.WaitFor("initialized");
        presenter = HouseAdPresenter.Install(network);
        engine.Frame();
    }

    public void Dispose()
    {
        network.Dispose();
        engine.Dispose();
        // Cleanup is best effort: a file still held open raises IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private sealed class FakeTexts : IHouseAdTexts
    {
        public readonly Dictionary<string, string> Table = new();
        public int Version { get; set; }
        /// <summary>
        /// An unknown key gives null, which is how the language-change test gets the built-in
        /// English wording from an empty table.
        /// </summary>
        public string? Text(string key) => Table.GetValueOrDefault(key);
    }

    /// <summary>
    /// The path is relative to the presenter. A node or Text that isn't there throws here, so a
    /// renamed UI element fails the test rather than comparing as empty.
    /// </summary>
    private string Label(string path) => presenter.transform.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// Loads and shows one full-screen ad. The wait keeps the show from running before the ad is
    /// ready, and the frame lets the presenter fill in the card.
    /// </summary>
    private void Show(bool rewarded)
    {
        if (rewarded) network.LoadRewardedAd("r"); else network.LoadInterstitial("i");
        rec.WaitFor(rewarded ? "reward.loaded" : "inter.loaded");
        if (rewarded) network.ShowRewardedAd("r"); else network.ShowInterstitial("i");
        engine.Frame();
    }

    private static void UseShippedTables(int language)
    {
        // Climbs from the test binaries towards the root looking for the solution. The loop
        // doesn't stop at a match, so the outermost folder holding it wins. The content root must
        // be set before the tables load.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gumbop.slnx")))
                Resources.ContentRoot = Path.Combine(d.FullName, "content");
        TableLoader.Load();
        PlayerPrefs.SetInt(LocalizationManager.PrefKey, language);
    }

    /// <summary>
    /// The table stores a line break as a backslash and an n, while the label holds a real newline,
    /// so the expected text is converted first.
    /// </summary>
    private static string Korean(string key) => TableLoader.Localization.GetData(key).KO.Replace("\\n", "\n");

    [Fact]
    public void With_Korean_chosen_the_cards_read_the_Korean_column()
    {
        UseShippedTables(LanguageCodes.Korean);
        network.Texts = new LocalizedAdTexts();

        Show(rewarded: false);
        Assert.Equal(Korean(HouseAdTextKeys.InterstitialKicker), Label("InterstitialAd/Card/Kicker"));
        Assert.Equal(Korean("Song_Twinkle"), Label("InterstitialAd/Card/Title"));
        Assert.Equal(Korean("Ad_Tagline_01"), Label("InterstitialAd/Card/Subtitle"));
        Assert.Equal(Korean(HouseAdTextKeys.PlayNow), Label("InterstitialAd/Card/PlayNow/Label"));
        // The interstitial was shown at 0, so this close comes ten seconds into the ad. Its hidden
        // notification must arrive before the rewarded ad takes the screen.
        now = 10;
        Assert.True(network.ActiveSession!.Close());
        rec.WaitFor("inter.hidden");
        engine.Frame();

        now = 20;
        Show(rewarded: true);
        Assert.Equal(Korean(HouseAdTextKeys.RewardedKicker), Label("RewardedAd/Card/Kicker"));
        Assert.Equal(Korean(HouseAdTextKeys.Skip), Label("RewardedAd/Card/Close/Label"));
        // The rewarded ad opens at 20 with 8 seconds to go. At 29, nine seconds later, the
        // countdown is over, so the text becomes the earned message and the button changes from
        // Skip to Close.
        Assert.Equal(string.Format(Korean(HouseAdTextKeys.RewardCountdown), 8), Label("RewardedAd/Card/ProgressText"));
        now = 29;
        engine.Frame();
        Assert.Equal(Korean(HouseAdTextKeys.RewardEarned), Label("RewardedAd/Card/ProgressText"));
        Assert.Equal(Korean(HouseAdTextKeys.Close), Label("RewardedAd/Card/Close/Label"));
    }

    [Fact]
    public void Every_ad_text_key_has_all_five_languages()
    {
        UseShippedTables(LanguageCodes.English);
        // Reflection picks up the public fields, so a key added to the class is checked without
        // touching this test. The fields have to be static strings for the null target and the
        // cast to work.
        var keys = typeof(HouseAdTextKeys).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        var creatives = HouseAdSettings.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot!, "Ads/HouseAdNetwork.json"))).Creatives;
        keys.AddRange(creatives.SelectMany(c => new[] { c.TitleKey, c.SubtitleKey }));
        Assert.All(keys, key =>
        {
            var row = TableLoader.Localization.GetData(key);
            Assert.All(new[] { row.KO, row.EN, row.JP, row.ZH_CN, row.ZH_TW }, t => Assert.False(string.IsNullOrWhiteSpace(t), key));
        });
        // The countdown text goes through string.Format, and without the placeholder the seconds
        // would silently vanish from it.
        Assert.Contains("{0}", TableLoader.Localization.GetData(HouseAdTextKeys.RewardCountdown).KO);
    }

    [Fact]
    public void A_language_change_rewrites_the_card_and_the_banner_on_screen()
    {
        var texts = new FakeTexts();
        network.Texts = texts;
        network.CreateBanner("b", AdAnchor.TopCenter);
        network.ShowBanner("b");
        rec.WaitFor("banner.revenue");
        Show(rewarded: false);
        Assert.Equal("New in Gumbop", Label("InterstitialAd/Card/Kicker"));
        Assert.Equal("PLAY", Label("Banner/Play/Label"));

        texts.Table[HouseAdTextKeys.InterstitialKicker] = "Gumbop の新曲";
        texts.Table[HouseAdTextKeys.BannerPlay] = "プレイ";
        texts.Table["Song_Twinkle"] = "きらきら星";
        // The version goes up after all three entries are in, so a redraw prompted by it finds the
        // complete new language.
        texts.Version++;
        engine.Frame();
        Assert.Equal("Gumbop の新曲", Label("InterstitialAd/Card/Kicker"));
        Assert.Equal("きらきら星", Label("InterstitialAd/Card/Title"));
        Assert.Equal("プレイ", Label("Banner/Play/Label"));
        Assert.Equal("きらきら星", Label("Banner/Title"));
    }

    [Theory]
    [InlineData("Ode to Joy")]
    [InlineData("Twinkle, Twinkle, Little Star")]
    [InlineData("In the Hall of the Mountain King")]
    [InlineData("In the Hall of the Mountain King, the Very Long Extended Concert Version for Two Pianos")]
    public void Banner_title_stays_on_one_line_inside_its_box_and_keeps_its_start(string title)
    {
        // The network shares this settings object, so editing the creative after construction
        // still reaches the banner. The key is cleared so that the literal title is what has to
        // fit.
        settings.Creatives[0].TitleKey = "";
        settings.Creatives[0].Title = title;
        network.CreateBanner("b", AdAnchor.TopCenter);
        network.ShowBanner("b");
        rec.WaitFor("banner.revenue");
        engine.Frame();
        var label = presenter.transform.Find("Banner/Title")!.GetComponent<Text>()!;
        var layout = label.textInfo;
        // Half a unit of slack absorbs rounding in the text layout.
        Assert.True(layout.Width <= label.rectTransform!.rect.width + 0.5f, $"{layout.Width} > {label.rectTransform.rect.width}");
        Assert.True(layout.Height <= label.rectTransform.rect.height + 0.5f, $"{layout.Height} > {label.rectTransform.rect.height}");
        // A title that fits must be unchanged. A shortened one ends in a single ellipsis
        // character; what precedes it must be a prefix of the title, at least ten characters long,
        // so cutting almost everything away also fails.
        if (label.text == title) return;
        Assert.EndsWith("…", label.text);
        Assert.StartsWith(label.text[..^1], title);
        Assert.True(label.text.Length > 10, label.text);
    }
}

/// <summary>Which song a full-screen house ad promotes.</summary>
public class HouseAdPromotionTests
{
    /// <summary>
    /// Starts a network with one creative per song id, so 3 becomes "song03", and a clock fixed at
    /// 100. The caller owns the network and must dispose it.
    /// </summary>
    private static (HouseAdNetwork Network, NotificationRecorder Rec) Network(params int[] songs)
    {
        var s = new HouseAdSettings { LatencySeconds = 0, InitLatencySeconds = 0, BannerRefreshSeconds = 0, Seed = 5 };
        foreach (var id in songs) s.Creatives.Add(new HouseCreative { Id = $"song{id:00}", SongId = id, Title = $"Song {id}" });
        var network = new HouseAdNetwork(s, () => 100);
        var rec = new NotificationRecorder(network);
        network.InitializeSdk();
        rec.WaitFor("initialized");
        return (network, rec);
    }

    /// <summary>
    /// Returns the creative of the session now on screen, which can differ from the one loaded. The
    /// session stays open, so a caller that shows again closes it first.
    /// </summary>
    private static HouseCreative ShowInterstitial(HouseAdNetwork network, NotificationRecorder rec)
    {
        network.LoadInterstitial("i");
        rec.WaitFor("inter.loaded");
        network.ShowInterstitial("i", AdService.PlacementGameFail);
        var session = network.ActiveSession!;
        Assert.Equal("house_" + session.Creative.Id, session.Info.NetworkPlacement);
        return session.Creative;
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 3 }, 3)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 2 }, 2)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1 }, 1)]
    public void The_ad_shown_promotes_a_song_the_player_still_wants(int[] songs, int[] wanted, int expected)
    {
        var (network, rec) = Network(songs);
        using (network)
        {
            network.PromotionFilter = c => wanted.Contains(c.SongId);
            // Whatever was loaded, every show lands on the wanted song.
            for (int i = 0; i < songs.Length; i++)
            {
                Assert.Equal(expected, ShowInterstitial(network, rec).SongId);
                network.ActiveSession!.Close();
            }
        }
    }

    [Fact]
    public void When_every_song_is_done_an_ad_still_shows()
    {
        var (network, rec) = Network(1, 2);
        using (network)
        {
            // A filter that rejects everything must not empty the choice, so either song is
            // accepted.
            network.PromotionFilter = _ => false;
            Assert.Contains(ShowInterstitial(network, rec).SongId, new[] { 1, 2 });
        }
    }

    [Fact]
    public void A_failing_filter_does_not_keep_the_ad_off_the_screen()
    {
        var (network, rec) = Network(1);
        using (network)
        {
            network.PromotionFilter = _ => throw new InvalidOperationException("no save yet");
            Assert.Equal(1, ShowInterstitial(network, rec).SongId);
        }
    }

    [Theory]
    // song id, unlocked, stars, worth promoting
    [InlineData(1, false, 0, true)]
    [InlineData(1, true, 0, true)]
    [InlineData(1, true, 2, true)]
    [InlineData(1, true, 3, false)]
    [InlineData(10, true, 3, false)]
    [InlineData(0, true, 3, true)]  // promotes no song
    [InlineData(11, true, 3, true)] // a song the table lacks
    public void Songs_are_promoted_until_unlocked_and_fully_starred(int songId, bool unlocked, int stars, bool expected)
    {
        var creative = new HouseCreative { Id = "x", SongId = songId };
        var askedIndices = new List<int>();
        bool worth = AdPromotion.IsWorthPromoting(creative, 10,
            i => { askedIndices.Add(i); return unlocked; },
            i => { askedIndices.Add(i); return stars; });
        Assert.Equal(expected, worth);
        // Song ids count from 1 and the lookups from 0, so song 10 must ask for index 9. An empty
        // list passes too, which allows an answer given without any lookup.
        Assert.All(askedIndices, i => Assert.Equal(songId - 1, i));
    }
}
