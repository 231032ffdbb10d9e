using Engine;

namespace Languages.Library;

/// <summary>Shows its key in the current language on the rich text (UI or world) of its node.</summary>
public class LocaleRichTextBinder : LocaleTextBinder<Component>
{
    // The text package's texts: rich UI text and rich world text.
    private protected override Component? FindTarget(SceneNode node) =>
        (Component?)node.GetComponent<UiText>() ?? node.GetComponent<WorldText>();

    private protected override void SetText(Component display, string? text)
    {
        switch (display)
        {
            case UiTextBase ui:
                ui.Text = text!;
                break;
            case WorldTextBase world:
                world.Text = text!;
                break;
        }
    }
}
