namespace Languages.Library;

/// <summary>A localized UI text under a second name.</summary>
public class UiTextEx : LocaleUiText
{
}
