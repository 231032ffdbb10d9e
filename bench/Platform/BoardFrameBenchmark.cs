/*
 * Holds two benchmarks: a frame of a headless scene with sprites, tweens and UI, and the layout of
 * one parsed text. Each setup builds its objects once and runs the measured work before timing
 * starts, 120 frames in one case and a single layout in the other, to keep first-use costs out.
 * The frame benchmark resets the static Host before and after, while the layout benchmark works on
 * its own fields alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;

namespace Tubrio.Bench.Platform;

/// <summary>
/// One headless frame of a game screen: 14 tubes of four pieces, 48 balls, a UI canvas of 30 elements and
/// 10 running tweens (update, tweens, layout, sorting and draw submission).
/// </summary>
[MemoryDiagnoser]
public class BoardFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Host.Reset();
        EngineLog.Enabled = false;
        _host = HeadlessHost.Boot(new HostOptions { FirstScene = "none" });
        Nodes.Create("Camera").AddComponent<OrthoCamera>();
        // Four bytes per pixel: 138 * 119 * 4 = 65,688 bytes. All pieces share this one sprite, as
        // all balls share theirs.
        var piece = Sprite.Create(new Texture("piece", 138, 119, null, new byte[138 * 119 * 4]));
        var ball = Sprite.Create(new Texture("ball", 100, 100, null, new byte[100 * 100 * 4]));
        var balls = 0;
        for (var i = 0; i < 14; i++)
        {
            var bottle = Nodes.Create($"Bottle{i}");
            // Two rows of seven: i % 7 - 3 runs from -3 to 3, so x runs from -4.35 to 4.35. Tube 9
            // gives 9 % 7 - 3 = -1, which puts it at x -1.45 in the lower row.
            bottle.Transform.Position = new Vector3((i % 7 - 3) * 1.45f, i < 7 ? 1.6f : -5.2f, 0);
            for (var k = 0; k < 4; k++)
            {
                var p = Nodes.Create("Renderer", bottle.Transform).AddComponent<SpriteView>();
                p.Sprite = piece;
                p.SortingLayerName = "Entity";
                p.Transform.LocalPosition = new Vector3(0, k * 1.19f, 0);
                // Tubes 0 to 11 take four balls each and so reach 48; tubes 12 and 13 hold pieces
                // only.
                if (balls < 48 && !(i >= 12 && k > 0))
                {
                    var b = Nodes.Create($"Ball{k}", bottle.Transform).AddComponent<SpriteView>();
                    b.Sprite = ball;
                    b.SortingLayerName = "Entity";
                    // A ball has the same layer and local position as its piece, so the order is
                    // what separates them when sorting.
                    b.SortingOrder = 1;
                    b.Transform.LocalPosition = new Vector3(0, k * 1.19f, 0);
                    balls++;
                    // The count was raised just above, so this picks the first six balls: four in
                    // tube 0 and two in tube 1.
                    if (balls <= 6)
                    {
                        // Flying and bouncing balls: long tweens that keep running.
                        b.Transform.TweenMove(new Vector3(3, 6, 0), 100000f);
                    }
                }
            }

            // Four scale tweens and the six ball tweens make the ten running ones. The huge
            // duration keeps them from finishing during a run, which would make later frames
            // cheaper.
            if (i < 4)
            {
                bottle.Transform.TweenScale(1.2f, 100000f);
            }
        }

        var canvas = Nodes.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        for (var i = 0; i < 30; i++)
        {
            var n = Nodes.Create($"Element{i}", canvas.Transform);
            var rect = n.AddComponent<UiRect>();
            // Six columns and five rows: x runs from -400 to 400, y from 800 down to 320. Element
            // 8 is in column 2 of row 1, at (-80, 680).
            rect.AnchoredPosition = new Vector2(-400 + i % 6 * 160, 800 - i / 6 * 120);
            rect.SizeDelta = new Vector2(150, 100);
            // The remainder splits the 30 elements into 6 texts and 24 images, 6 of which are also
            // buttons.
            if (i % 5 == 0)
            {
                var text = n.AddComponent<UiText>();
                text.Text = $"<b>Level</b> {i}";
                text.FontSize = 40;
            }
            else
            {
                n.AddComponent<UiImage>().Color = new Color(1, 1, 1, 0.8f);
                if (i % 5 == 1)
                {
                    n.AddComponent<UiButton>();
                }
            }
        }

        _host.StepFrames(120);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => Host.Reset();
}

/// <summary>Laying out a 100-character rich-text line whose glyphs are cached (the fixed metrics stand in for a font).</summary>
[MemoryDiagnoser]
public class RichTextLayoutBenchmark
{
    private readonly TextLayout _layout = new();
    private readonly TextSettings _settings = new() { FontSize = 40, WordWrap = true };
    private readonly FixedTextShaper _shaper = new();
    private ParsedText _parsed = null!;

    [GlobalSetup]
    public void Setup()
    {
        var text = "<b>Level 12</b> complete! <#f7dc45>Three stars</color> and <u><link=\"more\">a bonus</link></u> for the tidy board. Tap to play the next one now, friend!";
        // Parsing happens here once, so the benchmark times layout alone.
        _parsed = RichText.Parse(text);
        // Same arguments as the measured call, so that call finds the layout and shaper as an
        // identical run left them.
        TextLayoutEngine.Layout(_layout, _parsed, _settings, new Vector2(1000, 200), _shaper);
    }

    [Benchmark]
    public int Layout()
    {
        TextLayoutEngine.Layout(_layout, _parsed, _settings, new Vector2(1000, 200), _shaper);
        return _layout.Glyphs.Count;
    }
}
