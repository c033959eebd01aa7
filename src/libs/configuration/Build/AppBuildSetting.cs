using Gumbop.Engine;
using Tavrin.Scripting.ZombieAsset;

namespace Tavrin.Build;

/// <summary>Company and app identifiers, the app version and the build time.</summary>
[ZombieAssetSetting("Assets/Tavrin/Resources/BuildSettings")]
public sealed class AppBuildSetting : ZombieObject<AppBuildSetting>
{
    [SerializeField] private string _companyIdentifier = "tavrin";
    [SerializeField] private string _appIdentifier = "app";
    [SerializeField] private string _appVersion = "";
    [SerializeField] private long _buildTimeUtcTicks = 0;

    public string CompanyIdentifier => _companyIdentifier;

    public string AppIdentifier => _appIdentifier;

    public string AppVersion => _appVersion;

    /// <summary>Ticks of 100 ns since 0001-01-01 UTC; a value outside the calendar reads as that end of it.</summary>
    public DateTime BuildTimeUtc => new(Math.Clamp(_buildTimeUtcTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);

    public DateTime BuildTimeLocal => BuildTimeUtc.ToLocalTime();
}
