/*
 * Computes where elements go, in document units, from their computed styles. Arrange stores an
 * element's border box, takes off padding and border, and passes the content box to the element's
 * LayoutChildren; the static LayoutChildren here borrows a scratch array and lets Place do the
 * work. Place measures the in-flow children, has Distribute grow or shrink them, justifies and
 * aligns them, then calls Arrange on each, which carries the layout down the tree. Measure works
 * the other way, building an open size from the children upward. Computed must be up to date
 * before any of this runs.
 */
using System.Numerics;

namespace Engine.Overlay;

/// <summary>
/// The flex subset the overlay uses: row or column, grow and shrink with min and max (frozen items give their share back),
/// justify, align, percentages of the parent's content box, margins, paddings, absolute position and display none.
/// </summary>
public static class FlexLayout
{
    // One scratch array per nesting depth, so a child's layout never overwrites its parent's items.
    [ThreadStatic]
    private static List<Item[]>? _pool;

    /// <summary>
    /// Index of the next unused array in _pool. It is per thread like the pool, and must be back at
    /// its old value when a LayoutChildren call ends, however it ends.
    /// </summary>
    [ThreadStatic]
    private static int _depth;

    /// <summary>
    /// Working values of one in-flow child along the main axis. Base, Main, Min and Max are
    /// border-box sizes, so margins are kept apart and added where sums are made. Code changes
    /// items by ref, since a copy of the struct would lose the writes.
    /// </summary>
    private struct Item
    {
        public Element Element;
        public float Base;
        /// <summary>
        /// Starts as Base, is rewritten by Distribute, and ends as the size the child is arranged
        /// with.
        /// </summary>
        public float Main;
        public float Min;
        public float Max;
        public float MarginStart;
        public float MarginEnd;
        public bool Frozen;
    }

    /// <summary>Lays out an element whose border box is <paramref name="box"/>, and its subtree.</summary>
    public static void Arrange(Element e, RectF box)
    {
        e.Layout = box;
        ref readonly var s = ref e.Computed;
        // The floor at zero keeps children from getting a negative size: a box 20 wide with 15 of
        // padding on both sides gives a content width of 0, not -10.
        var content = new RectF(
            box.X + s.Padding.Left + s.BorderWidth.Left,
            box.Y + s.Padding.Top + s.BorderWidth.Top,
            Math.Max(0, box.Width - s.Padding.Left - s.Padding.Right - s.BorderWidth.Left - s.BorderWidth.Right),
            Math.Max(0, box.Height - s.Padding.Top - s.Padding.Bottom - s.BorderWidth.Top - s.BorderWidth.Bottom));
        e.LayoutChildren(content);
    }

    /// <summary>The border-box size an element asks for, against its parent's content size.</summary>
    public static Vector2 Measure(Element e, float parentWidth, float parentHeight)
    {
        ref readonly var s = ref e.Computed;
        var padX = s.Padding.Left + s.Padding.Right + s.BorderWidth.Left + s.BorderWidth.Right;
        var padY = s.Padding.Top + s.Padding.Bottom + s.BorderWidth.Top + s.BorderWidth.Bottom;
        // NaN marks a size the style leaves open, so it can't be mistaken for a real length, 0
        // included.
        var w = s.Width.Resolve(parentWidth, float.NaN);
        var h = s.Height.Resolve(parentHeight, float.NaN);
        if (float.IsNaN(w) || float.IsNaN(h))
        {
            // An axis with a known size measures its content inside that size, an open one inside
            // the parent's. A width of 200 with 20 of padding and border measures children against
            // 180.
            var inner = MeasureContent(e, float.IsNaN(w) ? parentWidth - padX : w - padX, float.IsNaN(h) ? parentHeight - padY : h - padY);
            if (float.IsNaN(w))
            {
                w = inner.X + padX;
            }

            if (float.IsNaN(h))
            {
                h = inner.Y + padY;
            }
        }

        // Limits are applied after padding and border are added, so min and max bound the border
        // box, not the content.
        w = Clamp(w, s.MinWidth, s.MaxWidth, parentWidth);
        h = Clamp(h, s.MinHeight, s.MaxHeight, parentHeight);
        return new Vector2(w, h);
    }

