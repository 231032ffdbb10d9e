/*
 * Computes the rects of GUI controls from size limits in a tree of entries, groups and scroll
 * views. Each axis takes two steps: CalcWidth collects minimum, maximum and stretch from the
 * children upwards, then SetHorizontal hands out real widths from the top down; CalcHeight and
 * SetVertical do the same for heights. The Calc step must come before the Set step of its axis,
 * because the Set step shares out space by those limits. Limits and rects leave out an entry's own
 * margin, which its parent adds.
 */
namespace Engine.Imm;

/// <summary>One laid-out control: its size limits from the layout pass and the rect the other passes get back.</summary>
internal class LayoutEntry
{
    /// <summary>
    /// A weight this large beside a weight of 1 takes 10000 of 10001 parts of the leftover space,
    /// so the neighbour hardly grows.
    /// </summary>
    public const float FlexibleWeight = 10000;

    public float MinW;
    public float MaxW;
    public float MinH;
    public float MaxH;
    /// <summary>
    /// Above 0 the entry may grow past its maximum; the value is its share against its siblings in
    /// Distribute.
    /// </summary>
    public float StretchW;
    public float StretchH;
    public ImmOffset Margin;
    public RectF Rect;

    public virtual bool IsGroup => false;

    /// <summary>
    /// Applied from weakest to strongest: the measured size, then the style's fixed size or
    /// stretch, then the caller's options. A fixed size of 0 in the style means none.
    /// </summary>
    public void Reset(float w, float h, ImmStyle? style, ReadOnlySpan<ImmOption> options)
    {
        MinW = MaxW = w;
        MinH = MaxH = h;
        StretchW = StretchH = 0;
        Margin = default;
        Rect = default;
        if (style is not null)
        {
            Margin = style.Margin;
            if (style.FixedWidth > 0)
            {
                MinW = MaxW = style.FixedWidth;
            }
            else if (style.StretchWidth)
            {
                StretchW = 1;
            }

            if (style.FixedHeight > 0)
            {
                MinH = MaxH = style.FixedHeight;
            }
            else if (style.StretchHeight)
            {
                StretchH = 1;
            }
        }

        ApplyOptions(options);
    }

    /// <summary>
    /// Options act in the order given, so a later one can undo an earlier one: Width clears the
    /// stretch, but ExpandWidth after it turns it on again with that width as the minimum.
    /// </summary>
    public void ApplyOptions(ReadOnlySpan<ImmOption> options)
    {
        foreach (var o in options)
        {
            switch (o.Kind)
            {
                case ImmOptionKind.Width:
                    MinW = MaxW = o.Value;
                    StretchW = 0;
                    break;
                case ImmOptionKind.Height:
                    MinH = MaxH = o.Value;
                    StretchH = 0;
                    break;
                case ImmOptionKind.MinWidth:
                    MinW = o.Value;
                    // The maximum is lifted so that it is not below the minimum. A minimum of 50
                    // turns a 30-wide entry into 50 to 50, but an 80-wide one into 50 to 80, which
                    // may now shrink.
                    MaxW = Math.Max(MaxW, MinW);
                    break;
                case ImmOptionKind.MinHeight:
                    MinH = o.Value;
                    MaxH = Math.Max(MaxH, MinH);
                    break;
                case ImmOptionKind.ExpandWidth:
                    StretchW = o.Value > 0 ? 1 : 0;
                    break;
                case ImmOptionKind.ExpandHeight:
                    StretchH = o.Value > 0 ? 1 : 0;
                    break;
            }
        }
    }

    public virtual void CalcWidth()
    {
    }

    public virtual void CalcHeight()
    {
    }

    public virtual void SetHorizontal(float x, float width)
    {
        // A stretching entry ignores its maximum. The inner Max is there because Math.Clamp throws
        // when the lower bound is above the upper one.
        Rect = Rect with { X = x, Width = StretchW > 0 ? Math.Max(width, MinW) : Math.Clamp(width, MinW, Math.Max(MinW, MaxW)) };
    }

    public virtual void SetVertical(float y, float height)
    {
        Rect = Rect with { Y = y, Height = StretchH > 0 ? Math.Max(height, MinH) : Math.Clamp(height, MinH, Math.Max(MinH, MaxH)) };
    }
}

/// <summary>A horizontal or vertical run of entries; its limits come from its children.</summary>
internal class LayoutGroup : LayoutEntry
{
    public readonly List<LayoutEntry> Children = new(8);
    public bool Vertical;
    public ImmOffset Padding;
    public int Cursor;
    public ImmStyle? Style;

