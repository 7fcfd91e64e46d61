using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>The covered cells of a shape, without allocating: foreach over it gives (rows down, columns right).</summary>
public readonly struct ShapeCells(bool[,]? shape)
{
    public Enumerator GetEnumerator() => new(shape);

    public struct Enumerator(bool[,]? shape)
    {
        private readonly int _w = shape?.GetLength(0) ?? 0, _h = shape?.GetLength(1) ?? 0;
        private int _c, _r = -1;

        public readonly Int2 Current => new(_r, _c);

        public bool MoveNext()
        {
            while (_c < _w)
            {
                if (++_r >= _h)
                {
                    _r = -1;
                    _c++;
                    continue;
                }
                if (shape![_c, _r]) return true;
            }
            return false;
        }
    }
}
