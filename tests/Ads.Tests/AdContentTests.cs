/*
 * Checks the ad files in the repository's content folder against the parsers and the song list.
 * Content locates the repository by walking up from the test output folder, so the tests read the
 * source files and not copies. One group covers the mediation settings, both the real file and
 * malformed text; the other ties every house ad to a song title and a picture on disk.
 */
using System.Text.Json;
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds.TavrinAdsMax;

namespace Ads.Tests;

/// <summary>The ad data files under content/Ads agree with the code and with the game's songs.</summary>
public class AdContentTests
{
    private static string Content(string relative)
    {
        // Climbs until a folder holds Gumbop.slnx; Parent is null at the drive root, which ends
        // the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gumbop.slnx")))
                return Path.Combine(d.FullName, "content", relative);
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Mediation_settings_file_has_the_key_and_every_android_ad_unit()
    {
        var s = MaxMediationSettings.FromJson(File.ReadAllText(Content("Ads/MaxMediationSettings.json")));
        Assert.NotEmpty(s.MaxSdkKey);
        Assert.All(new[] { s.BannerAdUnitIdAndroid, s.InterstitialAdUnitIdAndroid, s.RewardVideoAdUnitIdAndroid }, Assert.NotEmpty);
        // Counting distinct ids catches one id pasted under two ad formats.
        Assert.Equal(3, new[] { s.BannerAdUnitIdAndroid, s.InterstitialAdUnitIdAndroid, s.RewardVideoAdUnitIdAndroid }.Distinct().Count());
        // Printing the settings must not reveal the key.
        Assert.DoesNotContain(s.MaxSdkKey, s.ToString());
    }

    /// <summary>
    /// One input has an array where an object belongs, the other stops after a property name.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{ \"maxSdkKey\": ")]
    public void A_broken_mediation_settings_file_is_refused(string json)
    {
        Assert.ThrowsAny<Exception>(() => MaxMediationSettings.FromJson(json));
    }

    [Fact]
    public void House_ads_promote_the_games_own_songs_with_existing_pictures()
    {
        var settings = HouseAdSettings.Parse(File.ReadAllText(Content("Ads/HouseAdNetwork.json")));
        Assert.Equal((1.0, 0.5, AdFailureMode.None), (settings.FillRate, settings.LatencySeconds, settings.Failure));
        using var songs = JsonDocument.Parse(File.ReadAllText(Content("SettingData.json")));
        var titles = songs.RootElement.GetProperty("songDatas").EnumerateArray().Select(s => s.GetProperty("songName").GetString()).ToHashSet();
        Assert.NotEmpty(settings.Creatives);
        Assert.All(settings.Creatives, c =>
        {
            Assert.Contains(c.Title, titles);
            // Sprite is a path relative to content without its extension, hence the added .png.
            Assert.True(File.Exists(Content(c.Sprite + ".png")), $"{c.Sprite}.png is missing");
            Assert.Matches("^#[0-9A-Fa-f]{6}$", c.Color);
        });
        Assert.Equal(settings.Creatives.Count, settings.Creatives.Select(c => c.Id).Distinct().Count());
    }
}
