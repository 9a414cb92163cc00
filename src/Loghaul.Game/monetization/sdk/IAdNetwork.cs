namespace Loghaul.Game.Monetization.Sdk;

/// <summary>The answer of an ad network to one request: a creative, or the reason there is none.</summary>
public readonly record struct AdFill(AdCreative? Creative, AdError Error)
{
    public static AdFill Of(AdCreative creative) => new(creative, default);
    public static AdFill Failed(AdErrorCode code, string message) => new(null, new AdError(code, message));
}

/// <summary>
/// Where the ad SDK gets its adverts. A request runs off the main thread if it likes; the SDK hands its answer to the
/// game on the main thread.
/// </summary>
public interface IAdNetwork
{
    string Name { get; }

    /// <summary>Fills one request; failures come back as an error fill rather than an exception.</summary>
    Task<AdFill> RequestAsync(AdFormat format, string adUnitId, CancellationToken cancellation);
}
