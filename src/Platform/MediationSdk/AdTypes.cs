namespace Gumbop.Platform.MediationSdk;

/// <summary>Where a banner sits on screen. Same nine values, same order, as the ad library's positions.</summary>
public enum AdAnchor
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

/// <summary>Why a load or a show failed. Signed, as callers forward the number into analytics.</summary>
public enum MediationErrorCode
{
    Unspecified = -1,
    NotInitialized = -5,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    DisplayFailed = -4205,
    NoFill = 204,
}

public static class AdFormats
{
    public const string Banner = "BANNER";
    public const string Interstitial = "INTER";
    public const string Rewarded = "REWARDED";
    public const string MRec = "MREC";
}

/// <summary>What the network tells about one served ad.</summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string CreativeIdentifier,
    double Revenue,
    string RevenuePrecision,
    string Placement = "");

public sealed record ErrorInfo(MediationErrorCode Code, string Message);

public sealed record Reward(string Label, int Amount);

public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string NetworkName);
