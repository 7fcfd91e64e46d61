namespace QiankunBag.Game;

/// <summary>One-shot uses stored on a character for its next attacks.</summary>
public class OnceBuffStore
{
    public ZzBuffValue valueType;
    public float value;
    /// <summary>Uses left.</summary>
    public int times;

    public OnceBuffStore(ZzBuffValue valueType, float value, int times)
    {
        this.valueType = valueType;
        this.value = value;
        this.times = times;
    }
}
