/*
 * Writes the localized text of its key at Start and again on each language change, until it is
 * destroyed.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>A label of the in-game screens that shows a localization key and follows language changes.</summary>
public class GameplayLabel : MonoBehaviour
{
    public TMP_Text? text;
    public string key = "";
    private Action? relabel;

    protected override void Start()
    {
        relabel = Relabel;
        LocalizationManager.Instance.EventChangeLangauge += relabel;
        Relabel();
    }

    protected override void OnDestroy()
    {
        // Null means that Start never ran, so there is nothing to unsubscribe.
        if (relabel != null) LocalizationManager.Instance.EventChangeLangauge -= relabel;
    }

    public void Relabel()
    {
        if (text == null || string.IsNullOrEmpty(key)) return;
        // An unknown key is logged and the label keeps its old text.
        try { text.text = LocalizationManager.Instance.Local(key); }
        catch (KeyNotFoundException e) { Debug.LogError($"GameplayLabel: {e.Message}"); }
    }
}
