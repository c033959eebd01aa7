namespace Gameplay.Tests;

/// <summary>The shared test data may be missing outside the main checkout, never under CI.</summary>
public class TestDataRuleTests
{
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(true, "true", false)]
    [InlineData(false, null, true)]
    [InlineData(false, "false", true)]
    [InlineData(false, "true", false)]
    [InlineData(false, "True", false)]
    public void A_missing_folder_skips_except_under_ci(bool present, string? ci, bool skipped)
        => Assert.Equal(skipped, TestData.SkipReason(present, ci) != null);

}
