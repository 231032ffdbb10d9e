/*
 * Draws a scrolling list of rows, giving the caller only the cells in view. ListView opens a
 * horizontal group and a scroll view, reserves the height of all rows, works out the visible range
 * and starts the shared enumerator. The caller draws each cell inside a foreach; between cells the
 * enumerator handles mouse presses, and at the end it handles keys and closes both groups.
 * Selection and scroll offset live in the caller's ListViewState, which must be kept from pass to
 * pass.
 */
using System.Collections;
using Engine;
using Engine.Imm;

namespace Vexa.List;

/// <summary>The caller's state of one list view: selection, scroll offset, rows.</summary>
public sealed class ListViewState
{
    public const int RowHeight = 16;

    /// <summary>
    /// -1 means that no row is selected.
    /// </summary>
    public int row = -1;
    public int column;
    public System.Numerics.Vector2 scrollPos;
    public int totalRows;
    public int rowHeight = RowHeight;
    public int id;

    public ListViewState()
    {
    }

    public ListViewState(int totalRows) => this.totalRows = totalRows;

    public ListViewState(int totalRows, int rowHeight)
    {
        this.totalRows = totalRows;
        this.rowHeight = rowHeight;
    }
}

/// <summary>One visible cell of a list view.</summary>
public struct ListViewElement
{
    public int Row;
    public int Column;
    public RectF Position;
}

/// <summary>The visible rect of the GUI's current clip area, in its content units.</summary>
public static class GUIClipHelper
{
    public static RectF VisibleRect => ImmClip.VisibleRect;
}

public static class ListViewGUI
{
    /// <summary>
    /// String hashes differ between processes, so this value is stable only within one run.
    /// </summary>
    private static readonly int ListViewHash = "ListView".GetHashCode(StringComparison.Ordinal);

    public static ListViewShared.ListViewElementsEnumerator ListView(ListViewState state, ImmStyle style, params ReadOnlySpan<ImmOption> options) =>
        ListView(state, null, style, options);

    /// <summary>
    /// Opens the list's group and scroll view and returns the visible cells; run it to its end, which closes them.
    /// </summary>
    public static ListViewShared.ListViewElementsEnumerator ListView(ListViewState state, int[]? colWidths, ImmStyle style, params ReadOnlySpan<ImmOption> options)
    {
        Imm.BeginHorizontal(style);
        state.scrollPos = Imm.BeginScrollView(state.scrollPos, options);
        // Reserves room for the whole list, drawn or not, so the scroll range is right: 100 rows
        // of 16 take 1603.
        var reserved = Imm.GetRect(1, state.totalRows * state.rowHeight + 3);
        state.id = Imm.GetControlId(ListViewHash, FocusType.Passive);
        var clip = GUIClipHelper.VisibleRect;
        RectF visible;
        // With a negative clip origin the whole reserved rect counts as visible, so all rows are
        // enumerated.
        if (clip.X < 0 || clip.Y < 0)
        {
            visible = reserved;
        }
        else
        {
            visible = clip with { X = 0, Y = reserved.Y < 0 ? 0 : clip.Y };
        }

        if (visible.Width <= 0)
        {
            visible = visible with { Width = 1 };
        }

        if (visible.Height <= 0)
        {
            visible = visible with { Height = 1 };
        }

        // Keeps a row height of zero or less from breaking the divisions below.
        var rh = Math.Max(1, state.rowHeight);
        var offset = visible.Y - reserved.Y;
        var first = (int)(offset / rh);
        var rest = offset % rh;
        // Adds the hidden part of the first row before rounding up. With rows of 16, an offset of
        // 40 and a height of 100: first = 2, rest = 8, last = 2 + ceil(108 / 16) - 1 = 8. Row 8
        // covers 128 to 144 and is cut by the lower edge at 140.
        var last = first + (int)Math.Ceiling((visible.Height + rest) / rh) - 1;
        return ListViewShared.Shared.Start(state, colWidths, visible.Width, first, last, (int)visible.Height);
    }
}

public static class ListViewShared
{
    /// <summary>The one enumerator of the list being drawn (main thread only), reused every pass.</summary>
    internal static readonly ListViewElementsEnumerator Shared = new();

    /// <summary>
    /// Since one instance serves every list, a second ListView call before the first loop has ended
    /// would overwrite its state. Lists must follow one another, not nest.
    /// </summary>
    public sealed class ListViewElementsEnumerator : IEnumerator<ListViewElement>, IEnumerable<ListViewElement>
    {
        private ListViewState _state = new();
        private int[]? _widths;
        private float _width;
        /// <summary>
        /// The computed range, which may reach past the real rows; _from and _to hold it cut to the
        /// rows that exist. Paging and scrolling use the uncut pair.
        /// </summary>
        private int _first;
        private int _last;
        private int _from;
        private int _to;
        private int _visibleHeight;
        private int _index;
        private bool _ended;
        private ListViewElement _current;

        public ListViewElement Current => _current;

        object IEnumerator.Current => _current;

        public int FirstVisibleRow => _first;

        public int LastVisibleRow => _last;

        internal ListViewElementsEnumerator Start(ListViewState state, int[]? widths, float width, int first, int last, int visibleHeight)
        {
            _state = state;
            // An empty width array is treated like null: one column over the full visible width.
            _widths = widths is { Length: > 0 } ? widths : null;
            _width = width;
            _first = first;
            _last = last;
            _visibleHeight = visibleHeight;
            _from = Math.Max(first, 0);
            _to = Math.Min(last, state.totalRows - 1);
            _index = -1;
            _ended = false;
            return this;
        }

