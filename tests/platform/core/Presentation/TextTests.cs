/*
 * Checks rich text from markup to glyphs. RichText.Parse is tested alone for plain text, style
 * runs and links, while the layout tests use the Text helper to put a UiText on a canvas and read
 * GetLayout. The expected numbers rest on fixed letter widths at font size 40: 22 pixels for a
 * Latin letter and 40 for a CJK character.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Platform.Core.Tests.Presentation;

[Collection(Platform.Core.Tests.HostCollection.Name)]
public sealed class TextTests : HostTest
{
    [Fact]
    public void Rich_tags_become_style_runs_and_unknown_tags_stay_literal()
    {
        var p = RichText.Parse("a<b>b<#ff0000>c</color></b><u>d</u><color=#00ff0080>e<x>f");
        Assert.Equal("abcde<x>f", p.Plain);
        var styles = p.Runs.Select(r => (p.Plain.Substring(r.Start, r.Length), r.Style.Bold, r.Style.Underline, r.Style.HasColor)).ToArray();
        // Styles nest, so c is bold as well as coloured. The last colour tag is not closed and
        // runs to the end of the text, across the literal <x>.
        Assert.Equal(("a", false, false, false), styles[0]);
        Assert.Equal(("b", true, false, false), styles[1]);
        Assert.Equal(("c", true, false, true), styles[2]);
        Assert.Equal(("d", false, true, false), styles[3]);
        Assert.Equal(("e<x>f", false, false, true), styles[4]);
        // Hex 80 is 128 of 255, about 0.502, hence the comparison to two decimals.
        Assert.Equal(0.5f, p.Runs[4].Style.Color.A, 2);
    }

    /// <summary>
    /// An href and a line attribute join into one id with a colon, and a link that is never closed
    /// still counts, up to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("Read <link=\"terms\">Terms</link> and <link=\"privacy\">Privacy</link>", "terms,privacy", "Read Terms and Privacy")]
    [InlineData("<a href=\"Log.cs\" line=\"12\">at Log</a>", "Log.cs:12", "at Log")]
    [InlineData("<link=x>open", "x", "open")]
    public void Links_are_parsed_with_ids_and_spans(string text, string ids, string plain)
    {
        var p = RichText.Parse(text);
        Assert.Equal(plain, p.Plain);
        Assert.Equal(ids.Split(','), p.Links.Select(l => l.Id));
    }

    /// <summary>
    /// Size and font must be set before the caller asks for a layout, since both decide where lines
    /// break.
    /// </summary>
    private UiText Text(string text, Vector2 size, float fontSize = 40)
    {
        var canvas = Nodes.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var n = Nodes.Create("Text", canvas.Transform);
        n.AddComponent<UiRect>().SizeDelta = size;
        var t = n.AddComponent<UiText>();
        t.FontSize = fontSize;
        t.Text = text;
        return t;
    }

    [Fact]
    public void Link_hit_test_finds_each_of_two_links_and_misses_between()
    {
        // Fixed metrics: 22 px a letter at size 40; rect 1000 wide centred at 540, text left-aligned from x = 40.
        var t = Text("Read <link=\"terms\">Terms</link> and <link=\"privacy\">Privacy</link>", new Vector2(1000, 100));
        // 24 pixels below the top edge of the rect falls inside the first line.
        var y = t.Node.GetComponent<UiRect>()!.ScreenRect.YMax - 24;
        // In the plain text, Terms covers letters 5 to 9, " and " 10 to 14 and Privacy 15 to 21,
        // so letters 7, 12 and 17 hit one of each.
        Assert.Equal(0, TextLinks.FindLink(t, new Vector2(40 + 22 * 7, y)));      // inside "Terms"
        Assert.Equal(1, TextLinks.FindLink(t, new Vector2(40 + 22 * 17, y)));     // inside "Privacy"
        Assert.Equal(-1, TextLinks.FindLink(t, new Vector2(40 + 22 * 12, y)));    // " and "
        Assert.Equal(-1, TextLinks.FindLink(t, new Vector2(40 + 22 * 7, y - 200)));
        Assert.Equal("privacy", TextLinks.LinkId(t, 1));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_cjk_characters()
    {
        // The width is 209 pixels. Two words and their space take 9 × 22 = 198, so the third word
        // moves to a second line.
        var t = Text("aaaa bbbb cccc", new Vector2(22 * 9.5f, 400));
        Assert.Equal(2, t.GetLayout().LineCount);
        // 180 pixels hold four characters of 40, so the ten characters split 4, 4 and 2.
        var cjk = Text("日本語のテキストです", new Vector2(40 * 4.5f, 400));
        Assert.Equal(3, cjk.GetLayout().LineCount);
        var marks = Text("ที่นี่", new Vector2(1000, 100));
        Assert.Equal(2 * 22, marks.GetLayout().PreferredSize.X, 3);   // only the two base letters take room
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits_and_alignment_centres()
    {
        var t = Text("a long line of text that cannot fit", new Vector2(300, 60), 60);
        // With wrapping off the text cannot escape onto more lines, so a smaller font is the only
        // way to fit 300 pixels.
        t.WordWrap = false;
        t.AutoSize = true;
        t.MinSize = 8;
        var layout = t.GetLayout();
        Assert.True(layout.FontSize < 60);
        Assert.True(layout.PreferredSize.X <= 300.01f);
        var c = Text("ab", new Vector2(500, 100));
        c.Alignment = TextAnchor.MiddleCenter;
        var g = c.GetLayout().Glyphs;
        // Glyph positions count from the rect's centre: two letters are 44 wide, so they start at
        // -22 and 0.
        Assert.Equal(-22, g[0].Position.X, 3);
        Assert.Equal(0, g[1].Position.X, 3);
    }

    [Fact]
    public void Underline_and_colour_reach_the_glyphs()
    {
        var t = Text("x<u><#112233>yz</color></u>", new Vector2(500, 100));
        var layout = t.GetLayout();
        Assert.Single(layout.Underlines);
        // Only y and z are underlined, 2 × 22 pixels.
        Assert.Equal(44, layout.Underlines[0].Rect.Width, 3);
        Color.TryParseHtml("#112233", out var c);
        Assert.Equal(c, layout.Glyphs[1].Color);
        Assert.Equal(Color.White, layout.Glyphs[0].Color);
    }
}
