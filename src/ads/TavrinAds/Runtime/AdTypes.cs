namespace Tavrin.Marketings.TavrinAds;

public enum BannerType
{
    SmartBanner = 0,
    AnchoredAdaptive = 1,
}

/// <summary>The nine anchor points of the screen, in the order the mediation SDK numbers its own.</summary>
public enum AdPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}
