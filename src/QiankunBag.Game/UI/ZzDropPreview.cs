using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Makes a drag's preview readable. The cells' preview looks (fits, collides, would merge) are drawn again
/// over the items, which otherwise cover them, and the cells where the item would land are outlined in the
/// colour of what a release there would do: green a placement, gold a merge, red a refusal. It shows what the
/// drop rule decides (<see cref="DragPreview"/>); it decides nothing itself.
/// </summary>
public sealed class ZzDropPreview : Component
{
    /// <summary>Over the items and the moving copy: the cells' looks.</summary>
    public RectTransform? cellLayer;
    /// <summary>Above everything of the game screen: the outline.</summary>
    public RectTransform? outlineLayer;
    public BackgroundSprites sprites = new();
    /// <summary>How strongly a cell's look shows over the item on it (and the copy): the item stays recognisable.</summary>
    public float CellAlpha = 0.6f;
    /// <summary>The outline's thickness in layout units.</summary>
    public float Thickness = 6f;

    public static readonly Color PlaceColor = Color.FromHex("#8dffb8")!.Value;
    public static readonly Color MergeColor = Color.FromHex("#ffd75e")!.Value;
    public static readonly Color RefusedColor = Color.FromHex("#ff5a4a")!.Value;

    private readonly List<Image> _cells = new();
    private readonly List<Image> _edges = new();
    private int _cellsUsed, _edgesUsed;

    /// <summary>The cells' looks now shown over the items, and the outline's pieces, for tests.</summary>
    public IEnumerable<Image> ShownCells => _cells.Take(_cellsUsed);
    public IEnumerable<Image> ShownEdges => _edges.Take(_edgesUsed);

    protected override void LateUpdate()
    {
        int cellsBefore = _cellsUsed, edgesBefore = _edgesUsed;
        _cellsUsed = _edgesUsed = 0;
        var preview = World.Shared<DragPreview>();
        if (preview.drag != null && EngineObject.Exists(preview.drag) && preview.drag.HasItemCopy && preview.grid != null)
        {
            ShowCellLooks();
            if (preview.grid.MoveInItem() && preview.grid is not ZzInventoryTrashGrid) Outline(preview);
        }
        Hide(_cells, _cellsUsed, cellsBefore);
        Hide(_edges, _edgesUsed, edgesBefore);
    }

    private static void Hide(List<Image> pool, int from, int before)
    {
        for (int i = from; i < before && i < pool.Count; i++) pool[i].gameObject.SetActive(false);
    }

    // every cell a preview coloured, in every grid: the looks the grids set, shown again above their items
    private void ShowCellLooks()
    {
        var list = World.Shared<GridSharedValues>().RegisteredInventories;
        if (list == null || cellLayer == null) return;
        foreach (var grid in list)
        {
            if (grid == null) continue;
            foreach (var p in grid.SlotsLastFrame)
            {
                var image = grid.SlotAt(p.x, p.y)?.slotBackground?.iconImg;
                var sprite = image?.sprite;
                if (image == null || !image.isActiveAndEnabled || !IsPreviewLook(sprite)) continue;
                var look = Take(_cells, ref _cellsUsed, cellLayer, "PreviewCell");
                look.sprite = sprite;
                look.color = Color.White.WithAlpha(CellAlpha);
                Place(look, image.rectTransform.ScreenRect());
            }
        }
    }

    private bool IsPreviewLook(Sprite? s) =>
        s != null && (s.Name == sprites.CorrectSprite.Name || s.Name == sprites.ErrorSprite.Name || s.Name == sprites.UpdateSprite.Name);

    // the boundary of the footprint at its would-be place, cells outside the grid included
    private void Outline(DragPreview preview)
    {
        var shape = preview.drag!.dragItem?.itemData?.gridOccupy;
        var grid = preview.grid!;
        var first = grid.SlotAt(0, 0);
        if (shape == null || first == null || outlineLayer == null) return;
        var colour = preview.outcome switch
        {
            DropOutcome.Place => PlaceColor,
            DropOutcome.Merge => MergeColor,
            _ => RefusedColor,
        };
        var real = grid.cellSizeReal;
        float w = MathF.Abs(real.x), h = MathF.Abs(real.y);
        float t = Thickness * MathF.Abs(outlineLayer.lossyScale.y);
        var origin = first.GetPosition();
        int cols = shape.GetLength(0), rows = shape.GetLength(1);
        bool Covered(int c, int r) => c >= 0 && r >= 0 && c < cols && r < rows && shape[c, r];
        foreach (var o in BagModel.Covered(shape))
        {
            int r = o.x, c = o.y;
            int row = preview.leftUp.x + r, col = preview.leftUp.y + c;
            float cx = origin.x + col * w, cy = origin.y - row * h;
            float x0 = cx - w / 2, y0 = cy - h / 2;
            if (!Covered(c, r - 1)) Edge(colour, new Rect(x0, y0 + h - t, w, t));
            if (!Covered(c, r + 1)) Edge(colour, new Rect(x0, y0, w, t));
            if (!Covered(c - 1, r)) Edge(colour, new Rect(x0, y0, t, h));
            if (!Covered(c + 1, r)) Edge(colour, new Rect(x0 + w - t, y0, t, h));
        }
    }

    private void Edge(Color colour, Rect screen)
    {
        var edge = Take(_edges, ref _edgesUsed, outlineLayer!, "PreviewEdge");
        edge.sprite = null;
        edge.color = colour;
        Place(edge, screen);
    }

    private Image Take(List<Image> pool, ref int used, RectTransform layer, string name)
    {
        Image img;
        if (used < pool.Count) img = pool[used];
        else
        {
            var rt = World.CreateObject(name, layer).rectTransform;
            rt.anchorMin = rt.anchorMax = Float2.Zero;
            rt.pivot = Float2.Zero;
            img = rt.gameObject.AddComponent<Image>();
            img.raycastTarget = false;
            pool.Add(img);
        }
        used++;
        if (!img.gameObject.activeSelf) img.gameObject.SetActive(true);
        return img;
    }

    private static void Place(Image img, Rect screen)
    {
        var rt = img.rectTransform;
        var s = rt.parent?.lossyScale ?? new Float2(1, 1);
        rt.sizeDelta = new Float2(screen.width / (s.x == 0 ? 1 : s.x), screen.height / (s.y == 0 ? 1 : s.y));
        rt.position = new Float2(screen.x, screen.y);
    }
}
