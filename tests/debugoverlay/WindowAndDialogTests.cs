/*
 * Checks the message dialogs and the panel window of the debug box: titles, colours, buttons,
 * wrapping and when they close. Each test boots the host, opens something through DebugBox, and
 * finds it again by node name through Dialogs or Nodes. Time is advanced by hand, and the tests
 * move past the enter animation before they tap a button. Closing is judged by the dialog leaving
 * the node list, in some tests also by the overlay having no documents left.
 */
using Engine;
using Engine.Overlay;
using UI.Settings.Window;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

public sealed class WindowAndDialogTests : OverlayTestBase
{
    /// <summary>
    /// Destroyed nodes are skipped, so an empty list is how the tests see that a dialog has closed.
    /// </summary>
    private static List<MessageController> Dialogs() =>
        Nodes.All().Where(n => n.Name == "AlertDialog" && !n.IsDestroyed).Select(n => n.GetComponent<MessageController>()!).ToList();

    /// <summary>
    /// The name filter keeps the slice's menu entries. They come back in tree order, which lets a
    /// test address them by index.
    /// </summary>
    private static IReadOnlyList<PushButton> Buttons(MessageController d) =>
        Collect(d.SubContainer!).OfType<PushButton>().Where(b => b.Name == "Menu").ToList();

    /// <summary>
    /// Walks depth first and puts each element ahead of its own children; the starting element
    /// itself is not included.
    /// </summary>
    private static IEnumerable<Element> Collect(Element e) => e.Children.SelectMany(c => Collect(c).Prepend(c));

    private static TextLabel MessageLabel(MessageController d) => d.SubContainer!.Q<TextLabel>("Message")!;

    [Theory]
    [InlineData(MessageType.Info, "提示", false)]
    [InlineData(MessageType.Warning, "警告！！！", true)]
    [InlineData(MessageType.Error, "错误！！！", true)]
    [InlineData(MessageType.None, "", false)]
    public void An_alert_shows_its_title_colour_text_and_one_button_that_closes_it(MessageType type, string title, bool coloured)
    {
        BootHost();
        DebugBox.Alert("文本", type);
        var dialog = Assert.Single(Dialogs());
        H.Step();

        Assert.Equal(title, dialog.TitleElement!.Text);
        Assert.Equal(title, dialog.Document!.Settings.Name);
        var colour = dialog.TitleElement.Style.Color;
        // Warning and Error set a title colour of their own, yellow and red. Info and None leave
        // the style alone, so the colour from the layout must still be there.
        if (coloured)
        {
            Assert.Equal(type == MessageType.Warning ? new Color(1f, 0.92156863f, 0.015686275f, 1f) : new Color(1f, 0f, 0f, 1f), colour);
        }
        else
        {
            Assert.Equal(new Color(0.55f, 0.8f, 1f), colour);   // the layout's own colour
        }

        Assert.Equal("文本", MessageLabel(dialog).Text);
        Assert.Equal(Length.Percent(80), dialog.MainContent!.Style.Width);
        var ok = Assert.Single(Buttons(dialog));
        Assert.Equal("确定", ok.Text);

        // 600 ms is longer than the 500 ms enter animation during which a window keeps its close
        // button disabled.
        H.AdvanceTime(600);
        Tap(ok);
        Assert.Empty(Dialogs());
        Assert.Empty(OverlaySystem.For(H.Host).Documents);
    }

    /// <summary>
    /// A null message falls back to a fixed text and a null menu text to 确定. The button looks like
    /// the one of an alert, but its action is null, so tapping it leaves the dialog open and the
    /// close button has to be used.
    /// </summary>
    [Fact]
    public void A_slice_without_menu_text_shows_ok_and_an_entry_without_action_leaves_the_dialog_open()
    {
        BootHost();
        var slice = new MessageSlice(MessageType.Info, null, null, (Action?)null);
        DebugBox.Message(slice);
        var dialog = Assert.Single(Dialogs());
        H.AdvanceTime(600);

        Assert.Equal("无提示消息", MessageLabel(dialog).Text);
        var ok = Assert.Single(Buttons(dialog));
        Assert.Equal("确定", ok.Text);
        Tap(ok);
        Assert.Single(Dialogs());

        Tap(dialog.CloseButton!);
        Assert.Empty(Dialogs());
    }

