/*
 * Finds its label components in Awake, then in Start subscribes to the language event and fills
 * them, so a key assigned before Start shows without a call to SetKey.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>A label that shows the text of <see cref="key"/> and follows every language change.</summary>
public class LocalizationText : MonoBehaviour
{
    public TextMeshProUGUI? tmpText;
    public Text? text;
    public string key = "";

    private bool subscribed;

    protected override void Awake()
    {
        // A label assigned beforehand is kept; only a missing one is looked up on this object.
        if (tmpText == null) tmpText = GetComponent<TextMeshProUGUI>();
        if (text == null) text = GetComponent<Text>();
    }

    protected override void Start()
    {
        LocalizationManager.Instance.EventChangeLangauge += SetLocalText;
        subscribed = true;
        SetLocalText();
    }

    public void SetLocalText()
    {
        // An empty key leaves the label's present text alone.
        if (string.IsNullOrEmpty(key)) return;
        if (tmpText != null) tmpText.Local(key);
        if (text != null) text.Local(key);
    }

    public void SetKey(string value)
    {
        key = value;
        SetLocalText();
    }

    protected override void OnDestroy()
    {
        // An object destroyed before Start ran never subscribed, so the manager is not touched.
        if (subscribed) LocalizationManager.Instance.EventChangeLangauge -= SetLocalText;
        subscribed = false;
    }
}
