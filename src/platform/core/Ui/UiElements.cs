using System.Numerics;

namespace Engine;

/// <summary>Plain UI built in code (the simulations' pages): a named element with a rect, and a centred label on one.</summary>
public static class UiElements
{
    public static SceneNode Element(SceneNode parent, string name, Vector2 position, Vector2 size)
    {
        var node = Nodes.Create(name, parent.Transform);
        var r = node.AddComponent<UiRect>();
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return node;
    }

    /// <summary>A centred label that lets taps through to what lies under it.</summary>
    public static UiPlainText Label(SceneNode parent, string name, Vector2 position, Vector2 size, float fontSize, Color colour)
    {
        var text = Element(parent, name, position, size).AddComponent<UiPlainText>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = colour;
        text.RaycastTarget = false;
        return text;
    }
}
