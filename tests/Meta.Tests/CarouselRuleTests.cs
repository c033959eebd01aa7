/*
 * Checks rules that need no running game, by calling them directly: carousel swipes and layout,
 * tap latency calibration, and the mapping between dropdown entries and language codes.
 */
using Gumbop;

namespace Meta.Tests;

public class CarouselRuleTests
{
    [Theory]
    [InlineData(10f, 8f, 0)]      // exactly 2 units: no change
    [InlineData(10f, 7.99f, 1)]   // 2.01 units left: next song
    [InlineData(10f, 12f, 0)]
    [InlineData(10f, 12.01f, -1)] // right: previous song
    [InlineData(0f, 0f, 0)]
    public void SwipeNeedsMoreThanTwoUnits(float down, float up, int step)
    {
        Assert.Equal(step, Carousel.SwipeStep(down, up));
    }

    [Theory]
    // six songs, index 0 centred: 4, 5, 0, 1, 2 shown, 3 hidden
    [InlineData(6, 0, "111011")]
    [InlineData(6, 3, "011111")]
    [InlineData(8, 7, "11000111")]
    [InlineData(3, 1, "111")]
    [InlineData(1, 0, "1")]
    [InlineData(2, 1, "11")]
    public void PanelsAroundTheCentreAreVisible(int count, int centre, string expected)
    {
        // Builds one digit per panel, in index order. Distance wraps round the ends: with 8 songs
        // and centre 7, panels 5, 6, 7, 0 and 1 show, giving 11000111. Up to five songs, nothing
        // is hidden.
        var actual = string.Concat(Enumerable.Range(0, count).Select(p => Carousel.IsPanelVisible(p, centre, count) ? '1' : '0'));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void CentringPutsThePanelAtTheSameStripOffsetEveryStep()
    {
        Assert.Equal(568f, Carousel.PanelX(0));
        Assert.Equal(568f + 766f * 3, Carousel.PanelX(3));
        // For a 700 wide panel the strip rests at -18 for panel 0 and -784 for panel 1. Panel plus
        // strip is 550 both times (568 - 18 and 1334 - 784), so the centred panel lands on the
        // same spot.
        Assert.Equal(700f * 0.5f - 568f + 200f, Carousel.CentredStripX(700f, Carousel.PanelX(0)));
        Assert.Equal(-766f, Carousel.CentredStripX(700f, Carousel.PanelX(1)) - Carousel.CentredStripX(700f, Carousel.PanelX(0)));
    }
}

public class LatencyCalibrationTests
{
    [Fact]
    public void EightSteadyTapsGiveTheNegatedMeanOffset()
    {
        var c = new LatencyCalibration(1.0);
        LatencyCalibration.TapResult r = default;
        // Odd taps come 0.11 s after the beat and even taps 0.13 s after it, so eight taps average
        // 0.12.
        for (var i = 1; i <= 8; i++) r = c.Tap(i + 0.12 + (i % 2 == 0 ? 0.01 : -0.01));
        Assert.Equal(LatencyCalibration.TapResult.Done, r);
        Assert.Equal(0.12, c.MeanOffset, 6);
        Assert.Equal(-0.12f, c.Result, 4);
        Assert.Equal(LatencyCalibration.TapResult.Ignored, c.Tap(9.12));
    }

    [Fact]
    public void TapFarFromTheRunningMeanRestartsTheRound()
    {
        var c = new LatencyCalibration(1.0);
        c.Tap(1.00);
        // Offsets from the whole second are 0, 0.05, 0.10 and then 0.20. The tap that triggers the
        // restart is not counted itself, so Accepted falls to 0.
        c.Tap(2.05);
        Assert.Equal(LatencyCalibration.TapResult.Accepted, c.Tap(3.10)); // 75 ms from the mean of 25 ms
        Assert.Equal(LatencyCalibration.TapResult.Restarted, c.Tap(4.20)); // 150 ms from the mean of 50 ms
        Assert.Equal(0, c.Accepted);
        Assert.Equal(1, c.Restarts);
        Assert.Equal(LatencyCalibration.TapResult.Accepted, c.Tap(5.20));
    }

    [Theory]
    [InlineData(0.8f, 0.5f)]
    [InlineData(-0.8f, -0.5f)]
    [InlineData(0.25f, 0.25f)]
    public void ResultIsClampedLikeTheSlider(float value, float expected)
    {
        Assert.Equal(expected, LatencyCalibration.ClampLatency(value));
    }
}

public class LanguageCodeTests
{
    [Theory]
    [InlineData(0, 23)]
    [InlineData(1, 10)]
    [InlineData(2, 22)]
    [InlineData(3, 40)]
    [InlineData(4, 41)]
    public void DropdownEntriesMapBothWays(int index, int code)
    {
        Assert.Equal(code, LanguageCodes.FromDropdown(index));
        Assert.Equal(index, LanguageCodes.ToDropdown(code));
    }

    [Fact]
    public void UnknownCodesAndIndicesAreLeftAlone()
    {
        Assert.Null(LanguageCodes.FromDropdown(5));
        Assert.Null(LanguageCodes.FromDropdown(-1));
        Assert.Null(LanguageCodes.ToDropdown(6));
        var row = new LocalizationData { KO = "ko", EN = "en", JP = "jp", ZH_CN = "cn", ZH_TW = "tw" };
        // Code 6 has no column of its own and falls back to English, while the dropdown lookup
        // above returns null for it.
        Assert.Equal("en", LanguageCodes.Column(row, 6));
        Assert.Equal("ko", LanguageCodes.Column(row, 23));
    }
}