        private int Columns => _widths?.Length ?? 1;

        public bool MoveNext()
        {
            if (_ended)
            {
                return false;
            }

            if (_index >= 0)
            {
                // The previous cell's press is taken only now, after the caller has drawn that
                // cell in the loop body.
                TakePress();
            }

            _index++;
            var rows = _to - _from + 1;
            // With no rows _to is -1, so the range is empty and the list closes at once.
            if (_state.totalRows == 0 || rows <= 0 || _index >= rows * Columns)
            {
                End();
                return false;
            }

            // Cells run row by row. With three columns and _from = 2, index 7 is row 2 + 7 / 3 =
            // 4, column 7 % 3 = 1.
            var row = _from + _index / Columns;
            var column = _index % Columns;
            float x = 0;
            for (var c = 0; c < column; c++)
            {
                x += _widths![c];
            }

            var w = _widths is null ? _width : _widths[column];
            _current = new ListViewElement { Row = row, Column = column, Position = new RectF(x, row * _state.rowHeight, w, _state.rowHeight) };
            return true;
        }

        // A press inside the cell just passed selects it and gives the list the keys.
        private void TakePress()
        {
            var e = ImmEvent.Current;
            if (e is not { Type: ImmEventType.MouseDown, Button: 0 } || !_current.Position.Contains(e.MousePosition))
            {
                return;
            }

            // Taking the hot control marks the press as this list's until End sees the mouse
            // released; the keyboard control lets End pass key presses to Keyboard.
            Imm.HotControl = _state.id;
            Imm.KeyboardControl = _state.id;
            e.Use();
            _state.row = _current.Row;
            _state.column = _current.Column;
            ScrollIntoView(_state.row);
        }

        private void End()
        {
            // A foreach that runs to its end gets here twice, from MoveNext and from Dispose.
            // Closing the groups a second time would unbalance the layout.
            if (_ended)
            {
                return;
            }

            _ended = true;
            var e = ImmEvent.Current;
            if (e is { Type: ImmEventType.KeyDown } && Imm.KeyboardControl == _state.id && _state.totalRows > 0)
            {
                // Must run before EndScrollView, because it may change the scroll offset passed
                // there.
                Keyboard(e);
            }

            if (e is { Type: ImmEventType.MouseUp } && Imm.HotControl == _state.id)
            {
                Imm.HotControl = 0;
            }

            // Closed in reverse order of opening: scroll view, then horizontal group.
            _state.scrollPos = Imm.EndScrollView(_state.scrollPos);
            Imm.EndHorizontal();
        }

        private void Keyboard(ImmEvent e)
        {
            var last = _state.totalRows - 1;
            // One less than the number of visible rows, so paging keeps a row of context: with
            // rows 2 to 8 in view, PageDown moves from row 8 to 14.
            var page = _last - _first;
            int? row = e.KeyCode switch
            {
                KeyCode.UpArrow => Math.Max(0, _state.row - 1),
                KeyCode.DownArrow => Math.Min(last, _state.row + 1),
                KeyCode.Home => 0,
                KeyCode.End => last,
                KeyCode.PageUp => Math.Max(0, _state.row - page),
                KeyCode.PageDown => Math.Min(last, _state.row + page),
                _ => null,
            };
            if (e.KeyCode == KeyCode.LeftArrow || e.KeyCode == KeyCode.RightArrow)
            {
                _state.column = Math.Clamp(_state.column + (e.KeyCode == KeyCode.LeftArrow ? -1 : 1), 0, Columns - 1);
                ScrollIntoView(_state.row);
                e.Use();
                return;
            }

            if (row is not { } r)
            {
                // Other keys are left unused for whoever handles them next.
                return;
            }

            // Needed when the list has shrunk: with row 50 selected and 10 rows left, UpArrow
            // yields 49, which becomes 9.
            _state.row = Math.Clamp(r, 0, last);
            ScrollIntoView(_state.row);
            e.Use();
        }

        private void ScrollIntoView(int row)
        {
            var rh = _state.rowHeight;
            var top = _state.scrollPos.Y;
            // The edge rows count as outside because they may be partly cut; rows strictly between
            // them need no scrolling.
            if (row <= _first)
            {
                top = row * rh;
            }
            else if (row >= _last)
            {
                // Aligns the row's lower edge with the bottom of the view: row 8 of height 16 in a
                // view of 100 gives 9 * 16 - 100 = 44.
                top = (row + 1) * rh - _visibleHeight;
            }

            if (top < 0)
            {
                top = 0;
            }
            else if (top > _state.totalRows * rh - _visibleHeight)
            {
                top = _state.totalRows * rh - _visibleHeight;
            }

            _state.scrollPos = _state.scrollPos with { Y = top };
        }

        /// <summary>
        /// A pass cannot be rewound, since its groups are opened by ListView and not by the
        /// enumerator.
        /// </summary>
        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            // foreach disposes: an enumeration left early still closes the scroll view and the group.
            End();
        }

        /// <summary>
        /// Returns the same object, so a second foreach over a finished list yields nothing; call
        /// ListView again for each pass.
        /// </summary>
        public ListViewElementsEnumerator GetEnumerator() => this;

        IEnumerator<ListViewElement> IEnumerable<ListViewElement>.GetEnumerator() => this;

        IEnumerator IEnumerable.GetEnumerator() => this;
    }
}