    private static Vector2 MeasureContent(Element e, float innerWidth, float innerHeight)
    {
        // An element that can measure itself decides alone and its children aren't looked at. It
        // gets only the width, from which it works out its height.
        if (e.MeasureContent(innerWidth) is { } own)
        {
            return own;
        }

        ref readonly var s = ref e.Computed;
        var row = s.FlexDirection == FlexDirection.Row;
        // Sizes add up along the main axis and the largest counts across it: a row of 50×20 and
        // 30×40 without margins measures 80×40.
        float main = 0, cross = 0;
        var children = e.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Place leaves out the same children. The two tests must agree, or a parent would
            // reserve room for children that take none.
            if (c.Computed.Display == DisplayStyle.None || c.Computed.Position == Position.Absolute)
            {
                continue;
            }

            var size = Measure(c, innerWidth, innerHeight);
            var (ms, me, cs, ce) = Margins(c, row, innerWidth, innerHeight);
            if (row)
            {
                main += size.X + ms + me;
                cross = Math.Max(cross, size.Y + cs + ce);
            }
            else
            {
                main += size.Y + ms + me;
                cross = Math.Max(cross, size.X + cs + ce);
            }
        }

        // Turns main and cross back into x and y, which callers expect whatever the direction.
        return row ? new Vector2(main, cross) : new Vector2(cross, main);
    }

    /// <summary>Places the in-flow and absolute children of <paramref name="parent"/> in its content box.</summary>
    public static void LayoutChildren(Element parent, RectF content)
    {
        var children = parent.Children;
        if (children.Count == 0)
        {
            return;
        }

        var pool = _pool ??= new List<Item[]>();
        // One Add is enough: a level adds its own array before it goes deeper, so _depth is never
        // more than one past the end.
        if (pool.Count <= _depth)
        {
            pool.Add(new Item[16]);
        }

        // children.Count is an upper bound for the items, as hidden and absolute children use no
        // slot. Doubling leaves room for growth: 17 children get 34 slots.
        if (pool[_depth].Length < children.Count)
        {
            pool[_depth] = new Item[children.Count * 2];
        }

        var items = pool[_depth];
        // Raised before Place, because arranging a child can come back here and must then find the
        // next array, not this one.
        _depth++;
        try
        {
            Place(parent, content, items);
        }
        finally
        {
            // In a finally, so an exception in a child's layout doesn't leave the depth raised for
            // later calls on this thread.
            _depth--;
        }
    }

    private static void Place(Element parent, RectF content, Item[] items)
    {
        var children = parent.Children;
        ref readonly var ps = ref parent.Computed;
        var row = ps.FlexDirection == FlexDirection.Row;
        var mainSize = row ? content.Width : content.Height;
        var crossSize = row ? content.Height : content.Width;
        var n = 0;
        float used = 0, grow = 0, shrink = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Computed.Display == DisplayStyle.None)
            {
                // A hidden child gets an empty box at the content corner. Its descendants keep
                // their old boxes, which Pick and PaintTree don't reach, as both stop at Display
                // None.
                c.Layout = new RectF(content.X, content.Y, 0, 0);
                continue;
            }

            if (c.Computed.Position == Position.Absolute)
            {
                continue;
            }

            // Slots are reused between calls and still hold old values, so each field has to be
            // set here. A new field in Item needs its own line.
            ref var it = ref items[n++];
            it.Element = c;
            var size = Measure(c, content.Width, content.Height);
            ref readonly var cs = ref c.Computed;
            // Measure has already applied min and max, so Base starts within the limits below.
            it.Base = row ? size.X : size.Y;
            it.Min = (row ? cs.MinWidth : cs.MinHeight).Resolve(mainSize, 0);
            it.Max = (row ? cs.MaxWidth : cs.MaxHeight).Resolve(mainSize, float.PositiveInfinity);
            var (ms, me, _, _) = Margins(c, row, content.Width, content.Height);
            it.MarginStart = ms;
            it.MarginEnd = me;
            it.Main = it.Base;
            it.Frozen = false;
            used += it.Base + ms + me;
            grow += cs.FlexGrow;
            // Shrinking is weighted by size: bases of 100 and 300 with a shrink of 1 each and 40
            // too much lose 10 and 30.
            shrink += cs.FlexShrink * it.Base;
        }

        var free = mainSize - used;
        if (free > 0 && grow > 0)
        {
            Distribute(items, n, free, growing: true);
        }
        else if (free < 0 && shrink > 0)
        {
            Distribute(items, n, free, growing: false);
        }

        float total = 0;
        // Summed again from Main, because limits or small factors can leave space over, or an
        // overflow, after Distribute.
        for (var i = 0; i < n; i++)
        {
            total += items[i].Main + items[i].MarginStart + items[i].MarginEnd;
        }

        var remaining = mainSize - total;
        float pos = 0, gap = 0;
        // When the items fill or overflow the box, pos and gap stay 0: they begin at the start
        // edge and run past the end, whatever Justify says.
        if (remaining > 0)
        {
            switch (ps.Justify)
            {
                case Justify.Center: pos = remaining / 2; break;
                case Justify.FlexEnd: pos = remaining; break;
                // The guard avoids dividing by zero; a single item falls to the next case and
                // stays at the start.
                case Justify.SpaceBetween when n > 1: gap = remaining / (n - 1); break;
                case Justify.SpaceBetween: break;
                // Each item has half a gap on both sides: three items with 60 left get a gap of 20
                // and the first starts at 10.
                case Justify.SpaceAround: gap = remaining / n; pos = gap / 2; break;
            }
        }

        for (var i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            var c = it.Element;
            ref readonly var cs = ref c.Computed;
            pos += it.MarginStart;
            var (_, _, crossStart, crossEnd) = Margins(c, row, content.Width, content.Height);
            var align = cs.AlignSelf == Align.Auto ? ps.AlignItems : cs.AlignSelf;
            var explicitCross = row ? cs.Height : cs.Width;
            float cross;
            // Stretch fills the cross axis less margins, but only where the style sets no cross
            // size; otherwise the child is measured like any other alignment.
            if (align == Align.Stretch && explicitCross.IsAuto)
            {
                cross = crossSize - crossStart - crossEnd;
                cross = Clamp(cross, row ? cs.MinHeight : cs.MinWidth, row ? cs.MaxHeight : cs.MaxWidth, crossSize);
            }
            else
            {
                // Measured again because Distribute may have changed the main size, and in a row
                // the height can depend on the final width.
                var measured = MeasureWithMain(c, row, it.Main, content);
                cross = row ? measured.Y : measured.X;
            }

            // Centring works on the space left by size and margins: 40 in 100 with a start margin
            // of 10 lands at (100 - 40 - 10) / 2 + 10 = 35.
            var crossPos = align switch
            {
                Align.Center => (crossSize - cross - crossStart - crossEnd) / 2 + crossStart,
                Align.FlexEnd => crossSize - cross - crossEnd,
                _ => crossStart,
            };
            var box = row
                ? new RectF(content.X + pos, content.Y + crossPos, it.Main, cross)
                : new RectF(content.X + crossPos, content.Y + pos, cross, it.Main);
            Arrange(c, box);
            pos += it.Main + it.MarginEnd + gap;
            // The pool outlives the call, so a reference left here would keep a removed element in
            // memory.
            it.Element = null!;
        }

        // Absolute children neither take space nor see their siblings. Their offset is inset plus
        // margin: Left 10 and MarginLeft 5 in a content box at 100 give 115.
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Computed.Display == DisplayStyle.None || c.Computed.Position != Position.Absolute)
            {
                continue;
            }

            ref readonly var cs = ref c.Computed;
            var size = Measure(c, content.Width, content.Height);
            var x = content.X + cs.Left.Resolve(content.Width, 0) + cs.MarginLeft.Resolve(content.Width, 0);
            var y = content.Y + cs.Top.Resolve(content.Height, 0) + cs.MarginTop.Resolve(content.Height, 0);
            Arrange(c, new RectF(x, y, size.X, size.Y));
        }
    }

    // A text that wraps is as tall as its final width makes it.
    private static Vector2 MeasureWithMain(Element c, bool row, float main, RectF content) =>
        row ? Measure(c, main, content.Height) with { X = main } : Measure(c, content.Width, content.Height);

    /// <summary>
    /// Shares out free, which is negative when shrinking, and leaves the result in Main. A round
    /// that doesn't return freezes at least one item, so n + 1 rounds are enough.
    /// </summary>
    private static void Distribute(Item[] items, int n, float free, bool growing)
    {
        // Items that hit their min or max are frozen and the rest share what is left, until nobody is clamped.
        for (var round = 0; round < n + 1; round++)
        {
            // Each round starts from the whole of free and takes off what frozen items used. Two
            // bases of 50, grow 1, free 100, the first with max 70: both aim for 100, the first
            // freezes at 70, then 100 - 20 = 80 is left and the second gets 130.
            float factors = 0, left = free;
            for (var i = 0; i < n; i++)
            {
                ref var it = ref items[i];
                if (it.Frozen)
                {
                    left -= it.Main - it.Base;
                    continue;
                }

                factors += growing ? it.Element.Computed.FlexGrow : it.Element.Computed.FlexShrink * it.Base;
            }

            // Nothing left can flex, and going on would divide by zero.
            if (factors <= 0)
            {
                return;
            }

            var clamped = false;
            for (var i = 0; i < n; i++)
            {
                ref var it = ref items[i];
                if (it.Frozen)
                {
                    continue;
                }

                var f = growing ? it.Element.Computed.FlexGrow : it.Element.Computed.FlexShrink * it.Base;
                var target = it.Base + left * f / factors;
                // Math.Clamp throws when min is above max, so the upper bound is raised to Min and
                // Min wins, as in Clamp below.
                var bounded = Math.Clamp(target, it.Min, Math.Max(it.Min, it.Max));
                it.Main = bounded;
                // Exact comparison is right here, since Math.Clamp returns the target itself when
                // it is in range.
                if (bounded != target)
                {
                    it.Frozen = true;
                    clamped = true;
                }
            }

            if (!clamped)
            {
                return;
            }

            for (var i = 0; i < n; i++)
            {
                if (!items[i].Frozen)
                {
                    items[i].Main = items[i].Base;
                }
            }
        }
    }

    /// <summary>
    /// Left and right resolve against the width, top and bottom against the height, with 0 as
    /// fallback. The row flag only decides which pair is returned as main and which as cross.
    /// </summary>
    private static (float MainStart, float MainEnd, float CrossStart, float CrossEnd) Margins(Element c, bool row, float w, float h)
    {
        ref readonly var s = ref c.Computed;
        var l = s.MarginLeft.Resolve(w, 0);
        var r = s.MarginRight.Resolve(w, 0);
        var t = s.MarginTop.Resolve(h, 0);
        var b = s.MarginBottom.Resolve(h, 0);
        return row ? (l, r, t, b) : (t, b, l, r);
    }

    private static float Clamp(float v, Length min, Length max, float basis)
    {
        var hi = max.Resolve(basis, float.PositiveInfinity);
        var lo = min.Resolve(basis, 0);
        // The lower bound is applied last, so it wins a conflict: 50 with min 80 and max 60 gives
        // 80.
        return Math.Max(lo, Math.Min(v, hi));
    }
}
