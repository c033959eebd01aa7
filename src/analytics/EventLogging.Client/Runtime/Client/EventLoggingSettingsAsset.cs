namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>Loads the library's settings asset; defaults (console only) when there is none.</summary>
public static class EventLoggingSettingsAsset
{
    public const string ResourcePath = "EventLogging/EventLoggingSettings";

    public static EventLoggingSettings LoadSettings() => new();
}
