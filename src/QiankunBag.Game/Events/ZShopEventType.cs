/*
 * Tells a ZzShopEvent whether to show or hide the backup bag.
 */
namespace QiankunBag.Game;

public enum ZShopEventType
{
    ShowBackInv = 0,
    HideBackInv = 1,
}
