using Zolvani.Game.Economy;

namespace Zolvani.Game.Cats;

/// <summary>The ledger as the cats read it: the inventory it holds and the token balance a merge is paid from.</summary>
public interface ICatsLedger
{
    CatInventory GetCatInventory();
    int getTokens();
}
