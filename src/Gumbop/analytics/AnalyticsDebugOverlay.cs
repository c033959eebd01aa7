/*
 * Shows recent analytics events as text on top of the game. Install hooks scene loading, and the
 * first load creates one persistent object whose Awake builds the canvas, panel and label in code.
 * Logged events only set a flag, possibly from another thread; Update sees it on a later frame and
 * has Format rebuild the whole text from AnalyticsService.RecentEvents. F9 switches the panel, not
 * this component, so key polling and event tracking go on while it is hidden.
 */
using System.Globalization;
using System.Text;
using Gumbop.Engine;
using Gumbop.Engine.UI;
using Gumbop.Platform.Analytics;

namespace Gumbop;

/// <summary>
/// A debug overlay of the last analytics events, drawn over everything. Present when the game runs
/// with "--analytics-overlay"; F9 shows and hides it.
/// </summary>
public class AnalyticsDebugOverlay : MonoBehaviour
{
    public const string Argument = "--analytics-overlay";
    public const KeyCode ToggleKey = KeyCode.F9;

    public int lineCount = 14;

    private GameObject? panel;
    private Text? label;
    /// <summary>
    /// Volatile because OnEventLogged may set it on another thread while Update polls it. It starts
    /// true so the first Update fills the label even before an event arrives.
    /// </summary>
    private volatile bool dirty = true;

    public bool IsShown => panel != null && panel.activeSelf;
    public string Text => label?.text ?? "";

    /// <summary>Keeps one overlay across scene loads when the argument asks for it.</summary>
    internal static void Install()
    {
        if (!Application.HasArgument(Argument)) return;
        SceneManager.sceneLoaded += (_, _) =>
        {
            // The handler runs on each scene load, but the overlay survives them, so an existing
            // one must stop a second from being added.
            if (FindObjectOfType<AnalyticsDebugOverlay>() != null) return;
            var go = new GameObject(nameof(AnalyticsDebugOverlay));
            DontDestroyOnLoad(go);
            go.AddComponent<AnalyticsDebugOverlay>();
        };
    }

    protected override void Awake()
    {
        var canvasGo = new GameObject("AnalyticsOverlayCanvas", typeof(RectTransform));
        canvasGo.transform.SetParent(transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = short.MaxValue;
        canvasGo.AddComponent<CanvasScaler>();

        var panelGo = new GameObject("Panel", typeof(RectTransform));
        var rt = (RectTransform)panelGo.transform;
        rt.SetParent(canvasGo.transform, false);
        // Anchors are fractions of the parent, so the panel covers the full width and the top 38%
        // of the height (0.62 to 1), less the 16-unit margins.
        rt.anchorMin = new Vector2(0, 0.62f);
        rt.anchorMax = new Vector2(1, 1);
        rt.offsetMin = new Vector2(16, 0);
        rt.offsetMax = new Vector2(-16, -16);
        var background = panelGo.AddComponent<Image>();
        background.color = new Color(0.08f, 0.06f, 0.15f, 0.78f);
        background.raycastTarget = false;

        var textGo = new GameObject("Events", typeof(RectTransform));
        var textRt = (RectTransform)textGo.transform;
        textRt.SetParent(rt, false);
        textRt.Stretch();
        textRt.offsetMin = new Vector2(20, 12);
        textRt.offsetMax = new Vector2(-20, -12);
        label = textGo.AddComponent<Text>();
        label.fontSize = 26;
        label.color = new Color(0.93f, 0.98f, 0.86f, 1f);
        label.alignment = TextAnchor.UpperLeft;
        // Event values are shown literally, so markup-like text in a parameter cannot change the
        // display.
        label.supportRichText = false;
        label.raycastTarget = false;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        panel = panelGo;
    }

    protected override void OnEnable() => AnalyticsService.EventLogged += OnEventLogged;
    protected override void OnDisable() => AnalyticsService.EventLogged -= OnEventLogged;

    // Any thread: the text is rebuilt on the next frame.
    private void OnEventLogged(AnalyticsEvent e) => dirty = true;

    public void SetShown(bool shown)
    {
        if (panel == null) return;
        panel.SetActive(shown);
        dirty = true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) SetShown(!IsShown);
        // The flag stays set while the panel is hidden, so events logged meanwhile appear once it
        // is shown again.
        if (!dirty || !IsShown || label == null) return;
        // Cleared before the events are read: one logged during formatting sets it again and gets
        // another rebuild. Clearing afterwards could lose that event.
        dirty = false;
        label.text = Format(AnalyticsService.RecentEvents, lineCount);
    }

    /// <summary>The newest events first, one line each: time since start is in the "time" parameter.</summary>
    public static string Format(IReadOnlyList<AnalyticsEvent> events, int lines)
    {
        var sb = new StringBuilder("Analytics (F9)");
        if (Tavrin.Analytics.EventLogging.Client.EventLoggerManager.Instance is { } logging)
            sb.Append("   event log: ").Append(logging.EventLogStorage.LocalStorage.CurrentFileCount).Append(" stored")
              .Append(logging.IsRunningLoadAndSendLoop ? ", sending" : "");
        sb.Append('\n');
        // Walks back from the newest event and stops at the line limit or the start of the list.
        // With 20 events and 14 lines, i runs from 19 down to 6.
        for (int i = events.Count - 1; i >= 0 && i >= events.Count - lines; i--)
        {
            var e = events[i];
            sb.Append(e.TimeUtc.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append("  ").Append(e.Name);
            foreach (var p in e.Parameters)
            {
                if (p.Name is "user_id" or "game_id" or "version") continue; // the same on every line
                sb.Append("  ").Append(p.Name).Append('=').Append(p.Value switch
                {
                    double d => d.ToString("0.##", CultureInfo.InvariantCulture),
                    var v => Convert.ToString(v, CultureInfo.InvariantCulture),
                });
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
