using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The battle's references in the main scene that other parts and tests reach for.</summary>
public sealed record BattleSceneRefs(
    ZzBattle Battle,
    ZzBattleControl SelfControl,
    ZzBattleControl EnemyControl,
    ZzCharacterEnemy Enemy,
    ZzInfoPanel EnemyPanel,
    ZzInventoryEquipmentDisplayGrid EnemyBag,
    ZzHttpRequest Request,
    ZzShopManager Shop,
    Text Clock,
    Button BattleButton,
    ZzBattleStartGuard Guard,
    FeedbackPlayer StartBattleFeedback,
    FeedbackPlayer WinFeedback,
    FeedbackPlayer LoseFeedback,
    FeedbackPlayer FailFeedback,
    FloatingTextSpawner BuffTextSpawner);
