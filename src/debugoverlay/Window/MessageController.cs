/*
 * Shows modal-style messages: a MessageSlice holds the text and its buttons, a MessageController
 * is the window, and a MessagePanel draws the content. SetMessage picks title and colour from the
 * type, subscribes to the slice's CloseEvent and attaches a panel, which builds its buttons from
 * the slice's menus. Calling Close on the slice destroys the node of each subscribed window, and a
 * window unsubscribes when it is destroyed. The window's elements must exist before SetMessage is
 * called.
 */
using Engine;
using Engine.Overlay;
using UI;
using UI.Settings.Window;

namespace Vexa.Box;

/// <summary>
/// Selects the title and its colour in SetMessage, which throws for a value outside these four; a
/// new member needs a case there.
/// </summary>
public enum MessageType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    None = 3,
}

/// <summary>One button of a dialog.</summary>
public sealed class MenuAction
{
    public MenuAction(string title, Action? action)
    {
        Title = title;
        Action = action;
    }

    public string Title { get; }

    public Action? Action { get; }
}

/// <summary>One message to show, with its buttons; <see cref="Close"/> closes every dialog that shows it.</summary>
public sealed class MessageSlice
{
    internal const string DefaultMenu = "确定";

    /// <summary>
    /// Each constructor adds one entry, so a slice starts with a button even if the caller names
    /// none.
    /// </summary>
    private readonly List<MenuAction> _menus = new();

    /// <summary>
    /// The action runs as given when the button is clicked. Clicking does not close the dialog by
    /// itself, so an action that should close it has to do so.
    /// </summary>
    public MessageSlice(MessageType type, string? message, string? menuText = null, Action? action = null)
    {
        Type = type;
        Message = message;
        _menus.Add(new MenuAction(menuText ?? DefaultMenu, action));
    }

    /// <summary>
    /// Passes the slice itself to the callback, which lets the callback call Close without the
    /// caller holding a reference first.
    /// </summary>
    public MessageSlice(MessageType type, string? message, string? menuText, Action<MessageSlice>? action)
    {
        Type = type;
        Message = message;
        _menus.Add(new MenuAction(menuText ?? DefaultMenu, () => action?.Invoke(this)));
    }

    public MessageType Type { get; }

    public string? Message { get; }

    public IReadOnlyList<MenuAction> Menus => _menus;

    public event Action? CloseEvent;

    /// <summary>
    /// Add entries before the dialog is shown: the panel reads the list once, while it creates its
    /// view.
    /// </summary>
    public void AddMenu(string menuText, Action? action) => _menus.Add(new MenuAction(menuText, action));

    public void Close() => CloseEvent?.Invoke();
}

/// <summary>A dialog: a message with a coloured title and its buttons.</summary>
public sealed class MessageController : WindowController
{
    private static readonly Color WarningColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color ErrorColor = new(1f, 0f, 0f, 1f);
    private MessageSlice? _slice;

    /// <summary>
    /// Wraps the text in a slice with one default button whose action destroys this window's node
    /// directly.
    /// </summary>
    public void SetMessage(string? message, MessageType type)
    {
        var slice = new MessageSlice(type, message, MessageSlice.DefaultMenu, () => Nodes.Destroy(Node));
        SetMessage(slice);
    }

    public void SetMessage(MessageSlice slice)
    {
        ArgumentNullException.ThrowIfNull(slice);
        string? title;
        Color? colour;
        // An unknown type throws before anything is subscribed or drawn. A null colour leaves the
        // title in the colour it already has.
        switch (slice.Type)
        {
            case MessageType.Info: title = "提示"; colour = null; break;
            case MessageType.Warning: title = "警告！！！"; colour = WarningColor; break;
            case MessageType.Error: title = "错误！！！"; colour = ErrorColor; break;
            case MessageType.None: title = null; colour = null; break;
            default: throw new ArgumentOutOfRangeException("Type", slice.Type, "Unknown message type.");
        }

        // Kept so that OnDestroyed can unsubscribe; otherwise a slice that outlives the window
        // would keep it referenced.
        _slice = slice;
        slice.CloseEvent += CloseFromSlice;
        MainContent!.Style.Width = Length.Percent(80);
        var panel = new MessagePanel(slice) { Title = title ?? string.Empty };
        if (colour is { } c)
        {
            // May come before AttachPanel because that sets only the title's text, not its colour.
            TitleElement!.Style.Color = c;
        }

        AttachPanel(panel);
    }

    // A long message needs more than the panel's 60 units, so the height is a floor here.
    protected override void ApplyPanelHeight(Element container, int height) => container.Style.MinHeight = height;

    /// <summary>
    /// Unsubscribes first, then lets the base class shut down the attached panel.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_slice is not null)
        {
            _slice.CloseEvent -= CloseFromSlice;
        }

        base.OnDestroyed();
    }

    private void CloseFromSlice()
    {
        // A window already destroyed, for instance by its close button, is not destroyed a second
        // time.
        if (!IsDestroyed)
        {
            Nodes.Destroy(Node);
        }
    }
}

/// <summary>The content of a dialog: the message and one button per entry.</summary>
public sealed class MessagePanel : IUIDebugPanel
{
    public MessagePanel(MessageSlice? slice) => Slice = slice;

    public string Title { get; set; } = string.Empty;

    public int Priority => 0;

    public int Height => 60;

    public MessageSlice? Slice { get; }

    public void OnInitialized()
    {
    }

    public void OnEnable()
    {
    }

    public void OnCreateView(Element parent)
    {
        parent.Style.AlignItems = Align.Center;
        parent.Style.JustifyContent = Justify.SpaceAround;
        var label = UIFactory.CreateLabel();
        label.Name = "Message";
        // Replaces only a null message; an empty string is shown as empty.
        label.Text = Slice?.Message ?? "无提示消息";
        label.Style.WhiteSpaceWrap = true;
        label.Style.AlignSelf = Align.Stretch;
        label.Style.MarginBottom = 12;
        parent.Add(label);
        // Without a slice or any entries the panel shows the text alone.
        if (Slice?.Menus is not { Count: > 0 } menus)
        {
            return;
        }

        // A single button goes straight into the parent at 80 percent width, while two or more
        // share a row, spread apart and at least 100 wide each.
        if (menus.Count == 1)
        {
            var button = MenuButton(menus[0]);
            button.Style.Width = Length.Percent(80);
            parent.Add(button);
            return;
        }

        var row = new Element("Menus");
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.JustifyContent = Justify.SpaceBetween;
        row.Style.MarginTop = 10;
        row.Style.AlignSelf = Align.Stretch;
        foreach (var menu in menus)
        {
            var button = MenuButton(menu);
            button.Style.MinWidth = 100;
            row.Add(button);
        }

        parent.Add(row);
    }

    public void OnDisable()
    {
    }

    public void OnDestroy()
    {
    }

    private static PushButton MenuButton(MenuAction menu)
    {
        var button = UIFactory.CreateButton();
        button.Name = "Menu";
        button.Text = menu.Title;
        button.Style.FontSize = 30;
        button.Style.MinHeight = 50;
        // A null action makes the click do nothing, and the dialog stays open.
        button.Clicked += () => menu.Action?.Invoke();
        return button;
    }
}
