using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>A change of the player's progress: a battle result, gold, lives.</summary>
public struct ZzCharacterStateEvent
{
    public CharacterStatus type;
    public int data;

    public static void Trigger(World world, CharacterStatus type, int data)
    {
        var shared = SharedEvent<ZzCharacterStateEvent>.Of(world);
        shared.Last.type = type;
        shared.Last.data = data;
        shared.Publish(world);
    }

    /// <summary>Keeps the data of the previous trigger.</summary>
    public static void Trigger(World world, CharacterStatus type)
    {
        var shared = SharedEvent<ZzCharacterStateEvent>.Of(world);
        shared.Last.type = type;
        shared.Publish(world);
    }
}
