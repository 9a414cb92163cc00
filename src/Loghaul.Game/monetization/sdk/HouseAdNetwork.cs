namespace Loghaul.Game.Monetization.Sdk;

/// <summary>
/// The SDK's stand-in ad network: the house adverts, the company's other titles shipped with the game
/// (<see cref="ShippedPromo"/>), taken in turn. It needs no connection and fills every request at once. A build with a
/// real network sets <see cref="AdSdk.Network"/> to it instead.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public string Name => "house";

    public Task<AdFill> RequestAsync(AdFormat format, string adUnitId, CancellationToken cancellation) =>
        Task.FromResult(ShippedPromo.NextAdvert() is { } advert ? AdFill.Of(advert) : AdFill.Failed(AdErrorCode.NoFill, "no house advert is shipped"));
}
