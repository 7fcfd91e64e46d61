using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The background loop: the battle's while the enemy side is up, the shop's otherwise.</summary>
public sealed class ZzMusic : Component
{
    public GameObject? enemySide;
    public float Volume = 0.8f;

    protected override void Update()
    {
        bool battle = enemySide != null && enemySide.activeInHierarchy;
        World.Sound.PlayMusic(battle ? SoundNames.BattleMusic : SoundNames.ShopMusic, Volume);
    }

    protected override void OnDisable() => World.Sound.StopMusic();
}
