/*
 * Turns marked-up text into plain characters plus style runs and links that index into them. Parse
 * scans once from left to right: visible characters go to a builder, while Apply handles each tag
 * by changing the open colour, bold, underline and link state. Restyle then closes the current run
 * if the style really changed. Runs therefore cover the plain text in order, without gaps or
 * overlaps.
 */
using System.Text;

namespace Engine;

/// <summary>The style of a stretch of text.</summary>
public readonly record struct TextStyle(bool HasColor, Color Color, bool Bold, bool Underline, int Link);

/// <summary>A stretch of the visible text with one style.</summary>
public readonly record struct StyleRun(int Start, int Length, TextStyle Style);

/// <summary>A link of a rich text: its id and the characters it spans.</summary>
public readonly record struct TextLink(string Id, int Start, int Length);

/// <summary>Rich text split into the visible characters and their style runs.</summary>
public sealed class ParsedText
{
    public string Plain { get; internal set; } = string.Empty;

    public List<StyleRun> Runs { get; } = new();

    public List<TextLink> Links { get; } = new();
}

/// <summary>
/// The rich-text subset the game writes: &lt;b&gt;, &lt;u&gt;, &lt;color=#rrggbb[aa]&gt;, &lt;#rrggbb&gt;, &lt;/color&gt;,
/// &lt;link="id"&gt;, &lt;a href="F" line="N"&gt;, &lt;br&gt;. Other tags are kept as text; unclosed tags run to the end.
/// </summary>
public static class RichText
{
    /// <summary>
    /// For "a&lt;b&gt;b&lt;/b&gt;" the plain text is "ab", with an unstyled run (0, 1) and a bold
    /// run (1, 1). Null is read as empty text, which yields no runs.
    /// </summary>
    public static ParsedText Parse(string? text, bool rich = true)
    {
        var result = new ParsedText();
        text ??= string.Empty;
        if (!rich || text.IndexOf('<') < 0)
        {
            result.Plain = text;
            if (text.Length > 0)
            {
                // Link must be set to -1, because the default 0 would mean the first link.
                result.Runs.Add(new StyleRun(0, text.Length, default(TextStyle) with { Link = -1 }));
            }

            return result;
        }

        var sb = new StringBuilder(text.Length);
        var colors = new Stack<Color>();
        // Bold and underline are depth counters, so in "<b><b>x</b>y</b>" the y is still bold.
        var bold = 0;
        var underline = 0;
        var link = -1;
        var linkStart = 0;
        var runStart = 0;
        var current = Current();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // A tag ends at the first '>', so an attribute value cannot contain one. If Apply
                // refuses the tag, just the '<' is copied and scanning goes on behind it: "<x<b>"
                // shows "<x" and then turns bold on.
                var close = text.IndexOf('>', i + 1);
                if (close > i && Apply(text.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }

            sb.Append(text[i]);
            i++;
        }

        // Closes the last run; an unclosed link is then given its length up to the end of the
        // text.
        Flush();
        if (link >= 0)
        {
            EndLink();
        }

        result.Plain = sb.ToString();
        return result;

        TextStyle Current() => new(colors.Count > 0, colors.Count > 0 ? colors.Peek() : Color.White, bold > 0, underline > 0, link);

        // Emits the characters since runStart in the style held by current, which still describes
        // them because Restyle replaces it only afterwards. An empty stretch adds no run.
        void Flush()
        {
            if (sb.Length > runStart)
            {
                result.Runs.Add(new StyleRun(runStart, sb.Length - runStart, current));
            }

            runStart = sb.Length;
        }

        void Restyle()
        {
            var next = Current();
            if (next != current)
            {
                Flush();
                current = next;
            }
        }

        void EndLink()
        {
            var l = result.Links[link];
            // Links holds structs, so the finished length has to be stored back as a changed copy.
            result.Links[link] = l with { Length = sb.Length - linkStart };
            link = -1;
        }

        // Returns true when the tag is consumed and false when it must stay visible. Names match
        // exactly and by case, so "<B>" remains text.
        bool Apply(ReadOnlySpan<char> tag)
        {
            switch (tag)
            {
                case "b":
                    bold++;
                    break;
                case "/b":
                    // Stops at zero, so a stray closing tag does not cancel a later opening one.
                    bold = Math.Max(0, bold - 1);
                    break;
                case "u":
                    underline++;
                    break;
                case "/u":
                    underline = Math.Max(0, underline - 1);
                    break;
                case "/color":
                    if (colors.Count > 0)
                    {
                        colors.Pop();
                    }

                    break;
                case "br":
                case "br/":
                    // The line break starts a new run: "ab<br>cd" gives (0, 2) and (2, 3). The
                    // style is unchanged, so Restyle is skipped.
                    Flush();
                    sb.Append('\n');
                    return true;
                case "/link":
                case "/a":
                    if (link >= 0)
                    {
                        Flush();
                        EndLink();
                    }

                    break;
                default:
                    // A colour that fails to parse falls through to the end, and the tag is shown
                    // as text.
                    if (tag.Length > 0 && tag[0] == '#' && Color.TryParseHtml(tag.ToString(), out var c1))
                    {
                        colors.Push(c1);
                    }
                    else if (tag.StartsWith("color=") && Color.TryParseHtml(Unquote(tag[6..]), out var c2))
                    {
                        colors.Push(c2);
                    }
                    else if (tag.StartsWith("link="))
                    {
                        OpenLink(Unquote(tag[5..]));
                    }
                    else if (tag.StartsWith("a ") && Attribute(tag, "href") is { } href)
                    {
                        var line = Attribute(tag, "line");
                        // With href "F" and line "7" the id becomes "F:7".
                        OpenLink(line is null ? href : $"{href}:{line}");
                    }
                    else
                    {
                        return false;
                    }

                    break;
            }

            Restyle();
            return true;
        }

        // Links do not nest: opening one ends the previous one, which is not resumed later. The
        // length stays 0 until EndLink fills it in.
        void OpenLink(string id)
        {
            if (link >= 0)
            {
                Flush();
                EndLink();
            }

            Flush();
            link = result.Links.Count;
            linkStart = sb.Length;
            result.Links.Add(new TextLink(id, sb.Length, 0));
        }
    }

    private static string Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Strips one pair of equal quotes; the length check keeps a lone quote character from
        // counting as a pair.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            v = v[1..^1];
        }

        return v.ToString();
    }

    /// <summary>
    /// Finds name="value" with double quotes and no spaces around the equals sign; a missing name
    /// or closing quote gives null.
    /// </summary>
    private static string? Attribute(ReadOnlySpan<char> tag, string name)
    {
        var s = tag.ToString();
        var key = name + "=\"";
        var at = s.IndexOf(key, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var end = s.IndexOf('"', at + key.Length);
        return end < 0 ? null : s[(at + key.Length)..end];
    }
}
