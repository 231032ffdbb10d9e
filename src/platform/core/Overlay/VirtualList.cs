/*
 * Shows a list of any length with a small pool of row elements. Each layout pass takes the view
 * height, clamps the scroll offset, makes rows until the view is covered, and gives pool slot i
 * the item first + i, calling BindItem only where that item differs from the last one bound.
 * Scrolling and changing the items just set fields, so their effect appears at the next layout.
 * Presses feed the drag scroller, and a click turns the last press position into an item index.
 * The selection is an item index painted by the list itself, so it holds while its row is scrolled
 * away.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Overlay;

/// <summary>
/// A list over any number of items that makes only the rows in view, all of one height, and binds them to items
/// as they scroll past; one item can be selected.
/// </summary>
public class VirtualList : Element, IScrollable
{
    private readonly List<Element> _rows = new();
    /// <summary>
    /// Runs parallel to _rows: the item index each row was last bound to, or -1 for none. Both
    /// lists must grow and clear together.
    /// </summary>
    private readonly List<int> _bound = new();
    private readonly List<int> _selection = new(1);
    private DragScroll _drag;
    private IList? _items;
    private float _offset;
    private float _viewHeight;
    /// <summary>
    /// Makes the next layout treat all shown rows as stale; that layout then clears it.
    /// </summary>
    private bool _rebind = true;
    /// <summary>
    /// Kept because OnClick receives no position; OnPointerDown and TapAt both write it.
    /// </summary>
    private Vector2 _pressPosition;

    public VirtualList(string? name = null)
        : base(name)
    {
    }

    public IList? ItemsSource
    {
        get => _items;
        set
        {
            _items = value;
            _rebind = true;
        }
    }

    public float FixedItemHeight { get; set; } = 40;

    public Func<Element>? MakeItem { get; set; }

    public Action<Element, int>? BindItem { get; set; }

    public Color SelectionColor { get; set; } = new(0.25f, 0.45f, 0.8f, 0.6f);

    public int ItemCount => _items?.Count ?? 0;

    /// <summary>How many row elements the list has made so far.</summary>
    public int MadeRowCount => _rows.Count;

    public IReadOnlyList<Element> Rows => _rows;

    public IReadOnlyList<int> SelectedIndices => _selection;

    public int SelectedIndex => _selection.Count > 0 ? _selection[0] : -1;

    public float ScrollOffset
    {
        get => _offset;
        set => _offset = Math.Clamp(value, 0, MaxOffset);
    }

    /// <summary>
    /// With 100 items of height 40 in a view of 500 this is 3500; with 5 items it is 0. Until the
    /// first layout the view height is 0, so the limit is the full content height.
    /// </summary>
    public float MaxOffset => Math.Max(0, ItemCount * FixedItemHeight - _viewHeight);

    /// <summary>Raised with the new selection (empty when cleared).</summary>
    public event Action<IReadOnlyList<int>>? SelectionChanged;

    protected internal override bool ClipsChildren => true;

    protected override bool HandlesPointerItself => true;

    protected override bool ClicksItself => true;

    /// <summary>Binds every shown row again (the items changed).</summary>
    public void RefreshItems() => _rebind = true;

    /// <summary>
    /// Drops the row elements so the next layout makes them again through MakeItem. RefreshItems is
    /// enough when just the data changed.
    /// </summary>
    public void Rebuild()
    {
        foreach (var row in _rows)
        {
            row.RemoveFromHierarchy();
        }

        _rows.Clear();
        _bound.Clear();
        _rebind = true;
    }

    /// <summary>
    /// An index outside the items clears the selection, and choosing the selected item again raises
    /// no event.
    /// </summary>
    public void SetSelection(int index)
    {
        if (index < 0 || index >= ItemCount)
        {
            ClearSelection();
            return;
        }

        if (_selection.Count == 1 && _selection[0] == index)
        {
            return;
        }

        _selection.Clear();
        _selection.Add(index);
        // Listeners get the live list, so one that keeps the reference sees later selections in
        // it.
        SelectionChanged?.Invoke(_selection);
    }

    public void SetSelectionWithoutNotify(int index)
    {
        _selection.Clear();
        if (index >= 0 && index < ItemCount)
        {
            _selection.Add(index);
        }
    }

    public void ClearSelection()
    {
        if (_selection.Count == 0)
        {
            return;
        }

        _selection.Clear();
        SelectionChanged?.Invoke(_selection);
    }

    /// <summary>Scrolls so the item is in view; -1 is the last item.</summary>
    public void ScrollToItem(int index)
    {
        var count = ItemCount;
        if (count == 0)
        {
            return;
        }

        if (index < 0 || index >= count)
        {
            index = count - 1;
        }

        var top = index * FixedItemHeight;
        // Before the first layout the view counts as one item high, which puts an item further
        // down at the top.
        var view = _viewHeight > 0 ? _viewHeight : FixedItemHeight;
        // Moves no further than needed. With height 40, view 100 and offset 0, item 4 spans 160 to
        // 200, so the offset becomes 100.
        if (top < _offset)
        {
            _offset = top;
        }
        else if (top + FixedItemHeight > _offset + view)
        {
            _offset = top + FixedItemHeight - view;
        }

        _offset = Math.Max(0, _offset);
    }

    /// <summary>
    /// Compares after clamping, so it returns false at either end of the list; dx has no effect.
    /// </summary>
    public bool ScrollBy(float dx, float dy)
    {
        var before = _offset;
        ScrollOffset = _offset + dy;
        return before != _offset;
    }

    protected internal override Vector2? MeasureContent(float availableWidth) => new Vector2(0, 0);

    protected internal override void LayoutChildren(RectF content)
    {
        _viewHeight = content.Height;
        var h = Math.Max(1, FixedItemHeight);
        // The item count or view height may have changed since the offset was set, so it is
        // clamped again before use.
        _offset = Math.Clamp(_offset, 0, MaxOffset);
        var count = ItemCount;
        // A view of 500 with rows of 40 needs 13 rows, plus one because a scrolled view can cut a
        // row at both ends.
        var needed = Math.Min(count, (int)Math.Ceiling(content.Height / h) + 1);
        while (_rows.Count < needed && MakeItem is not null)
        {
            var row = MakeItem();
            row.PickingIgnored = row.PickingIgnored || !row.HandlesPointer;
            _rows.Add(row);
            _bound.Add(-1);
            AddPart(row);
        }

        // At offset 130 with height 40 the first item is 3, and its row starts 10 above the
        // content top.
        var first = (int)(_offset / h);
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            var index = first + i;
            // Spare rows are hidden, not removed. Resetting the bound index makes them bind again
            // when they return.
            if (i >= needed || index >= count)
            {
                row.Style.Display = DisplayStyle.None;
                row.Layout = new RectF(content.X, content.Y, 0, 0);
                _bound[i] = -1;
                continue;
            }

            row.Style.Display = DisplayStyle.Flex;
            if (_rebind || _bound[i] != index)
            {
                BindItem?.Invoke(row, index);
                row.UserData = index;
                _bound[i] = index;
            }

            FlexLayout.Arrange(row, new RectF(content.X, content.Y + index * h - _offset, content.Width, h));
        }

        _rebind = false;
    }

    protected internal override void Paint(OverlayPainter painter)
    {
        base.Paint(painter);
        var index = SelectedIndex;
        if (index < 0)
        {
            return;
        }

        var content = painter.ContentBox(this);
        var y = content.Y + index * FixedItemHeight - _offset;
        // Skips the highlight when the selected item lies wholly above or below the view.
        if (y + FixedItemHeight >= content.Y && y <= content.YMax)
        {
            painter.Rect(this, new RectF(content.X, y, content.Width, FixedItemHeight), SelectionColor, 0, 0);
        }
    }

    protected override void OnPointerDown(OverlayPointerEvent e)
    {
        _pressPosition = e.Position;
        _drag.Down(e.Position);
    }

    protected override void OnPointerMove(OverlayPointerEvent e) => _drag.Move(this, this, e);

    protected override void OnPointerUp(OverlayPointerEvent e)
    {
        // When the drag reports true on release, the pending click is cancelled so that scrolling
        // does not also select.
        if (_drag.Up(this))
        {
            OverlaySystem.For(Host.Current).CancelClick();
        }
    }

    protected override void OnClick()
    {
        var content = Layout;
        ref readonly var s = ref Computed;
        // Converts the press to a distance from the top of the first item. A press 95 below the
        // content top at offset 130 gives 225, which is item 5 at height 40; one past the last
        // item clears the selection.
        var y = _pressPosition.Y - content.Y - s.Padding.Top - s.BorderWidth.Top + _offset;
        if (y >= 0)
        {
            SetSelection((int)(y / Math.Max(1, FixedItemHeight)));
        }
    }

    /// <summary>Selects the row at a document point, as a tap there would.</summary>
    public void TapAt(Vector2 documentPoint)
    {
        _pressPosition = documentPoint;
        Click();
    }
}
