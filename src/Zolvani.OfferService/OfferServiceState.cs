using Zolvani.OfferService.Security;
using Zolvani.OfferService.Storage;

namespace Zolvani.OfferService;

/// <summary>What every request needs: the settings, the store, and the key sets built once from the settings.</summary>
public sealed class OfferServiceState(OfferSettings settings, OfferStore store)
{
    public OfferSettings Settings { get; } = settings;
    public OfferStore Store { get; } = store;
    public ApiKeySet OfferWallKeys { get; } = new(settings.OfferWallApiKeys);
    public ApiKeySet AttributionKeys { get; } = new(settings.AttributionApiKeys);
}
