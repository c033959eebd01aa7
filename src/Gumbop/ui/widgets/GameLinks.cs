using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// The web addresses the game opens (store page, video channel, privacy policy, terms), read from the
/// configuration resource "GameLinks". Only http and https addresses are ever handed to the opener.
/// </summary>
public sealed class GameLinks
{
    public const string ResourcePath = "GameLinks";

    public string StorePage { get; init; } = "";
    public string VideoChannel { get; init; } = "";
    public string PrivacyPolicy { get; init; } = "";
    public string TermsOfService { get; init; } = "";

    private static GameLinks? current;

    public static GameLinks Current => current ??= Load();

    /// <summary>Replaces the loaded addresses (tests, other builds).</summary>
    public static void Set(GameLinks links) => current = links;

    private static GameLinks Load()
    {
        var text = Resources.Load<TextAsset>(ResourcePath)?.text;
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogWarning("GameLinks: no link configuration; the link buttons open nothing");
            return new GameLinks();
        }
        return Newtonsoft.Json.JsonConvert.DeserializeObject<GameLinks>(text) ?? new GameLinks();
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens <paramref name="url"/> in the browser when it is an http(s) address; anything else is refused and logged.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Debug.LogWarning($"GameLinks: refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        Application.OpenURL(url!);
        return true;
    }
}
