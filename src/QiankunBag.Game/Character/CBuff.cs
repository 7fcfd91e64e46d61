namespace QiankunBag.Game;

/// <summary>A timed buff waiting for its end, at game time <see cref="removeTime"/>.</summary>
public class CBuff
{
    public ZzBuff buff;
    public float removeTime;

    public CBuff(ZzBuff buff, float removeTime)
    {
        this.buff = buff;
        this.removeTime = removeTime;
    }

    public ZzBuff GetBuff() => buff;

    public float GetRemoveTime() => removeTime;
}
