using System.Text.Json;
using System.Text.Json.Serialization;
using Gumbop.Engine;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>
/// Loads the library's settings asset, a JSON resource at "EventLogging/EventLoggingSettings"
/// (a ".user" variant first, for one machine's own cluster). Defaults (console only) when there is
/// none; an unreadable asset is reported and the defaults are used.
/// </summary>
public static class EventLoggingSettingsAsset
{
    public const string ResourcePath = "EventLogging/EventLoggingSettings";

    public static EventLoggingSettings LoadSettings()
    {
        foreach (var path in new[] { ResourcePath + ".user", ResourcePath })
        {
            if (Resources.Load<TextAsset>(path) is not { } asset) continue;
            try
            {
                return Parse(asset.bytes);
            }
            catch (JsonException e)
            {
                EventLoggingDebugger.LogWarning($"Settings asset {path} is unreadable ({e.Message}); using the defaults.");
                return new EventLoggingSettings();
            }
        }
        return new EventLoggingSettings();
    }

    public static EventLoggingSettings Parse(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize(json, EventLoggingSettingsJsonContext.Default.EventLoggingSettings)
        ?? throw new JsonException("The settings asset is empty.");
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(EventLoggingSettings))]
internal sealed partial class EventLoggingSettingsJsonContext : JsonSerializerContext;
