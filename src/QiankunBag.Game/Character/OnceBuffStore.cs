namespace QiankunBag.Game;

/// <summary>One-shot uses stored on a character for its next attacks.</summary>
public class OnceBuffStore
{
    public ZzBuffValue valueType;
    public float value;
    /// <summary>Uses left.</summary>
    public int times;
    /// <summary>The item whose buff last stored these uses, so the battle record can credit what they do.</summary>
    public ItemRecord? source;

    public OnceBuffStore(ZzBuffValue valueType, float value, int times)
    {
        this.valueType = valueType;
        this.value = value;
        this.times = times;
    }
}
