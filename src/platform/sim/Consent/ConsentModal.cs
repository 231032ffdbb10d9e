/*
 * Builds a full-window consent form once, keeps it hidden, and shows it again for each request.
 * Create makes the node tree and calls Build, which leaves the page inactive. Show stores the
 * caller's callback and activates the page, and a button click goes through Answer, which hides
 * the page and hands over that button's answer string.
 */
using System.Numerics;

using static Engine.UiElements;

namespace Engine.Sim;

/// <summary>The consent form in the window: a modal over everything with one button per answer.</summary>
public sealed class ConsentModal : Script
{
    public const int CanvasSortOrder = 31_000;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Card = new(0.96f, 0.96f, 0.97f);
    private static readonly Color ButtonColor = new(0.22f, 0.45f, 0.78f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    /// <summary>
    /// The Answer strings are what ConsentSim.Apply switches on, so a renamed one would match no
    /// case there. "dismiss" has no case, so it leaves the stored consent as it was.
    /// </summary>
    private static readonly (string Answer, string Label)[] Buttons =
        [("consent", "Consent"), ("partial", "Manage: storage and ads only"), ("refuse", "Do not consent"), ("dismiss", "Close")];

    private SceneNode _page = null!;
    private Action<string>? _pending;

    public static ConsentModal Create()
    {
        var root = Nodes.Create("ConsentFormOverlay");
        Nodes.Persist(root);
        root.Flags = NodeFlags.HiddenAndUnsaved;
        root.AddComponent<UiCanvas>().SortOrder = CanvasSortOrder;
        root.AddComponent<UiRect>();
        var modal = root.AddComponent<ConsentModal>();
        modal.Build(root);
        return modal;
    }

    /// <summary>
    /// One callback is held at a time: a second Show before an answer replaces the first, which is
    /// then not called.
    /// </summary>
    public void Show(Action<string> answer)
    {
        _pending = answer;
        _page.SetActive(true);
    }

    private void Answer(string answer)
    {
        // The callback is cleared and the page hidden before the call, so a callback that calls
        // Show again keeps its new callback and a visible page.
        var pending = _pending;
        _pending = null;
        _page.SetActive(false);
        pending?.Invoke(answer);
    }

    private void Build(SceneNode root)
    {
        _page = Element(root, "Page", Vector2.Zero, Vector2.Zero);
        _page.GetComponent<UiRect>()!.Stretch();
        _page.AddComponent<UiImage>().Color = Shade;
        var card = Element(_page, "Card", Vector2.Zero, new Vector2(960, 1200));
        card.AddComponent<UiImage>().Color = Card;
        var title = Label(card, "Title", new Vector2(0, 480), new Vector2(900, 100), 60, Ink);
        title.Text = "Your privacy choices";
        var body = Label(card, "Body", new Vector2(0, 330), new Vector2(880, 180), 36, Ink);
        body.WordWrap = true;
        body.Text = "We and our partners use data for personalised ads and measurement.";
        // The offsets come out as 120, -50, -220 and -390, which leaves 40 units between buttons
        // 130 high.
        for (var i = 0; i < Buttons.Length; i++)
        {
            // Declared inside the loop, so each click handler captures its own answer.
            var (answer, label) = Buttons[i];
            var button = Element(card, "Button_" + answer, new Vector2(0, 120 - i * 170), new Vector2(800, 130));
            button.AddComponent<UiImage>().Color = ButtonColor;
            button.AddComponent<UiButton>().OnClick.AddListener(() => Answer(answer));
            Label(button, "Label", Vector2.Zero, new Vector2(780, 120), 40, Color.White).Text = label;
        }

        _page.SetActive(false);
    }
}
