/*
 * Turns a bottle count into positions and one common scale, and moves the bottles there. Apply
 * loads the tables, and Init then fits the size and camera to the screen; SetItems or AddItem hand
 * over the bottles. Relocation does the layout and has to be called again after bottles or sizes
 * change: it picks a table row by count, lets Distribute space columns and rows, and records the
 * scale in the static CurrentScale and the row sizes for RowOf. The Test methods fill the grid
 * from a pool of their own.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Board;

/// <summary>One row of a count table: from <see cref="count"/> bottles up, at most <see cref="rowMax"/> a row at <see cref="scale"/>.</summary>
public record struct GridLimit(int count, int rowMax, float scale);

/// <summary>One row of the height table: from bottle height <see cref="height"/> up, scale at most <see cref="scale"/>.</summary>
public record struct HeightLimit(int height, float scale);

/// <summary>Places the bottles of a level on the playground in rows, from the count and height tables.</summary>
public sealed class TubrioGrid : Component
{
    /// <summary>
    /// Apply fills each list and its B twin with the same rows; Init switches the layout over to
    /// the B lists.
    /// </summary>
    public List<GridLimit> _limits = [];
    public List<GridLimit> _limitsB = [];
    public List<GridLimit> _specialLimits = [];
    public List<GridLimit> _specialLimitsB = [];
    public List<HeightLimit> _heightLimits = [];
    public List<HeightLimit> _heightLimitsB = [];
    public OrthoCamera? playgroundCamera;
    public GridItem? bottleTemplate;
    public bool animated;
    public float duration;
    public float verticalOffset = 1;
    public bool inited;
    public RecyclePool<GridItem>? bottlePool;
    public List<GridItem> gridItems = [];
    public bool reSize;
    public float realWidth;
    public float realHeight;
    public float realHorPadding;
    public float realUpPadding;
    public float realDownPadding;

    public static float CurrentScale { get; set; } = 1;

    public List<GridLimit> Limits { get; private set; } = [];

    public List<GridLimit> SpecialLimits { get; private set; } = [];

    public List<HeightLimit> HeightLimits { get; private set; } = [];

    public int ItemCount => gridItems.Count;

    /// <summary>The number of bottles in each row of the last layout, top row first.</summary>
    public IReadOnlyList<int> RowCounts => _rowCounts;

    private readonly List<int> _rowCounts = [];

    /// <summary>Fills the tables and margins from <paramref name="tables"/> and checks them.</summary>
    public void Apply(GridTables tables)
    {
        // Comes first so that a table it refuses throws before a field has changed.
        tables.Validate();
        _limits = [.. tables.Limits];
        _limitsB = [.. tables.Limits];
        _specialLimits = [.. tables.SpecialLimits];
        _specialLimitsB = [.. tables.SpecialLimits];
        _heightLimits = [.. tables.HeightLimits];
        _heightLimitsB = [.. tables.HeightLimits];
        Limits = _limits;
        SpecialLimits = _specialLimits;
        HeightLimits = _heightLimits;
        verticalOffset = tables.VerticalOffset;
        realHorPadding = tables.HorPadding;
        realUpPadding = tables.UpPadding;
        realDownPadding = tables.DownPadding;
        reSize = tables.ReSize;
        realWidth = tables.Width;
        realHeight = tables.Height;
        animated = tables.Animated;
        duration = tables.Duration;
    }

    /// <summary>
    /// Needs Apply before it, or the B lists are empty and Relocation throws.
    /// </summary>
    public void Init(OrthoCamera? camera)
    {
        playgroundCamera = camera;
        RefreshSize();
        Limits = _limitsB;
        SpecialLimits = _specialLimitsB;
        HeightLimits = _heightLimitsB;
    }

    public void RefreshSize()
    {
        // With reSize on, the screen's size replaces the tables' width and height; a later Apply
        // brings those back until this runs again.
        if (reSize)
        {
            realWidth = ScreenAdapter.PlaygroundWidth;
            realHeight = ScreenAdapter.PlaygroundHeight;
        }

        if (playgroundCamera is not null)
        {
            playgroundCamera.OrthographicSize = ScreenAdapter.CameraSize;
        }
    }

    public void SetItems(List<GridItem> items)
    {
        // Keeps the caller's list and not a copy, so AddItem and the Test methods change that list
        // too.
        gridItems = items;
        foreach (var item in items)
        {
            Place(item);
        }
    }

    public void AddItem(GridItem item)
    {
        gridItems.Add(item);
        Place(item);
    }

    /// <summary>The board-order index of the row each item stood on in the last layout.</summary>
    public int RowOf(int index)
    {
        // With rows of 5 and 4, indexes 0 to 4 give row 0, 5 to 8 give row 1, and 9 gives -1.
        var start = 0;
        for (var r = 0; r < _rowCounts.Count; r++)
        {
            start += _rowCounts[r];
            if (index < start)
            {
                return r;
            }
        }

        return -1;
    }

    public void Relocation()
    {
        var n = ItemCount;
        if (n == 0)
        {
            throw new InvalidOperationException("the grid has no bottles to lay out");
        }

        // The first bottle's raw size is used for the whole layout, so the bottles should share
        // one size.
        var first = gridItems[0];
        var countRow = Lookup(Limits, n, "count");
        var scale = countRow.scale;
        var rowMax = countRow.rowMax;
        var width = realWidth;
        var height = realHeight;
        if (GameController.LevelMode == LevelMode.Special)
        {
            // Looked up even below 9 bottles, so the height table has to cover MaxSize in every
            // Special layout.
            var heightRow = LookupHeight(GameController.MaxSize);
            var special = Lookup(SpecialLimits, n, "special");
            height = 12;
            scale = special.scale;
            rowMax = special.rowMax;
            if (reSize && n >= 9)
            {
                width = ScreenAdapter.Special84Width;
                // With the shipped tables, 9 bottles of height 7 take min(0.9, 0.7) = 0.7, while
                // rowMax stays 5.
                scale = Math.Min(special.scale, heightRow.scale);
            }

            // float.Epsilon is the smallest positive float, so this in effect asks for a scale of
            // 0.65 or less: 9 bottles of height 9 get 0.6 and take this width.
            if (reSize && scale - 0.65f <= float.Epsilon)
            {
                width = ScreenAdapter.Special65Width;
            }
        }
        else
        {
            // Kept local so that a layout without re-sizing does not shrink the next one again.
            height *= scale;
        }

        CurrentScale = scale;
        // Rounds up: 9 bottles at 5 a row give 1 + 1 = 2 rows, the last one holding 4.
        var rows = (n / rowMax) + (n % rowMax == 0 ? 0 : 1);
        var h = first.RawHeight * scale;
        var w = first.RawWidth * scale;
        var left = realHorPadding - (width / 2);
        var right = (width / 2) - realHorPadding;
        _rowCounts.Clear();
        if (rows <= 1)
        {
            _rowCounts.Add(n);
            var xs = Distribute(left, right, w, n, true);
            for (var i = 0; i < n; i++)
            {
                // A single row is centred on verticalOffset instead of being spread over the
                // height. Here and below, y is half a bottle under the centre, which puts the
                // item's origin at the lower edge of its slot.
                Put(gridItems[i], new Vector3(xs[i], verticalOffset - (h / 2), 0), scale);
            }

            return;
        }

        var ys = Distribute(realDownPadding - (height / 2), (height / 2) - realUpPadding, h, rows, false);
        // Distribute runs upwards from the lowest y, but the bottles fill the top row first.
        ys.Reverse();
        var index = 0;
        for (var r = 0; r < rows; r++)
        {
            var inRow = r < rows - 1 ? rowMax : n - (rowMax * (rows - 1));
            _rowCounts.Add(inRow);
            var xs = Distribute(left, right, w, inRow, true);
            for (var k = 0; k < inRow; k++)
            {
                Put(gridItems[index++], new Vector3(xs[k], ys[r] - (h / 2), 0), scale);
            }
        }
    }

    /// <summary>
    /// Returns the centres of count pieces between two ends. With haveEdge, gaps also lie outside
    /// the end pieces: 4 pieces of length 1 on -5 to 5 leave 6 spare, so 5 gaps of 1.2 and centres
    /// -3.3, -1.1, 1.1 and 3.3. Without it the end pieces touch the ends: 2 pieces of length 4
    /// leave one gap of 2 and centres -3 and 3. Pieces too long for the space make the gap negative
    /// and overlap.
    /// </summary>
    public static List<float> Distribute(float axisStart, float axisEnd, float lineLength, int count, bool haveEdge)
    {
        var list = new List<float>(Math.Max(count, 0));
        if (count <= 0)
        {
            return list;
        }

        // A single piece without edges would divide by count - 1 = 0 below.
        if (!haveEdge && count == 1)
        {
            list.Add(axisStart + (lineLength / 2));
            return list;
        }

        var spare = axisEnd - axisStart - (count * lineLength);
        var gap = haveEdge ? spare / (count + 1) : spare / (count - 1);
        for (var k = 0; k < count; k++)
        {
            list.Add(axisStart + (lineLength / 2) + (k * (gap + lineLength)) + (haveEdge ? gap : 0));
        }

        return list;
    }

    public void TestInit()
    {
        if (inited)
        {
            return;
        }

        var template = bottleTemplate ?? throw new InvalidOperationException("the grid's test pool needs a bottle template");
        bottlePool = new RecyclePool<GridItem>(9, () => Nodes.Instantiate(template.Node, Transform).GetComponent<GridItem>()!)
        {
            OnReuse = static i => i.Node.SetActive(true),
            OnRecycle = static i => i.Node.SetActive(false),
            OnRelease = static i => i.ReleaseToPool(),
        };
        inited = true;
    }

    /// <summary>
    /// Adds a pooled item without laying it out; Relocation gives it its position.
    /// </summary>
    public void TestAdd()
    {
        TestInit();
        gridItems.Add(bottlePool!.Get());
    }

    public void TestRemoveLast()
    {
        if (gridItems.Count == 0)
        {
            return;
        }

        var last = gridItems[^1];
        gridItems.RemoveAt(gridItems.Count - 1);
        bottlePool?.Put(last);
    }

    public void TestReset()
    {
        foreach (var item in gridItems)
        {
            bottlePool?.Put(item);
        }

        gridItems.Clear();
    }

    /// <summary>
    /// The last fitting row in list order wins, so tables must ascend by count: with the shipped
    /// ones, 8 bottles fit the rows for 1, 6 and 7 and use the one for 7. Counts beyond the last
    /// row keep using it.
    /// </summary>
    private static GridLimit Lookup(List<GridLimit> table, int n, string name)
    {
        GridLimit? found = null;
        foreach (var row in table)
        {
            if (row.count <= n)
            {
                found = row;
            }
        }

        return found ?? throw new InvalidOperationException($"the grid's {name} table has no row for {n} bottles");
    }

    private HeightLimit LookupHeight(int height)
    {
        HeightLimit? found = null;
        foreach (var row in HeightLimits)
        {
            if (row.height <= height)
            {
                found = row;
            }
        }

        return found ?? throw new InvalidOperationException($"the grid's height table has no row for bottle height {height}");
    }

    /// <summary>
    /// Parks the item at the grid's origin until Relocation places it.
    /// </summary>
    private void Place(GridItem item)
    {
        item.SetParent(Transform);
        item.LocalMove(Vector3.Zero, false, 0, null);
    }

    private void Put(GridItem item, Vector3 pos, float scale)
    {
        item.LocalMove(pos, animated, duration, null);
        // Applied at once even when the position is tweened.
        item.ScaleTo(new Vector3(scale, scale, 1), false, 0, null);
    }
}
