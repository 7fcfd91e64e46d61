using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The first-timer (<see cref="PlayerModel.FirstTimer"/>): the first offer it can afford that fits, stall by stall,
/// placed in the first free spot; it never merges, refreshes or rearranges.
/// </summary>
public sealed class FirstTimerShopper : IShopper
{
    public void Shop(ShopSession shop)
    {
        for (bool bought = true; bought;)
        {
            bought = false;
            foreach (var (stall, _) in shop.Offers())
                if (shop.CanAfford(stall) && shop.FirstFreeSpot(stall) is { } at && shop.WouldDrop(stall, at) is { Place: true, Merge: false })
                {
                    bought = shop.Buy(stall, at);
                    break;
                }
        }
    }
}

/// <summary>
/// The novice (<see cref="PlayerModel.Novice"/>): an offer identical to an item in its bag is bought and merged
/// (the dearest such first); otherwise a weapon while it has none, then the dearest offer it can afford that fits,
/// placed in the first free spot. It never refreshes or rearranges.
/// </summary>
public sealed class NoviceShopper : IShopper
{
    public void Shop(ShopSession shop)
    {
        while (true)
        {
            bool hasWeapon = shop.Items.Any(i => i.Data.CouldDamage());
            (int Stall, BagItem? Into, Int2 At, int Rank, int Price)? pick = null;
            foreach (var (stall, item) in shop.Offers())
            {
                if (!shop.CanAfford(stall)) continue;
                var into = shop.MergeTargets(stall).FirstOrDefault();
                Int2? at = into == null ? shop.FirstFreeSpot(stall) : into.Location;
                if (at == null || into == null && shop.WouldDrop(stall, at.Value) is not { Place: true, Merge: false }) continue;
                // a merge beats everything, then a weapon while the bag has none, then the dearest
                int rank = into != null ? 2 : !hasWeapon && item.CouldDamage() ? 1 : 0;
                if (pick == null || rank > pick.Value.Rank || rank == pick.Value.Rank && item.price > pick.Value.Price)
                    pick = (stall, into, at.Value, rank, item.price);
            }
            if (pick is not { } p) return;
            bool done = p.Into is { } target ? shop.BuyInto(p.Stall, target) : shop.Buy(p.Stall, p.At);
            if (!done) return;
        }
    }
}
