using Gumbop.Engine;

namespace Gumbop;

/// <summary>Keeps the top strip of its panel's parent free for the banner.</summary>
public class BannerViewController : MonoBehaviour
{
    /// <summary>Height of the banner strip in canvas units.</summary>
    public const float BannerHeight = 150f;

    public RectTransform? rectTransform;

    protected override void Start() => SetRect();

    public void SetRect()
    {
        var rect = rectTransform ?? transform as RectTransform;
        if (rect == null) return;
        rect.offsetMax = new Vector2(0f, -BannerHeight);
    }
}
