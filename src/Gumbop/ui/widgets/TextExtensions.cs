using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

public static class TextExtensions
{
    /// <summary>Advanced labels show "\n" in a table text as a line break.</summary>
    public static void Local(this TextMeshProUGUI label, string key) => label.text = LocalizationManager.Instance.Local(key);

    /// <summary>Basic labels show the table text as authored.</summary>
    public static void Local(this Text label, string key) => label.text = LocalizationManager.Instance.Raw(key);
}
