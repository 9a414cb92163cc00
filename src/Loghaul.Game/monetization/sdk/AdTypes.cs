namespace Loghaul.Game.Monetization.Sdk;

/// <summary>The kinds of advert the ad SDK serves.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>Why an advert could not be loaded or shown.</summary>
public enum AdErrorCode
{
    /// <summary>The SDK was not started, or has not reported that it is ready.</summary>
    NotInitialized = 1,

    /// <summary>The network had no advert for this ad unit.</summary>
    NoFill = 2,

    /// <summary>The network could not be reached (offline, timeout).</summary>
    NetworkError = 3,

    /// <summary>A show was asked for an ad unit that has no loaded advert.</summary>
    NotReady = 4,

    /// <summary>Another full-screen advert is on screen.</summary>
    AlreadyShowing = 5,

    /// <summary>The ad unit identifier is empty.</summary>
    InvalidAdUnit = 6,

    /// <summary>The advert could not be put on screen.</summary>
    DisplayFailed = 7,
}

/// <summary>An error reported with a failed load or show.</summary>
public readonly record struct AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => $"{Code} ({(int)Code}): {Message}";
}

/// <summary>The reward of a rewarded advert.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>Where a banner sits on the screen.</summary>
public enum AdBannerPosition { TopCenter, BottomCenter }

/// <summary>What the SDK reports once it is ready.</summary>
public sealed record AdSdkConfiguration(string PublisherId, string NetworkName);

/// <summary>
/// The content of one advert: a card with a title, a line of text and a colour, and optionally a picture and the
/// page a click on the picture opens (a store or web link).
/// </summary>
public sealed record AdCreative(string Id, string Title, string Body, (byte R, byte G, byte B) Color,
    DecodedPicture? Picture = null, string Link = "");
