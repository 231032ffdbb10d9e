/*
 * Checks rules of the dialogs, reminders, debug inputs, external links and localization by passing
 * fixed inputs to static helpers and comparing exact results. Many cases are plain calls; those
 * that need an engine call BootHost first and then read effects from nodes, from Host.Current or
 * from the captured Messages. Several tests write static state, such as VibrateUtil,
 * GameSettings.Current and the current culture, so they set it before the call under test. The
 * culture is put back in a finally block and the settings are reset at the end.
 */
using System.Globalization;
using Engine;
using Languages.Library;
using Tubrio.Game.Debug;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Notifications;
using Tubrio.Game.Screens;
using Tubrio.Game.Services;

namespace Tubrio.Game.Flow.Tests.Screens;

/// <summary>The screens' rules that need no scene: texts by language and score, the reminder times, the debug inputs.</summary>
public sealed class ScreenRulesTests : FlowTestBase
{
    /// <summary>
    /// Size and line break are separate choices: German shrinks to 40 but stays on one line,
    /// Russian takes 45 with a break, and French keeps 50 with a break.
    /// </summary>
    [Theory]
    [InlineData(LocalLanguage.German, 40, false)]
    [InlineData(LocalLanguage.Russian, 45, true)]
    [InlineData(LocalLanguage.French, 50, true)]
    [InlineData(LocalLanguage.English, 50, false)]
    [InlineData(LocalLanguage.Thai, 50, false)]
    [InlineData(LocalLanguage.Japanese, 50, false)]
    public void Privacy_label_size_and_the_terms_line_break_follow_the_language(LocalLanguage language, int size, bool secondLineOwn)
    {
        Assert.Equal(size, SettingDialog.PrivacyTextSize(language));
        var text = SettingDialog.TermsRichText(language, "TOS", "PP");
        // The same start fits both layouts because a space follows the ampersand either way; a
        // line break comes only after that space.
        Assert.StartsWith("<#615dd4><u><link=\"01\">TOS</link></u></color> <#8b7457>&</color> ", text, StringComparison.Ordinal);
        Assert.EndsWith("<#615dd4><u><link=\"02\">PP</link></u></color>", text, StringComparison.Ordinal);
        Assert.Equal(secondLineOwn, text.Contains("&</color> \n<#615dd4>", StringComparison.Ordinal));
    }

    /// <summary>
    /// Scores 2 and 3 share the third text, so the key number is the score plus one up to 2 and the
    /// score itself from 3 on.
    /// </summary>
    [Theory]
    [InlineData(0, "RatingPage_Text_1")]
    [InlineData(1, "RatingPage_Text_2")]
    [InlineData(2, "RatingPage_Text_3")]
    [InlineData(3, "RatingPage_Text_3")]
    [InlineData(4, "RatingPage_Text_4")]
    [InlineData(5, "RatingPage_Text_5")]
    public void Rating_text_by_score(int score, string key) => Assert.Equal(key, ScoreGuideDialog.TextKey(score));

    /// <summary>
    /// The flag decides which level introduces the first item, 10 with it and 20 without it. At
    /// level 110 it changes only text and picture, and type stays 3. A level that introduces
    /// nothing gives an empty key and picture -1 but still type 1, so the type alone does not tell
    /// the two apart.
    /// </summary>
    [Theory]
    [InlineData(20, false, "New_Item_Intro_Text_1", 1, 0)]
    [InlineData(10, true, "New_Item_Intro_Text_1", 1, 0)]
    [InlineData(10, false, "", 1, -1)]
    [InlineData(20, true, "", 1, -1)]
    [InlineData(60, false, "New_Item_Intro_Text_3", 2, 1)]
    [InlineData(60, true, "New_Item_Intro_Text_3", 2, 1)]
    [InlineData(110, false, "New_Item_Intro_Text_2", 3, 2)]
    [InlineData(110, true, "New_Item_Intro_Text_4", 3, 3)]
    [InlineData(5, false, "", 1, -1)]
    public void Bottle_introduction_text_type_and_picture(int level, bool groupC, string key, int type, int picture) =>
        Assert.Equal((key, type, picture), BottleInfoDialog.Describe(level, groupC));

