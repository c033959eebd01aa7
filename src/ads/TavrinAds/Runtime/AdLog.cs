using Gumbop.Engine;

namespace Tavrin.Marketings.TavrinAds;

/// <summary>Where the ad library's lines go: the engine's console log.</summary>
internal static class AdLog
{
    public static void Info(string line) => Debug.Log(line);

    public static void Warning(string line) => Debug.LogWarning(line);
}
