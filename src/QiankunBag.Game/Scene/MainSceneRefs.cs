using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The references of the main scene that other parts and tests reach for.</summary>
public sealed record MainSceneRefs(
    Canvas Canvas,
    GameObject PlayerSide,
    ZzCharacterSelf Character,
    Image Portrait,
    ZzInfoPanel InfoPanel,
    ZzSetHealthHeart Hearts,
    ZzMaxDefeat MaxDefeat,
    GameObject PropertyPanel,
    ZzPropertyInfoDisplay PropertyDisplay,
    GameObject Inventory,
    ZzInventoryEquipmentDisplayGrid Bag,
    ZzInventoryTrashGrid Trash,
    ZzGridControl GridControl,
    FeedbackPlayer UpdateWeaponFeedback,
    FloatingTextSpawner TextSpawner,
    GameObject ShopSide,
    GameObject EnemySide,
    Prefab SlotTemplate,
    Prefab ItemTemplate)
{
    /// <summary>The battle's part of the scene: both drivers, the enemy, the manager and its controls.</summary>
    public BattleSceneRefs Battle { get; init; } = null!;
}
