using System.Globalization;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The best win count over all runs. The count in memory is shared by every display of one game and starts
/// at 0; it is read from the store only when a display becomes active, and the store is only ever raised.
/// </summary>
public class ZzMaxDefeat : Component
{
    public sealed class Shared
    {
        public int MaxDefeatNum;
    }

    public Text? text;

    /// <summary>Shared by all displays of the game.</summary>
    public int MaxDefeatNum
    {
        get => World.Shared<Shared>().MaxDefeatNum;
        set => World.Shared<Shared>().MaxDefeatNum = value;
    }

    /// <summary>The best count known in memory of this game.</summary>
    public static int GetMaxDefeatNum(World world) => world.Shared<Shared>().MaxDefeatNum;

    /// <summary>Stores num when it beats the best count in memory.</summary>
    public static void SaveMaxDefeat(World world, int num)
    {
        var shared = world.Shared<Shared>();
        if (shared.MaxDefeatNum >= num) return;
        world.Save.Save(SaveKeys.MaxDefeat, num);
        shared.MaxDefeatNum = num;
    }

    private int _shown = -1;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        if (World.Save.KeyExists(SaveKeys.MaxDefeat)) MaxDefeatNum = World.Save.Load<int>(SaveKeys.MaxDefeat);
        Show();
    }

    // a display that stays up (the panel beside the bag) follows a new best as soon as it is won
    protected override void Update()
    {
        if (_shown != MaxDefeatNum) Show();
    }

    private void Show()
    {
        _shown = MaxDefeatNum;
        if (text != null) text.text = "破敌记录：" + _shown.ToString(CultureInfo.InvariantCulture) + "人";
    }
}
