namespace QiankunBag.Game;

/// <summary>A timed buff waiting for its end, at the battle step <see cref="removeTime"/>.</summary>
public class CBuff
{
    public ZzBuff buff;
    public int removeTime;

    public CBuff(ZzBuff buff, int removeTime)
    {
        this.buff = buff;
        this.removeTime = removeTime;
    }

    public ZzBuff GetBuff() => buff;

    public int GetRemoveTime() => removeTime;
}
