namespace Gumbop.Tests.Shared;

/// <summary>Whether the tests run under CI, where missing shared test data must fail rather than skip.</summary>
public static class Ci
{
    /// <summary>True for the CI variable's values "true" (any case) and "1".</summary>
    public static bool IsSet(string? value)
    {
        string? v = value?.Trim();
        return string.Equals(v, "true", StringComparison.OrdinalIgnoreCase) || v == "1";
    }
}