    // Options given to the group itself override what the children ask.
    private float _fixedW;
    private float _fixedH;
    private float _minW;
    private float _minH;
    /// <summary>
    /// Below 0 the children decide whether the group stretches; 0 forbids it and a positive value
    /// forces it.
    /// </summary>
    private float _expandW = -1;
    private float _expandH = -1;

    public override bool IsGroup => true;

    /// <summary>
    /// Empties the group for reuse and stores the limits asked of the group itself. They take
    /// effect in Limit, once the children have been measured, so the old MinW and MaxW stay until
    /// the next CalcWidth.
    /// </summary>
    public void ResetGroup(bool vertical, ImmStyle? style, ReadOnlySpan<ImmOption> options)
    {
        Children.Clear();
        Vertical = vertical;
        Style = style;
        Cursor = 0;
        Padding = style?.Padding ?? default;
        Margin = style?.Margin ?? default;
        Rect = default;
        _fixedW = style?.FixedWidth ?? 0;
        _fixedH = style?.FixedHeight ?? 0;
        _minW = _minH = 0;
        // A style without stretch gives -1 and not 0, so it does not stop a stretching child from
        // widening the group.
        _expandW = style is { StretchWidth: true } ? 1 : -1;
        _expandH = style is { StretchHeight: true } ? 1 : -1;
        foreach (var o in options)
        {
            switch (o.Kind)
            {
                case ImmOptionKind.Width: _fixedW = o.Value; break;
                case ImmOptionKind.Height: _fixedH = o.Value; break;
                case ImmOptionKind.MinWidth: _minW = o.Value; break;
                case ImmOptionKind.MinHeight: _minH = o.Value; break;
                case ImmOptionKind.ExpandWidth: _expandW = o.Value; break;
                case ImmOptionKind.ExpandHeight: _expandH = o.Value; break;
            }
        }
    }

    public override void CalcWidth()
    {
        float min = 0, max = 0, stretch = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var c = Children[i];
            // Children come first, since a nested group has no valid limits until its own are
            // computed.
            c.CalcWidth();
            var m = c.Margin.Horizontal;
            if (Vertical)
            {
                // Across a column the widest child counts, along a row the widths add up: children
                // of 30 and 50 with margins of 4 each need 54 in a column and 88 in a row.
                min = Math.Max(min, c.MinW + m);
                max = Math.Max(max, c.MaxW + m);
                stretch = Math.Max(stretch, c.StretchW);
            }
            else
            {
                min += c.MinW + m;
                max += c.MaxW + m;
                stretch = Math.Max(stretch, c.StretchW);
            }
        }

