/*
 * Operations an SLEvent can request; triggers without a stall index repeat the previous one.
 */
namespace QiankunBag.Game;

public enum ZzSaveLoadEventType
{
    SaveCharacterInfo = 0,
    LoadCharacterInfo = 1,
    SaveEquipInv = 2,
    LoadEquipInv = 3,
    ResetEquipInv = 4,
    UpdateEquipInv = 5,
    EarlyUpdateEquipInv = 6,
    UpdateSeed = 7,
    RefreshShopInv = 8,
    RefreshOneShopItem = 9,
}