    // 2026-12-30 is a Wednesday.
    [Theory]
    [InlineData("2026-12-30 17:30", DayOfWeek.Wednesday, 0, "2027-01-06 16:00")]
    [InlineData("2026-12-30 17:30", DayOfWeek.Wednesday, 1, "2026-12-30 20:00")]
    [InlineData("2027-01-03 20:00", DayOfWeek.Sunday, 0, "2027-01-10 16:00")]
    [InlineData("2027-01-03 20:00", DayOfWeek.Sunday, 1, "2027-01-10 20:00")]
    [InlineData("2026-12-30 15:59", DayOfWeek.Wednesday, 0, "2026-12-30 16:00")]
    [InlineData("2026-12-30 16:00", DayOfWeek.Wednesday, 0, "2027-01-06 16:00")]
    [InlineData("2026-12-30 19:59", DayOfWeek.Wednesday, 1, "2026-12-30 20:00")]
    [InlineData("2026-12-30 17:30", DayOfWeek.Sunday, 0, "2027-01-03 16:00")]
    [InlineData("2026-12-30 17:30", DayOfWeek.Monday, 1, "2027-01-04 20:00")]
    [InlineData("2026-12-30 17:30", DayOfWeek.Tuesday, 0, "2027-01-05 16:00")]
    [InlineData("2026-12-30 17:30", DayOfWeek.Thursday, 0, "2026-12-31 16:00")]
    [InlineData("2026-12-30 17:30", DayOfWeek.Friday, 1, "2027-01-01 20:00")]
    [InlineData("2026-12-30 17:30", DayOfWeek.Saturday, 0, "2027-01-02 16:00")]
    [InlineData("2027-01-02 23:59", DayOfWeek.Sunday, 1, "2027-01-03 20:00")]
    public void Reminder_times(string now, DayOfWeek day, int slot, string expected)
    {
        // Slot 0 means 16:00 and slot 1 means 20:00, and the result is the next such time strictly
        // after now. On a Wednesday at 15:59 slot 0 is one minute ahead, but at exactly 16:00 it
        // is already a week away. At 17:30 slot 0 has passed and moves a week on, while slot 1
        // still falls on the same day.
        var at = DateTime.ParseExact(now, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        Assert.Equal(DateTime.ParseExact(expected, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), NotificationUtil.CalculateTime(day, slot, at));
    }

    /// <summary>
    /// A key's index is weekday * 2 + slot with Sunday as 0: the second Wednesday key is 3 * 2 + 1
    /// = 7, and the second Saturday key is 6 * 2 + 1 = 13.
    /// </summary>
    [Fact]
    public void Fourteen_reminder_keys_in_weekday_and_slot_order()
    {
        Assert.Equal(14, NotificationUtil.NotificationTitleKeys.Count);
        Assert.Equal("Notification_sun_1_title", NotificationUtil.NotificationTitleKeys[0]);
        Assert.Equal("Notification_wed_2_title", NotificationUtil.NotificationTitleKeys[7]);
        Assert.Equal("Notification_sat_2_des", NotificationUtil.NotificationDesKeys[13]);
        // Titles and descriptions are looked up together, so a key whose text comes back empty
        // fails here, whichever list holds it.
        Assert.All(NotificationUtil.NotificationTitleKeys.Concat(NotificationUtil.NotificationDesKeys), k => Assert.NotEqual(string.Empty, LanguageHelper.Localize(k)));
    }

    /// <summary>
    /// The typed level counts from 1 and the target from 0, so " 7 " gives 6. A number above the
    /// set is held to its last level: 500 gives 99. Zero, negatives, null and text that is not a
    /// plain integer give -1. 2147483647 still fits an int and is held to 99, while 99999999999
    /// does not fit and gives -1.
    /// </summary>
    [Theory]
    [InlineData("1", 0)]
    [InlineData(" 7 ", 6)]
    [InlineData("0", -1)]
    [InlineData("-3", -1)]
    [InlineData("abc", -1)]
    [InlineData("1e3", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("1,000", -1)]
    [InlineData("500", 99)]
    [InlineData("2147483647", 99)]
    [InlineData("99999999999", -1)]
    public void Goto_targets_with_a_set_of_100_levels(string? text, int target) => Assert.Equal(target, DebugView.JumpTarget(text, 100));

    [Fact]
    public void Goto_parses_with_the_invariant_culture_under_a_culture_with_other_signs()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // This culture has number signs of its own, so a parse that followed the current
            // culture could read the text differently; "12" must still give 12 - 1 = 11.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Assert.Equal(11, DebugView.JumpTarget("12", 100));
            Assert.Equal(-1, DebugView.JumpTarget("-12", 100));
        }
        finally
        {
            // Restored even when an assertion throws, because the culture would otherwise stay set
            // for whatever runs next on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Numbers are held to the nearest bound, so 300 becomes 255 and -40 becomes 1; text that is no
    /// number ends at 130.
    /// </summary>
    [Theory]
    [InlineData("300", 255)]
    [InlineData("255", 255)]
    [InlineData("1", 1)]
    [InlineData("0", 1)]
    [InlineData("-40", 1)]
    [InlineData("abc", 130)]
    public void Vibration_amplitude_from_text_stays_within_1_to_255(string text, int amplitude)
    {
        // The amplitude is static and would carry over from the case before; resetting it keeps
        // the "abc" result independent of the order of the cases.
        VibrateUtil.Reset();
        DebugView.SetVibrateAmplitude(text);
        Assert.Equal(amplitude, VibrateUtil.VibrateAmplitude);
    }

    /// <summary>
    /// Unlike the amplitude, a time out of range is not moved to the nearest bound: 10.5 gives 0.5,
    /// not 10. Both bounds themselves are accepted. NaN parses as a float but compares false with
    /// either bound, so the range check has to let in only values proven inside.
    /// </summary>
    [Theory]
    [InlineData("2", 2f)]
    [InlineData("0", 0f)]
    [InlineData("10", 10f)]
    [InlineData("10.5", 0.5f)]
    [InlineData("-1", 0.5f)]
    [InlineData("NaN", 0.5f)]
    [InlineData("x", 0.5f)]
    public void Vibration_time_from_text_outside_0_to_10_is_half_a_second(string text, float time)
    {
        DebugView.SetVibrateTime(text);
        Assert.Equal(time, VibrateUtil.VibrateTime);
    }

    [Fact]
    public void Frame_rate_is_the_mean_of_per_frame_rates_per_half_second_and_skips_empty_steps()
    {
        BootHost();
        var fps = Nodes.Create("FPS").AddComponent<FPS_Debug>();
        var text = Nodes.Create("Text").AddComponent<Tubrio.Game.Fonts.TextEx>();
        fps.fpsText = text;
        fps.timeLeft = fps.updateInterval;

        // 10 frames of 0.025 s rate 40 each, then one of 0.3 s rates 3.3: the mean of rates is 36.7, frames over time would be 20.
        for (var i = 0; i < 10; i++)
        {
            // Ten steps use 0.25 s of the 0.5 s window, so nothing is shown yet, and the rates add
            // up to 10 * 40 = 400.
            fps.Step(0.025f);
        }

        // Dividing by a zero step would give an infinite rate and a negative step a negative one,
        // so neither may count as a frame.
        fps.Step(0);
        fps.Step(-1);
        Assert.Equal(10, fps.frames);
        // This step brings the time to 0.55 s and closes the window: (400 + 3.33) / 11 = 36.7,
        // shown as 37. The next window starts at a full 0.5 s, without taking off the 0.05 s
        // overrun.
        fps.Step(0.3f);
        Assert.Equal("FPS: 37", text.Text);
        Assert.Equal(0, fps.frames);
        Assert.Equal(0, fps.accum);
        Assert.Equal(0.5f, fps.timeLeft);

        // Halves go to the even number: rates 2 and 1 mean 1.5 → 2; rates 4 and 1 mean 2.5 → 2.
        fps.timeLeft = 1.5f;
        // The two steps use up exactly 1.5 s, so the window has to close when the time left
        // reaches zero, not only below it. The values are exact in binary, which makes the mean a
        // true half.
        fps.Step(0.5f);
        fps.Step(1f);
        Assert.Equal("FPS: 2", text.Text);
        // The close before put the 0.5 s window back, so this step leaves 0.25 s open and the next
        // one closes it.
        fps.Step(0.25f);
        fps.Step(1f);
        Assert.Equal("FPS: 2", text.Text);
    }

    [Fact]
    public void Localize_upper_cases_with_the_invariant_culture_under_a_Turkish_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Turkish upper-cases "i" to a dotted capital, so casing by the current culture would
            // give a name that differs from "IntroText" and miss the text.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("tr-TR");
            Assert.Equal("IntroText", LanguageHelper.PropertyName("intro_text"));
            Assert.Equal("AbcDef", LanguageHelper.PropertyName("abc_def"));
            // Empty parts between or after underscores add nothing to the name.
            Assert.Equal("NewItemIntroText1", LanguageHelper.PropertyName("New_Item__Intro_Text_1_"));
            Assert.NotEqual(string.Empty, LanguageHelper.Localize("New_item_intro_Text_1"));
        }
        finally
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = culture;
        }
    }

    [Theory]
    [InlineData("https://store.example/app?id=1", true)]
    [InlineData("http://store.example/app", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("", false)]
    public void Only_https_store_pages_open(string url, bool opens)
    {
        BootHost();
        // OnOpenStore takes no address, so the page it opens has to be set in the static settings
        // beforehand.
        GameSettings.Current = new GameSettings { StoreUrl = url };
        ExternalUtil.OnOpenStore();
        Assert.Equal(opens, Host.Current.AppInfo.OpenedUrls.Count == 1);
        if (!opens)
        {
            Assert.Contains(Messages, m => m.StartsWith("Not an https address", StringComparison.Ordinal));
        }

        // The settings are static, so the test address would otherwise stay in place for later
        // tests.
        GameSettings.Reset();
    }

    /// <summary>
    /// The address stands unescaped before the query of the mailto link. A second @, a question
    /// mark, an ampersand, a space or a colon there could add recipients or fields or change the
    /// link, so such addresses are refused, as is one with nothing before the @.
    /// </summary>
    [Theory]
    [InlineData("feedback@example.com", true)]
    [InlineData("a@b@c", false)]
    [InlineData("me@x.com?cc=other@y.com", false)]
    [InlineData("me@x.com&body=x", false)]
    [InlineData("me @x.com", false)]
    [InlineData("@x.com", false)]
    [InlineData("javascript:x@y", false)]
    public void The_feedback_mail_opens_only_as_mailto_to_a_plain_address_with_its_text_escaped(string address, bool opens)
    {
        BootHost();
        ExternalUtil.OnOpenEmail(address, "Hi & bye", "line 1\r\nline?2&x=#");
        if (!opens)
        {
            Assert.Empty(Host.Current.AppInfo.OpenedUrls);
            return;
        }

        var url = Assert.Single(Host.Current.AppInfo.OpenedUrls);
        // Space, ampersand, line break, question mark, equals and hash are all percent-encoded, so
        // the text can neither start another field nor cut the body short.
        Assert.Equal("mailto:" + address + "?subject=Hi%20%26%20bye&body=line%201%0D%0Aline%3F2%26x%3D%23", url);
    }
}
