using System.Diagnostics.CodeAnalysis;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// One breath's energy flood: a breadth-first spread over a bag's cells, one ring per step. Each
/// item-bearing cell it reaches hands its item a share of the breath's energy that shrinks geometrically with
/// every item-bearing cell charged before it, so the order in which cells are met decides the shares.
/// </summary>
public class OnceFlood<TCell> where TCell : class, IFloodCell
{
    public const string GuideText = "引气入体后，灵气会向四处扩散，并向格子内道具进行充能\n（每次扩散会使灵气衰减）";

    public TCell?[,] grid;
    public int rows;
    public int cols;
    /// <summary>0 unreached, 1 queued in a frontier, 2 processed.</summary>
    public int[,] visited;
    public List<Int2> nextToVisit = new();
    public List<Int2> temp = new();
    /// <summary>The cells of the latest step, still showing the flood look.</summary>
    public List<TCell> lastWork = new();
    /// <summary>Below, above, right, left: the order fixes the order of cells in every frontier.</summary>
    public Int2[] direction = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };
    public ZzCharacter character;
    public float startEnergy;
    /// <summary>How many item-bearing cells this flood has charged (not how many steps it took).</summary>
    public int stepNum;
    /// <summary>The battle step of the last spread.</summary>
    public int lastStepTime;

    public OnceFlood(TCell?[,] grid, IReadOnlyList<Int2> startPoint, ZzCharacter character)
    {
        // a new flood is due at once
        lastStepTime = ZzBattleControl.NotYet;
        this.character = character;
        startEnergy = character.OnceEnergyUse;
        this.grid = grid;
        rows = grid.GetLength(0);
        cols = grid.GetLength(1);
        visited = new int[rows, cols];
        foreach (var p in startPoint)
        {
            // a start outside the bag (a bag rebuilt smaller under a running battle) is simply not entered
            if (!isValid(p)) continue;
            nextToVisit.Add(p);
            visited[p.x, p.y] = 1;
        }
    }

    public int LastStepTime
    {
        get => lastStepTime;
        set => lastStepTime = value;
    }

    /// <summary>Shared by all floods of the game.</summary>
    public bool _hasGuided
    {
        get => character.World.Shared<FloodSharedValues>()._hasGuided;
        set => character.World.Shared<FloodSharedValues>()._hasGuided = value;
    }

    /// <summary>Inside the grid and not reached yet; empty cells are crossed like any other.</summary>
    public bool isValid(Int2 pos) => pos.x >= 0 && pos.x < rows && pos.y >= 0 && pos.y < cols && visited[pos.x, pos.y] == 0;

    // a cell of a grid rebuilt under a running flood is destroyed; it is crossed but not touched
    private static bool Present([NotNullWhen(true)] TCell? cell) => cell is not null && (cell is not EngineObject e || EngineObject.Exists(e));

    public bool CouldNextStep() => nextToVisit.Count > 0;

    /// <summary>Processes the frontier; returns each item it charged once, in the order first charged.</summary>
    public List<ZzInventoryItem> StepAt(int time)
    {
        lastStepTime = time;
        temp.Clear();
        var result = new List<ZzInventoryItem>();
        var seen = new HashSet<ZzInventoryItem>();
        foreach (var p in nextToVisit)
        {
            visited[p.x, p.y] = 2;
            var cell = grid[p.x, p.y];
            if (Present(cell))
            {
                cell.SetFloodSprite();
                var item = cell.GetItem();
                if (item != null)
                {
                    // the decay is read per cell, so a buff that changes it acts on floods already running
                    float share = startEnergy * WholePower.Of(character.EnergyDecayUse, stepNum);
                    stepNum++;
                    item.CurrentScore = item.CurrentScore + share;
                    if (seen.Add(item)) result.Add(item);
                }
                lastWork.Add(cell!);
            }
            foreach (var d in direction)
            {
                var q = p + d;
                if (!isValid(q)) continue;
                visited[q.x, q.y] = 1;
                temp.Add(q);
            }
        }
        if (!BattleGuide.HasGuidedDone(character.World) && !_hasGuided && character.IsPlayerCharacter) UserGuide();
        nextToVisit.Clear();
        nextToVisit.AddRange(temp);
        return result;
    }

    public void ClearLastWorkInGrid()
    {
        foreach (var cell in lastWork)
            if (Present(cell)) cell.SetDefaultSprite();
        lastWork.Clear();
    }

    /// <summary>Points the guide at the first cell of the frontier just processed.</summary>
    public void UserGuide()
    {
        if (nextToVisit.Count == 0) return;
        var p = nextToVisit[0];
        var cell = grid[p.x, p.y];
        if (!Present(cell)) return;
        int size = character.World.Shared<GridSharedValues>().cellSize;
        GuideEvent.Trigger(character.World, cell!.GetFloodSprite(), cell.rectTransform, new Float2(size, size), GuideText, false);
        _hasGuided = true;
    }
}