        Limit(ref min, ref max, ref stretch, Padding.Horizontal, _fixedW, _minW, _expandW);
        MinW = min;
        MaxW = max;
        // Reduced to 0 or 1, so a heavy weight inside the group does not carry over to the group's
        // own siblings.
        StretchW = stretch > 0 ? 1 : 0;
    }

    public override void CalcHeight()
    {
        float min = 0, max = 0, stretch = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var c = Children[i];
            c.CalcHeight();
            var m = c.Margin.Vertical;
            if (Vertical)
            {
                min += c.MinH + m;
                max += c.MaxH + m;
                stretch = Math.Max(stretch, c.StretchH);
            }
            else
            {
                min = Math.Max(min, c.MinH + m);
                max = Math.Max(max, c.MaxH + m);
                stretch = Math.Max(stretch, c.StretchH);
            }
        }

        Limit(ref min, ref max, ref stretch, Padding.Vertical, _fixedH, _minH, _expandH);
        MinH = min;
        MaxH = max;
        StretchH = stretch > 0 ? 1 : 0;
    }

    /// <summary>
    /// Turns the children's sums into the group's outer limits. A fixed size already includes the
    /// padding and overrules the minimum and the expand option. Otherwise, with children of 90 to
    /// 120, padding 10 and a minimum of 110, the result is 110 to 130.
    /// </summary>
    private static void Limit(ref float min, ref float max, ref float stretch, float padding, float fixedSize, float minSize, float expand)
    {
        min += padding;
        max += padding;
        if (fixedSize > 0)
        {
            min = max = fixedSize;
            stretch = 0;
            return;
        }

        min = Math.Max(min, minSize);
        max = Math.Max(max, min);
        if (expand >= 0)
        {
            stretch = expand;
        }
    }

    public override void SetHorizontal(float x, float width)
    {
        // Settles the group's own rect first; the children are placed by the width it really took,
        // which can differ from the one offered.
        base.SetHorizontal(x, width);
        var inner = Rect.Width - Padding.Horizontal;
        var left = Rect.X + Padding.Left;
        if (Vertical)
        {
            for (var i = 0; i < Children.Count; i++)
            {
                var c = Children[i];
                // Across the axis each child is offered the full inner width less its margin, and
                // one that does not stretch still stops at its maximum.
                c.SetHorizontal(left + c.Margin.Left, inner - c.Margin.Horizontal);
            }

            return;
        }

        Distribute(inner, left, horizontal: true);
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        var inner = Rect.Height - Padding.Vertical;
        var top = Rect.Y + Padding.Top;
        if (!Vertical)
        {
            for (var i = 0; i < Children.Count; i++)
            {
                var c = Children[i];
                c.SetVertical(top + c.Margin.Top, inner - c.Margin.Vertical);
            }

            return;
        }

        Distribute(inner, top, horizontal: false);
    }

    // Along the group's axis: minimums first, then towards the maximums, then what is left to the stretching children by weight.
    private void Distribute(float inner, float start, bool horizontal)
    {
        // Example without margins: A is 20 to 40, B is 20 to 20 with weight 1. An inner size of 50
        // leaves 10 of the 20 wanted, so A gets 30 and B 20. An inner size of 100 gives A its 40,
        // and the 40 left over takes B to 60.
        float sumMin = 0, sumMax = 0, weights = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var c = Children[i];
            var m = horizontal ? c.Margin.Horizontal : c.Margin.Vertical;
            sumMin += (horizontal ? c.MinW : c.MinH) + m;
            sumMax += (horizontal ? c.MaxW : c.MaxH) + m;
            weights += horizontal ? c.StretchW : c.StretchH;
        }

        var extra = inner - sumMin;
        // Zero when minimums and maximums are equal, which avoids a division by zero. If the space
        // is less than the minimums, the clamp also gives 0: children keep their minimums and run
        // past the end.
        var towardMax = sumMax > sumMin ? Math.Clamp(extra / (sumMax - sumMin), 0, 1) : 0;
        var afterMax = Math.Max(0, extra - (sumMax - sumMin));
        var pos = start;
        for (var i = 0; i < Children.Count; i++)
        {
            var c = Children[i];
            var min = horizontal ? c.MinW : c.MinH;
            var max = horizontal ? c.MaxW : c.MaxH;
            var weight = horizontal ? c.StretchW : c.StretchH;
            var size = min + (Math.Max(min, max) - min) * towardMax;
            if (weight > 0 && weights > 0)
            {
                size += afterMax * weight / weights;
            }

            if (horizontal)
            {
                c.SetHorizontal(pos + c.Margin.Left, size);
                // Advances by the size the child settled on, not the one offered, so neighbours do
                // not overlap if it clamped. Margins of neighbours add up.
                pos += c.Rect.Width + c.Margin.Horizontal;
            }
            else
            {
                c.SetVertical(pos + c.Margin.Top, size);
                pos += c.Rect.Height + c.Margin.Vertical;
            }
        }
    }
}

/// <summary>A scroll view: a viewport in its parent, holding a content group laid out in its own coordinates.</summary>
internal sealed class ScrollEntry : LayoutEntry
{
    public readonly LayoutGroup Content = new();

    /// <summary>
    /// Starts as a stretching viewport of 20 by 20. The options come last so that a Width or Height
    /// can fix that axis and switch its stretch off. The style goes to the content group, not to
    /// the viewport.
    /// </summary>
    public void ResetScroll(ReadOnlySpan<ImmOption> options, ImmStyle? style)
    {
        Reset(0, 0, null, default);
        StretchW = StretchH = 1;
        MinW = MinH = 20;
        MaxW = MaxH = 20;
        Content.ResetGroup(true, style, default);
        ApplyOptions(options);
    }

    public override void CalcWidth()
    {
        Content.CalcWidth();
        if (StretchW > 0)
        {
            // Raises just the maximum: the viewport would like to show the whole content but can
            // still shrink to its minimum and scroll. With a fixed width the content has no say.
            MaxW = Math.Max(MaxW, Content.MinW);
        }
    }

    public override void CalcHeight()
    {
        Content.CalcHeight();
        if (StretchH > 0)
        {
            MaxH = Math.Max(MaxH, Content.MinH);
        }
    }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        // Content starts at 0 in its own coordinates and is offered at least its minimum. A
        // viewport 100 wide over content that needs 300 lays the content out at 300, and the
        // difference is what can be scrolled.
        Content.SetHorizontal(0, Math.Max(Rect.Width, Content.MinW));
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        Content.SetVertical(0, Math.Max(Rect.Height, Content.MinH));
    }
}
