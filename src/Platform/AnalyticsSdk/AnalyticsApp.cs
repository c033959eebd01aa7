namespace Gumbop.Platform.Analytics;

/// <summary>The SDK's app object: the dependency check and the default instance.</summary>
public sealed class AnalyticsApp
{
    private static readonly Lazy<AnalyticsApp> _default = new(() => new AnalyticsApp("[DEFAULT]"));

    private AnalyticsApp(string name) => Name = name;

    public string Name { get; }

    public static AnalyticsApp DefaultInstance => _default.Value;

    /// <summary>
    /// Checks that the SDK can record: its folder in the data directory can be created and written.
    /// Completes on a worker thread, as a real SDK's check does.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            var dir = AnalyticsService.EventsDirectory;
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        catch (IOException) { return DependencyStatus.UnavailableOther; }
        catch (InvalidOperationException) { return DependencyStatus.UnavailableMissing; }
    });
}
