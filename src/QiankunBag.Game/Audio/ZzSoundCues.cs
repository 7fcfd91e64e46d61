using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>Sounds of the run's moments that have no effect sequence of their own: a life lost after a defeat.</summary>
public sealed class ZzSoundCues : Component
{
    private Action<ZzCharacterStateEvent>? _onState;

    protected override void OnEnable()
    {
        _onState ??= OnState;
        World.Events.Subscribe(_onState);
    }

    protected override void OnDisable()
    {
        if (_onState != null) World.Events.Unsubscribe(_onState);
    }

    private void OnState(ZzCharacterStateEvent e)
    {
        if (e.type == CharacterStatus.BattleLose) World.Sound.PlayEffect(SoundNames.LifeLost, 0.8f);
    }
}
