/*
 * Exercises the overlay UI toolkit on a headless host: flex layout, picking, pointer events,
 * scrolling, virtual lists, input fields, animation, text drawing and the clipboard. A typical
 * test builds a tree of elements, passes its root to Document and steps the host, so that layout
 * and input have run before it asserts. Document or Boot has to come before anything that uses
 * Headless, which is null until then. Document coordinates run down from the top, while pointer
 * reports and draw clips run up from the bottom of a screen 1920 high, hence the 1920 - y
 * conversions.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Overlay;
using Xunit;

namespace Platform.Core.Tests.Overlay;

[Collection(Platform.Core.Tests.HostCollection.Name)]
public sealed class OverlayToolkitTests : HostTest
{
    /// <summary>
    /// Boots a host just when there is none yet, so one test can open several documents on the same
    /// host. Documents with equal settingsOrder are ranked by order: 1 lies in front of 0.
    /// </summary>
    private OverlayDocument Document(Element root, int settingsOrder = 100000, int order = 0)
    {
        if (Headless is null)
        {
            Boot();
        }

        return new OverlayDocument(new SurfaceSettings { Name = "test", SortingOrder = settingsOrder }, root, order);
    }

    /// <summary>
    /// A size left null is not written to the style, so layout stays free to stretch or fill that
    /// axis. The white background gives the box something to draw, which lets it take a press
    /// without a handler.
    /// </summary>
    private static Element Box(string name, float? w = null, float? h = null)
    {
        var e = new Element(name);
        if (w is { } width)
        {
            e.Style.Width = width;
        }

        if (h is { } height)
        {
            e.Style.Height = height;
        }

        e.Style.BackgroundColor = Color.White;
        return e;
    }

    /// <summary>
    /// Runs the layout pass directly, without a frame. The host must exist, so Document comes
    /// first.
    /// </summary>
    private void Layout() => OverlaySystem.For(Headless!.Host).LayoutNow();

    // A 1000 × 500 container at the document's top left, holding the children the case describes.
    [Theory]
    [InlineData("grow", "A:0,0,250,500 B:250,0,750,500")]
    [InlineData("shrink", "A:0,0,571.4,500 B:571.4,0,428.6,500")]
    [InlineData("justify-centre", "A:400,0,100,500 B:500,0,100,500")]
    [InlineData("space-between", "A:0,0,100,500 B:450,0,100,500 C:900,0,100,500")]
    [InlineData("space-around", "A:200,0,100,500 B:700,0,100,500")]
    [InlineData("align-centre", "A:0,200,100,100")]
    [InlineData("stretch", "A:0,0,100,500")]
    [InlineData("percent", "A:0,0,250,250")]
    [InlineData("max-freezes-grow", "A:0,0,200,500 B:200,0,800,500")]
    [InlineData("min-freezes-shrink", "A:0,0,700,500 B:700,0,300,500")]
    [InlineData("margins-column", "A:20,10,980,100 B:0,120,1000,50")]
    [InlineData("padding", "A:50,30,900,100")]
    [InlineData("absolute", "A:30,40,10,10 B:0,0,100,500")]
    [InlineData("display-none", "B:0,0,100,500")]
    public void Flex_layout_places_children_as_the_rules_say(string name, string expected)
    {
        var c = Box("C", 1000, 500);
        c.Style.BackgroundColor = null;
        c.Style.FlexDirection = FlexDirection.Row;
        // Neither box has a size yet. Where a row case sets no height, the box stretches to the
        // container's 500.
        Element a = Box("A"), b = Box("B");
        switch (name)
        {
            case "grow":
                // 500 free units shared one to one.
                a.Style.Width = 0; a.Style.FlexGrow = 1; b.Style.Width = 500; b.Style.FlexGrow = 1; c.Add(a); c.Add(b);
                break;
            case "shrink":
                // The boxes want 1400 of 1000, and the 400 too many is taken in proportion to
                // width: A loses 400 × 800 / 1400 = 228.6 and keeps 571.4, B keeps 428.6.
                a.Style.Width = 800; b.Style.Width = 600; c.Add(a); c.Add(b);
                break;
            case "justify-centre":
                // 800 units are free, and half of them go before A, so it starts at 400.
                c.Style.JustifyContent = Justify.Center; a.Style.Width = 100; b.Style.Width = 100; c.Add(a); c.Add(b);
                break;
            case "space-between":
                // Three boxes leave 700 free, split into two gaps of 350: B starts at 100 + 350 =
                // 450 and C at 900.
                c.Style.JustifyContent = Justify.SpaceBetween;
                foreach (var e in new[] { a, b, Box("C") })
                {
                    e.Style.Width = 100;
                    c.Add(e);
                }

                break;
            case "space-around":
                // Each box gets 400 of the 800 free units, 200 on either side. A starts at 200,
                // and B at 200 + 100 + 200 + 200 = 700.
                c.Style.JustifyContent = Justify.SpaceAround; a.Style.Width = 100; b.Style.Width = 100; c.Add(a); c.Add(b);
                break;
            case "align-centre":
                // On the cross axis (500 - 100) / 2 = 200 is left above A.
                c.Style.AlignItems = Align.Center; a.Style.Width = 100; a.Style.Height = 100; c.Add(a);
                break;
            case "stretch":
                // A has no height, so the default alignment stretches it to 500.
                a.Style.Width = 100; c.Add(a);
                break;
            case "percent":
                // Each percentage refers to its own axis of the container: 25% of 1000 and 50% of
                // 500 both give 250.
                a.Style.Width = Length.Percent(25); a.Style.Height = Length.Percent(50); c.Add(a);
                break;
            case "max-freezes-grow":
                // An equal split would give 500 each. A stops at its maximum of 200, and the 300
                // it cannot take goes to B, which ends at 800.
                a.Style.Width = 0; a.Style.FlexGrow = 1; a.Style.MaxWidth = 200; b.Style.Width = 0; b.Style.FlexGrow = 1; c.Add(a); c.Add(b);
                break;
            case "min-freezes-shrink":
                // Plain shrinking would take A to 571.4, below its minimum. A is held at 700, so B
                // has to give up the remaining 300 and ends at 300.
                a.Style.Width = 800; a.Style.MinWidth = 700; b.Style.Width = 600; c.Add(a); c.Add(b);
                break;
            case "margins-column":
                c.Style.FlexDirection = FlexDirection.Column;
                // The left margin moves A to 20 and narrows it to 980. B starts after both
                // vertical margins, at 10 + 100 + 10 = 120.
                a.Style.Height = 100; a.Style.MarginTop = 10; a.Style.MarginLeft = 20; a.Style.MarginBottom = 10; b.Style.Height = 50;
                c.Add(a); c.Add(b);
                break;
            case "padding":
                // The side paddings leave 1000 - 50 - 50 = 900 for A, which starts at 50, 30.
                c.Style.FlexDirection = FlexDirection.Column; c.Style.PaddingLeft = 50; c.Style.PaddingRight = 50; c.Style.PaddingTop = 30;
                a.Style.Height = 100; c.Add(a);
                break;
            case "absolute":
                // An absolute child takes no room in the row, so B still starts at 0.
                a.Style.Position = Position.Absolute; a.Style.Left = 30; a.Style.Top = 40; a.Style.Width = 10; a.Style.Height = 10;
                b.Style.Width = 100; c.Add(a); c.Add(b);
                break;
            case "display-none":
                // A hidden child takes no room either, in spite of its width of 300. The expected
                // text leaves A out, so just B is checked.
                a.Style.Width = 300; a.Style.Display = DisplayStyle.None; b.Style.Width = 100; c.Add(a); c.Add(b);
                break;
        }

        var root = new Element("Root");
        root.Add(c);
        Document(root);
        Layout();

        foreach (var part in expected.Split(' '))
        {
            // Splits "B:500,0,100,500" into the name and x, y, width and height. The invariant
            // culture makes "571.4" read the same on any machine.
            var (id, numbers) = (part[..part.IndexOf(':')], part[(part.IndexOf(':') + 1)..].Split(',').Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray());
            // Searching the children avoids a mix-up in the space-between case, where a child has
            // the same name as the container.
            var e = c.Children.First(x => x.Name == id);
            var r = e.Layout;
            Assert.True(Near(r.X, numbers[0]) && Near(r.Y, numbers[1]) && Near(r.Width, numbers[2]) && Near(r.Height, numbers[3]), $"{name} {id}: {r}");
        }
    }

    /// <summary>
    /// The expected numbers are rounded to one decimal, 571.4 for 571.43, so an exact comparison
    /// would fail.
    /// </summary>
    private static bool Near(float a, float b) => Math.Abs(a - b) < 0.1f;

    [Fact]
    public void The_front_most_element_takes_the_press_and_a_higher_document_comes_first()
    {
        var back = new Element("BackRoot") { PickingIgnored = true };
        var under = Box("Under", 200, 200);
        back.Add(under);
        var front = new Element("FrontRoot") { PickingIgnored = true };
        var over = Box("Over", 100, 100);
        // Added last, it covers Over and the rest of the screen. Absolute position keeps it from
        // pushing Over aside.
        var empty = new Element("Empty") { PickingIgnored = false };
        empty.Style.Width = 1080;
        empty.Style.Height = 1920;
        empty.Style.Position = Position.Absolute;
        front.Add(over);
        front.Add(empty);
        var backDoc = Document(back, 100000, 0);
        var frontDoc = Document(front, 100000, 1);
        var hits = new List<string>();
        under.Clicked += () => hits.Add("under");
        over.Clicked += () => hits.Add("over");
        // Lays out the elements; before this step they have no rectangles that a tap could hit.
        Headless!.Step();

        // The first point lies in both boxes and goes to the front document, the second lies in
        // Under alone, and the third in neither.
        Tap(50, 50);
        Tap(150, 150);
        Tap(500, 500);

        // The empty full-screen element draws nothing and handles nothing, so it takes no press.
        Assert.Equal(["over", "under"], hits);
        Assert.Same(over, frontDoc.Pick(new Vector2(50, 50)));
        Assert.Null(backDoc.Pick(new Vector2(500, 500)));
    }

    [Fact]
    public void Only_presses_on_the_overlay_are_hidden_from_the_game()
    {
        var root = new Element("Root") { PickingIgnored = true };
        var button = new PushButton("B") { Name = "B" };
        button.Style.Width = 100;
        button.Style.Height = 100;
        root.Add(button);
        Document(root);
        var seen = new List<bool>();
        // The probe reads the pointer as a game script does, so its list shows what gets past the
        // overlay.
        var probe = Nodes.Create("Probe").AddComponent<PointerProbe>();
        probe.Seen = seen;
        Headless!.Step();

        // The point lies inside the 100 × 100 button. The one tapped below meets just the root,
        // which ignores picking, so the press goes on to the game.
        Tap(50, 50);
        Assert.DoesNotContain(true, seen);
        Tap(600, 900);
        Assert.Contains(true, seen);
    }

    [Fact]
    public void Stop_propagation_keeps_the_parent_out_and_capture_gets_moves_and_release_outside()
    {
        var root = new Element("Root") { PickingIgnored = true };
        var parent = Box("Parent", 400, 400);
        var child = Box("Child", 100, 100);
        parent.Add(child);
        root.Add(parent);
        Document(root);
        var log = new List<string>();
        parent.PointerDown += _ => log.Add("parent down");
        child.PointerDown += e =>
        {
            log.Add("child down");
            e.StopPropagation();
            // Without capture the move and release at 900, 900 would miss the child, which is 100
            // wide.
            child.CapturePointer();
        };
        child.PointerMove += e => log.Add($"child move {e.Position.X}");
        child.PointerUp += _ => log.Add("child up");
        parent.PointerUp += _ => log.Add("parent up");
        Headless!.Step();

        Headless.PointerDown(50, 1920 - 50);
        Headless.Step();
        Headless.Host.Pointer.ReportMove(new Vector2(900, 1920 - 900));
        Headless.Step();
        Headless.PointerUp(900, 1920 - 900);
        Headless.Step();

        // Stopping the press affects that event alone: the release reaches the capturing child and
        // then bubbles to the parent, though the pointer is outside both.
        Assert.Equal(["child down", "child move 900", "child up", "parent up"], log);
        // The release ends the capture without an explicit call.
        Assert.False(child.HasPointerCapture);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_scrolls_to_an_element()
    {
        var root = new Element("Root");
        var scroll = new ScrollBox(ScrollMode.Vertical, "Scroll");
        scroll.Style.Height = 300;
        var rows = Enumerable.Range(0, 10).Select(i => Box($"Row{i}", null, 100)).ToList();
        rows.ForEach(scroll.Add);
        root.Add(scroll);
        var doc = Document(root);
        Headless!.Step();
        // Ten rows of 100 make 1000 units of content; less the view of 300, that leaves 700 to
        // scroll.
        Assert.Equal(new Vector2(0, 700), scroll.MaxOffset);
        // Row 3 lies below the view: clipped out, it takes no press.
        Assert.DoesNotContain(doc.Pick(new Vector2(10, 350)), rows);

        // Row 5 spans 500 to 600, so an offset of 300 just brings its lower edge to the bottom of
        // the view. Its layout then starts at 500 - 300 = 200, and the point at 150 falls on
        // content position 450, in row 4.
        scroll.ScrollTo(rows[5]);
        Headless.Step();
        Assert.Equal(300, scroll.ScrollOffset.Y);
        Assert.Equal(0, rows[5].Layout.Y - 200, 2);
        Assert.Same(rows[4], doc.Pick(new Vector2(10, 150)));

        // The scroll report carries no position, so the pointer is first placed over the view.
        Headless.Host.Pointer.ReportMove(new Vector2(10, 1920 - 100));
        Headless.Host.Pointer.ReportScroll(new Vector2(0, -20));
        Headless.Step();
        // A negative scroll moves the content towards its end, and the offset stops at MaxOffset.
        Assert.Equal(700, scroll.ScrollOffset.Y);

        var drawn = Headless.LastFrame.Draws.Where(d => d.Element is { } e && rows.Contains(e)).ToList();
        Assert.NotEmpty(drawn);
        // The clip is in screen coordinates, counted from the bottom: the view's lower edge is at
        // 1920 - 300 = 1620.
        Assert.All(drawn, d => Assert.True(d.Clipped && d.Clip == new RectF(0, 1620, 1080, 300)));
    }

    [Fact]
    public void A_virtual_list_over_ten_thousand_items_makes_only_the_rows_in_view()
    {
        var items = Enumerable.Range(0, 10_000).Select(i => $"item {i}").ToList();
        var list = new VirtualList("List")
        {
            FixedItemHeight = 48,
            ItemsSource = items,
            MakeItem = () => new TextLabel(),
            BindItem = (row, i) => ((TextLabel)row).Text = items[i],
        };
        list.Style.Height = 480;
        var root = new Element("Root");
        root.Add(list);
        Document(root);
        var selected = new List<int>();
        // Records -1 for an emptied selection, so that clearing would show up in the list too.
        list.SelectionChanged += s => selected.Add(s.Count > 0 ? s[0] : -1);
        Headless!.Step();

        // Rows of 48 fill the view of 480 with exactly 10; an eleventh is allowed for a row cut by
        // the edge.
        Assert.InRange(list.MadeRowCount, 10, 11);
        list.ScrollToItem(5000);
        Headless.Step();
        // Rows are reused for other items as the list scrolls, so a row is found by the item index
        // in its UserData and not by its place.
        var row = list.Rows.Single(r => r.UserData is 5000);
        Assert.Equal("item 5000", ((TextLabel)row).Text);
        // The row has to be wholly visible, so its top may lie no lower than 480 - 48 = 432.
        Assert.InRange(row.Layout.Y, 0, 480 - 48);
        Assert.InRange(list.MadeRowCount, 10, 11);

        list.TapAt(new Vector2(10, row.Layout.Y + 10));
        Assert.Equal([5000], selected);

        // The list is not told of a change inside its source, so the label keeps the old text
        // until RefreshItems binds the rows again.
        items[5000] = "changed";
        Headless.Step();
        Assert.Equal("item 5000", ((TextLabel)row).Text);
        list.RefreshItems();
        Headless.Step();
        Assert.Equal("changed", ((TextLabel)list.Rows.Single(r => r.UserData is 5000)).Text);

        // An index of -1 stands for the end of the list: 10,000 × 48 - 480 = 479,520.
        list.ScrollToItem(-1);
        Headless.Step();
        Assert.Equal(10_000 * 48 - 480, list.ScrollOffset, 1);
    }

    [Fact]
    public void Number_fields_read_the_invariant_culture_and_keep_the_last_value_for_a_non_number()
    {
        var saved = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so "1,5" would be a valid number if the fields followed the
        // current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var number = new NumberField("n", 2);
            var whole = new IntField("i", 3);
            var changes = new List<float>();
            number.ValueChanged += changes.Add;

            number.Text = "1.5";
            // This text and "x" are refused: the value stays 1.5 and no change is raised, so
            // changes holds one entry.
            number.Text = "1,5";
            number.Text = "x";
            whole.Text = " -12 ";
            // A number with trailing letters is refused whole, not read as 12, while the spaces
            // around -12 are accepted.
            whole.Text = "12abc";

            Assert.Equal(1.5f, number.Value);
            Assert.Equal([1.5f], changes);
            Assert.Equal(-12, whole.Value);
            whole.Value = 7;
            Assert.Equal("7", whole.Text);
        }
        finally
        {
            // Restored even when an assertion fails, so the German format cannot affect what runs
            // later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_focused_text_field_takes_typed_keys_and_a_press_elsewhere_ends_the_edit()
    {
        var root = new Element("Root");
        var field = new TextField("t");
        root.Add(field);
        Document(root);
        var ended = new List<string>();
        field.Input.EditEnded += ended.Add;
        Headless!.Step();

        // The field's place comes from its layout, which is why a step has to precede the tap.
        Tap(field.Input.Layout.X + 5, field.Input.Layout.Y + 5);
        Assert.True(field.Input.IsFocused);
        var probe = Nodes.Create("KeyProbe").AddComponent<KeyProbe>();
        // The \b is a backspace that deletes the b, which leaves "ac".
        Headless.Host.Keys.ReportText("ab\bc");
        Headless.Host.Keys.ReportDown(KeyCode.Escape);
        Headless.Step();
        Assert.Equal("ac", field.Value);
        Assert.False(probe.SawKeys);   // the game sees nothing of what the field takes

        // A press away from the field ends the edit once, with the final text.
        Tap(900, 1800);
        Assert.False(field.Input.IsFocused);
        Assert.Equal(["ac"], ended);
        // With no field focused the key goes to the game, and the field's value stays as it was.
        Headless.Host.Keys.ReportText("z");
        Headless.Step();
        Assert.True(probe.SawKeys);
        Assert.Equal("ac", field.Value);
    }

    private enum Fruit
    {
        Apple,
        Pear,
        Plum,
    }

    [Fact]
    public void Choice_and_enum_fields_open_a_list_and_report_the_choice()
    {
        var root = new Element("Root");
        var fruit = new EnumChoice("f", Fruit.Pear);
        var choice = new ChoiceField("c", ["a", "b"], 0);
        root.Add(fruit);
        root.Add(choice);
        Document(root);
        // Holds objects because EnumChanged passes the enum value and ValueChanged a string.
        var picked = new List<object>();
        fruit.EnumChanged += e => picked.Add(e);
        choice.ValueChanged += picked.Add;
        Headless!.Step();
        Assert.Equal("Pear", fruit.Value);

        fruit.Open();
        Headless.Step();
        // Open adds a "ChoicePopup" element under the root with a button for each choice. The step
        // above gives those buttons the layout that the tap relies on.
        var plum = root.Children.Single(c => c.Name == "ChoicePopup").Children.Cast<PushButton>().Single(b => b.Text == "Plum");
        Tap(plum.Layout.X + 5, plum.Layout.Y + 5);
        choice.Index = 1;
        // An index beyond the two choices is ignored: the value stays "b" and nothing is reported.
        choice.Index = 5;

        Assert.Equal([Fruit.Plum, "b"], picked);
        Assert.False(fruit.IsOpen);
        Assert.Equal(Fruit.Plum, fruit.EnumValue);

        // A press outside the open list closes it and chooses nothing.
        choice.Open();
        Headless.Step();
        Tap(900, 1800);
        Assert.False(choice.IsOpen);
        Assert.Equal("b", choice.Value);
    }

    [Fact]
    public void Value_animations_run_on_engine_time_and_a_chained_one_starts_moving_in_the_next_frame()
    {
        Boot();
        var e = new Element("E");
        Document(e);
        var values = new List<(int Frame, string Which, float Value)>();
        var first = e.Animate(0, 100, 100, (_, v) => values.Add((Clock.FrameCount, "first", v)));
        // The second animation is created inside the first one's completion, in the middle of the
        // engine's animation work.
        first.OnCompleted(() => e.Animate(0, 1, 100, (_, v) => values.Add((Clock.FrameCount, "second", v))));
        var start = Clock.FrameCount;

        // Long enough for both animations of 100, with room for the frame lost between them.
        Headless!.AdvanceTime(250);

        var firstEnd = values.Last(v => v.Which == "first");
        Assert.Equal(100, firstEnd.Value);
        var secondStart = values.First(v => v.Which == "second");
        // The chained animation must not report a value in the frame that ended the first, hence
        // strictly greater.
        Assert.True(secondStart.Frame > firstEnd.Frame);
        Assert.Equal(1, values.Last().Value);
        // A duration of 100 has to end after six or seven frames, which fits milliseconds at about
        // 60 frames a second.
        Assert.InRange(firstEnd.Frame - start, 6, 7);
        // Finished animations must also leave the running set, not just stop changing their value.
        Assert.Equal(0, OverlaySystem.For(Headless.Host).RunningAnimations);
    }

    [Fact]
    public void A_one_line_label_with_ellipsis_is_cut_to_its_box_and_ends_in_the_mark()
    {
        var root = new Element("Root");
        var label = new TextLabel(new string('x', 200));
        label.Style.Width = 300;
        label.Style.FontSize = 20;
        label.Style.TextOverflow = TextOverflow.Ellipsis;
        // The same text, width and font size without the ellipsis; its glyph count is the measure
        // for whether the label was cut.
        var plain = new TextLabel(new string('x', 200));
        plain.Style.Width = 300;
        plain.Style.FontSize = 20;
        root.Add(label);
        root.Add(plain);
        Document(root);
        Headless!.Step();

        var glyphs = label.DrawnLayout.Glyphs;
        // The cast works because the glyph ids here equal the character codes.
        Assert.Equal('\u2026', (char)glyphs[^1].GlyphId);
        Assert.True(glyphs.Count < plain.DrawnLayout.Glyphs.Count);
        // With positions counted from the centre, the right edge of the 300-wide box is at 150.
        // The mark's advance is scaled by the font size of 20, and half a unit is allowed for
        // rounding.
        Assert.True(glyphs[^1].Position.X + FixedTextShaper.AdvanceOf(0x2026) * 20 <= 150 + 0.5f, $"{glyphs[^1].Position.X}");   // from the box centre
    }

    [Fact]
    public void A_text_outline_goes_to_the_display_list_with_its_width_and_colour()
    {
        var root = new Element("Root");
        var label = new TextLabel("outlined");
        label.Style.TextOutlineWidth = 0.5f;
        label.Style.TextOutlineColor = Color.Black;
        root.Add(label);
        Document(root);
        Headless!.Step();

        // Single also checks that the label makes one glyph draw, with the outline as a property
        // of it and not as a second draw.
        var item = Headless.LastFrame.Draws.Single(d => ReferenceEquals(d.Element, label) && d.Kind == DrawKind.Glyphs);
        Assert.Equal(0.5f, item.Outline);
        Assert.Equal(Color.Black, item.OutlineColor);
    }

    [Fact]
    public void The_clipboard_keeps_a_text_headless_and_uses_the_system_one_when_a_back_end_connects_it()
    {
        Boot();
        Assert.Equal(string.Empty, Clipboard.Text);
        Clipboard.Text = "复制";
        Assert.Equal("复制", Clipboard.Text);

        var system = "from the system";
        // Once connected, reads and writes go through these two delegates, and the text kept
        // before is no longer returned.
        ClipboardStore.For(Headless!.Host).Connect(() => system, t => system = t);
        Assert.Equal("from the system", Clipboard.Text);
        // A null text reaches the back end as string.Empty.
        Clipboard.Text = null!;
        Assert.Equal(string.Empty, system);
    }

    /// <summary>
    /// Takes a point in document coordinates. Press and release fall in separate frames, so scripts
    /// and elements can see each on its own.
    /// </summary>
    private void Tap(float x, float docY)
    {
        Headless!.PointerDown(x, 1920 - docY);
        Headless.Step();
        Headless.PointerUp(x, 1920 - docY);
        Headless.Step();
    }

    public sealed class KeyProbe : Script
    {
        public bool SawKeys { get; private set; }

        /// <summary>
        /// The |= makes the flag stick: once a key has been seen, later frames without keys do not
        /// clear it.
        /// </summary>
        protected override void OnUpdate() => SawKeys |= Keys.InputString.Length > 0 || Keys.GetKeyDown(KeyCode.Escape);
    }

    public sealed class PointerProbe : Script
    {
        public List<bool>? Seen { get; set; }

        /// <summary>
        /// Adds one entry per frame, and none while Seen is unset. Press and release both count, as
        /// Tap spreads them over two frames.
        /// </summary>
        protected override void OnUpdate() => Seen?.Add(Pointer.GetButtonDown(0) || Pointer.GetButtonUp(0));
    }
}
