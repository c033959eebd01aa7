/*
 * Feeds TestPaths.WhenMissing plain values, so its outcomes are checked without real folders or
 * the process's CI variable.
 */
namespace Libs.Tests;

/// <summary>The shared test data may be missing outside the main checkout, never under CI.</summary>
public class TestDataRuleTests
{
    /// <summary>
    /// A present folder runs whatever CI says. For an absent one, null, "" and "false" skip, while
    /// "true", "TRUE" and "1" fail.
    /// </summary>
    [Theory]
    [InlineData(true, null, TestPaths.Outcome.Run)]
    [InlineData(true, "true", TestPaths.Outcome.Run)]
    [InlineData(false, null, TestPaths.Outcome.Skip)]
    [InlineData(false, "", TestPaths.Outcome.Skip)]
    [InlineData(false, "false", TestPaths.Outcome.Skip)]
    [InlineData(false, "true", TestPaths.Outcome.Fail)]
    [InlineData(false, "TRUE", TestPaths.Outcome.Fail)]
    [InlineData(false, "1", TestPaths.Outcome.Fail)]
    public void A_missing_folder_skips_except_under_ci(bool present, string? ci, TestPaths.Outcome expected)
        => Assert.Equal(expected, TestPaths.WhenMissing(present, ci));
}
