using Engine;

namespace Languages.Library;

/// <summary>Shows its key in the current language on the plain world text of its node.</summary>
public class LocaleTextMeshBinder : LocaleTextBinder<WorldPlainText>
{
    private protected override WorldPlainText? FindTarget(SceneNode node) => node.GetComponent<WorldPlainText>();

    private protected override void SetText(WorldPlainText display, string? text) => display.Text = text!;
}
