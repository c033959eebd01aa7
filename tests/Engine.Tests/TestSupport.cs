/*
 * Gives the engine tests a host that runs without a window on a data folder of its own, and
 * tolerant comparisons for floats and vectors. Parallel running is off for the whole test
 * assembly, so one test's host is not stepped while another test runs.
 */
using Gumbop.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A headless host over a fresh data folder, removed afterwards.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    /// <summary>
    /// A folder passed in as dataDir is deleted on Dispose too, just like a generated one.
    /// </summary>
    public TestHost(Action? register = null, int fps = 60, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "gumbop-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new HeadlessOptions { DataDir = DataDir, FramesPerSecond = fps, Register = register });
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch { /* best effort */ }
    }
}

public static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).magnitude > tolerance) Assert.Fail($"Expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance) Assert.Fail($"Expected {expected:F5}, got {actual:F5}");
    }
}