    [Fact]
    public void Two_entries_make_a_row_of_two_buttons_and_each_runs_its_action()
    {
        BootHost();
        var ran = new List<string>();
        // The action receives the slice itself, so the recorded text proves that the right slice
        // was passed. Running an action does not close the dialog, which is why both buttons can
        // be tapped in turn.
        var slice = new MessageSlice(MessageType.Warning, "确认?", "确认", s => ran.Add("confirm:" + s.Message));
        slice.AddMenu("取消", () => ran.Add("cancel"));
        DebugBox.Message(slice);
        var dialog = Assert.Single(Dialogs());
        H.AdvanceTime(600);

        var row = dialog.SubContainer!.Q("Menus")!;
        Assert.Equal(FlexDirection.Row, row.Style.FlexDirection);
        Assert.Equal(Justify.SpaceBetween, row.Style.JustifyContent);
        var buttons = Buttons(dialog);
        Assert.Equal(["确认", "取消"], buttons.Select(b => b.Text));
        Assert.All(buttons, b => Assert.Same(row, b.Parent));
        Tap(buttons[0]);
        Tap(buttons[1]);
        Assert.Equal(["confirm:确认?", "cancel"], ran);
        Assert.Single(Dialogs());
    }

    [Fact]
    public void Closing_a_slice_closes_every_dialog_that_shows_it()
    {
        BootHost();
        // One slice is shown by two dialogs, and the alert has a message of its own. Closing the
        // slice must take down both of its dialogs and leave the alert.
        var slice = new MessageSlice(MessageType.Info, "twice");
        DebugBox.Message(slice);
        DebugBox.Message(slice);
        DebugBox.Alert("other", MessageType.Info);
        Assert.Equal(3, Dialogs().Count);

        slice.Close();
        H.Step();

        var left = Assert.Single(Dialogs());
        Assert.Equal("other", MessageLabel(left).Text);
    }

    [Fact]
    public void An_undefined_message_type_is_out_of_range_for_type_and_leaves_no_dialog()
    {
        BootHost();

        // 7 is not a defined message type. The exception must leave nothing half built, so both
        // the dialogs and the overlay documents are checked afterwards.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => DebugBox.Message(new MessageSlice((MessageType)7, "x")));

        Assert.Equal("Type", e.ParamName);
        Assert.Empty(Dialogs());
        Assert.Empty(OverlaySystem.For(H.Host).Documents);
    }

    [Fact]
    public void A_long_message_wraps_inside_the_dialog()
    {
        BootHost();
        // Sixty repeats of six characters make 360, too long for one line. The label must then
        // wrap, stay within the right edge of the content and push the button below its last line.
        DebugBox.Alert(string.Concat(Enumerable.Repeat("很长的消息 ", 60)), MessageType.Info);
        var dialog = Assert.Single(Dialogs());
        H.Step();

        var label = MessageLabel(dialog);
        Assert.True(label.DrawnLayout.LineCount > 1);
        Assert.True(label.Layout.XMax <= dialog.MainContent!.Layout.XMax);
        Assert.True(Buttons(dialog)[0].Layout.Y >= label.Layout.YMax);
    }

    [Fact]
    public void A_window_disables_close_for_its_500_ms_enter_animation()
    {
        BootHost();
        DebugBox.OpenUIPanel<ConsolePanel>();
        var window = Nodes.All().Single(n => n.Name == "系统日志").GetComponent<WindowController>()!;
        Assert.Equal("系统日志", window.TitleElement!.Text);
        Assert.Equal(Length.Px(1000), window.SubContainer!.Style.Height);

        // At 400 ms the animation is still running, so the button is disabled and the tap does
        // nothing. The next 200 ms bring the total to 600, past the 500 ms limit, and the same tap
        // then closes the window and clears its panel.
        H.AdvanceTime(400);
        Assert.False(window.CloseButton!.EnabledSelf);
        Tap(window.CloseButton);
        Assert.False(window.IsDestroyed);

        H.AdvanceTime(200);
        Assert.True(window.CloseButton.EnabledSelf);
        Tap(window.CloseButton);
        Assert.True(window.IsDestroyed);
        Assert.Null(window.SubPanel);
    }
}
