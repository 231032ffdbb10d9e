/*
 * Pins down MarkupRules.Check, which returns a list of fault messages for a key and its text. A
 * faulty text must yield at least one message containing the given fragment, and a sound text must
 * yield none.
 */
using LocaleTableGen;

namespace Localization.Runtime.Tests;

public sealed class MarkupRulesTests
{
    /// <summary>
    /// The rules depend on the key. The privacy text needs both links, underlined and with 01
    /// before 02; the guide text needs exactly one coloured part, so two fail as well as none. A
    /// line break is reported both as a real character and as a typed backslash and n.
    /// </summary>
    [Theory]
    [InlineData("PrivacyPageText", """Accept our <u><link="02">Privacy Policy</link></u> and <u><link="01">Terms</link></u>.""", "needs")]
    [InlineData("PrivacyPageText", """Accept our <link="01">Terms</link> and <u><link="02">Privacy Policy</link></u>.""", "needs")]
    [InlineData("PrivacyPageText", "Accept our terms and privacy policy.", "needs")]
    [InlineData("LevelGuideText2", "Only SAME COLOR balls stack", "needs one")]
    [InlineData("LevelGuideText2", "Only <#892ce8>SAME</color> <#892ce8>COLOR</color>", "needs one")]
    [InlineData("GeneralTextPlay", "<b>Play</b>", "mark-up")]
    [InlineData("GeneralTextPlay", "", "empty")]
    [InlineData("GeneralTextPlay", "  ", "empty")]
    [InlineData("GeneralTextLevel", "Level {0}", "placeholder")]
    [InlineData("GeneralTextLevel", "Level %d", "placeholder")]
    [InlineData("SpecialPageText", "Quit?\nYou lose progress.", "line break")]
    [InlineData("SpecialPageText", @"Quit?\nYou lose progress.", "line break")]
    [InlineData("NotificationFri1Des", "Let's have fun! 🎪", "Tubrio")]
    public void Faulty_texts_are_reported(string key, string text, string fault)
    {
        Assert.Contains(MarkupRules.Check(key, text), f => f.Contains(fault, StringComparison.Ordinal));
    }

    /// <summary>
    /// A percent sign alone is no placeholder: "100% Level" passes where "Level %d" fails.
    /// </summary>
    [Theory]
    [InlineData("PrivacyPageText", """Please accept our <u><link="01">Terms of Service</link></u> and <u><link="02">Privacy Policy</link></u>.""")]
    [InlineData("LevelGuideText2", "Only <#892ce8>SAME COLOR</color> ball can be placed on top of each other")]
    [InlineData("GeneralTextLevel", "100% Level")]
    [InlineData("NotificationFri1Des", "Let's have fun in the Tubrio! 🎪")]
    public void Sound_texts_pass(string key, string text)
    {
        Assert.Empty(MarkupRules.Check(key, text));
    }
}
