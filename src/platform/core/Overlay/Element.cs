using System.Numerics;

namespace Engine.Overlay;

/// <summary>
/// A node of an overlay document: a box laid out by the flex rules, with style, classes, children and pointer callbacks.
/// Coordinates are document units with the origin at the top left and y down.
/// </summary>
public class Element
{
    private readonly List<Element> _children = new();
    private readonly List<string> _classes = new();
    private bool _enabledSelf = true;
    private Action<OverlayPointerEvent>? _down;
    private Action<OverlayPointerEvent>? _move;
    private Action<OverlayPointerEvent>? _up;
    private Action? _clicked;

    internal ComputedStyle Computed;

    public Element(string? name = null) => Name = name ?? string.Empty;

    public string Name { get; set; }

    public Style Style { get; } = new();

    public IReadOnlyList<string> ClassList => _classes;

    public Element? Parent { get; private set; }

    public IReadOnlyList<Element> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>The document the element is attached to, or none.</summary>
    public OverlayDocument? Document => Root?.OwnerDocument;

    /// <summary>The element's border box in document units, from the last layout.</summary>
    public RectF Layout { get; internal set; }

    /// <summary>True once the element sits in a document's tree.</summary>
    public bool IsAttached => Document is not null;

    public bool EnabledSelf => _enabledSelf;

    public bool EnabledInHierarchy => _enabledSelf && (Parent?.EnabledInHierarchy ?? true);

    /// <summary>False keeps the element out of hit tests (its children may still take the pointer).</summary>
    public bool PickingIgnored { get; set; }

    /// <summary>Arbitrary data of the owner (a list row's index, say).</summary>
    public object? UserData { get; set; }

    internal OverlayDocument? OwnerDocument { get; set; }

    private Element? Root
    {
        get
        {
            var e = this;
            while (e.Parent is not null)
            {
                e = e.Parent;
            }

            return e;
        }
    }

    /// <summary>Where added children go (a scroll view's content box).</summary>
    public virtual Element ContentContainer => this;

    public void AddToClassList(string className)
    {
        if (!_classes.Contains(className))
        {
            _classes.Add(className);
        }
    }

    public void RemoveFromClassList(string className) => _classes.Remove(className);

    public bool ClassListContains(string className) => _classes.Contains(className);

    public void Add(Element child) => Insert(ContentContainer.ChildCount, child);

    public void Insert(int index, Element child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var target = ContentContainer;
        if (ReferenceEquals(child, target) || child.IsAncestorOf(target))
        {
            throw new InvalidOperationException("An element cannot contain itself.");
        }

        child.RemoveFromHierarchy();
        target._children.Insert(Math.Clamp(index, 0, target._children.Count), child);
        child.Parent = target;
    }

    public void Remove(Element child)
    {
        var target = ReferenceEquals(child.Parent, this) ? this : ContentContainer;
        if (target._children.Remove(child))
        {
            child.Parent = null;
            child.Detached();
        }
    }

    public void RemoveFromHierarchy() => Parent?.Remove(this);

    /// <summary>Removes every child of the content container.</summary>
    public void Clear()
    {
        var target = ContentContainer;
        foreach (var child in target._children)
        {
            child.Parent = null;
            child.Detached();
        }

        target._children.Clear();
    }

    internal void AddPart(Element child)
    {
        child.RemoveFromHierarchy();
        _children.Add(child);
        child.Parent = this;
    }

    public bool IsAncestorOf(Element e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first descendant of type <typeparamref name="T"/> with that name (any name when none), depth first.</summary>
    public T? Q<T>(string? name = null) where T : Element
    {
        foreach (var child in _children)
        {
            if (child is T t && (name is null || child.Name == name))
            {
                return t;
            }

            if (child.Q<T>(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public Element? Q(string name) => Q<Element>(name);

    public void SetEnabled(bool enabled) => _enabledSelf = enabled;

    public event Action Clicked
    {
        add => _clicked += value;
        remove => _clicked -= value;
    }

    public event Action<OverlayPointerEvent> PointerDown
    {
        add => _down += value;
        remove => _down -= value;
    }

    public event Action<OverlayPointerEvent> PointerMove
    {
        add => _move += value;
        remove => _move -= value;
    }

    public event Action<OverlayPointerEvent> PointerUp
    {
        add => _up += value;
        remove => _up -= value;
    }

    internal bool HandlesPointer => _down is not null || _move is not null || _up is not null || _clicked is not null || HandlesPointerItself;

    /// <summary>Controls that react to the pointer without outside callbacks (fields, scroll views).</summary>
    protected virtual bool HandlesPointerItself => false;

    internal bool HasClickHandler => _clicked is not null || ClicksItself;

    protected virtual bool ClicksItself => false;

    public void CapturePointer() => Document?.Capture(this);

    public void ReleasePointer()
    {
        if (Document is { } d && ReferenceEquals(d.Captured, this))
        {
            d.Capture(null);
        }
    }

    public bool HasPointerCapture => Document is { } d && ReferenceEquals(d.Captured, this);

    /// <summary>Raises the click as a tap would (also used by tests).</summary>
    public void Click()
    {
        if (EnabledInHierarchy)
        {
            OnClick();
            _clicked?.Invoke();
        }
    }

    protected virtual void OnClick()
    {
    }

    internal void SendDown(OverlayPointerEvent e)
    {
        OnPointerDown(e);
        _down?.Invoke(e);
    }

    internal void SendMove(OverlayPointerEvent e)
    {
        OnPointerMove(e);
        _move?.Invoke(e);
    }

    internal void SendUp(OverlayPointerEvent e)
    {
        OnPointerUp(e);
        _up?.Invoke(e);
    }

    protected virtual void OnPointerDown(OverlayPointerEvent e)
    {
    }

    protected virtual void OnPointerMove(OverlayPointerEvent e)
    {
    }

    protected virtual void OnPointerUp(OverlayPointerEvent e)
    {
    }

    /// <summary>Starts a value animation on this element, ticked on engine time from the next frame on.</summary>
    public ValueAnimation Animate(float from, float to, int durationMs, Action<Element, float> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var animation = new ValueAnimation(this, from, to, durationMs, apply);
        OverlaySystem.For(Host.Current).Start(animation);
        return animation;
    }

    public bool IsDisplayed => Computed.Display != DisplayStyle.None;

    public float ResolvedOpacity => Computed.Opacity;

    public Vector2 ResolvedScale => Computed.Scale;

    /// <summary>The element's resolved style of the last layout pass.</summary>
    public ref readonly ComputedStyle Resolved => ref Computed;

    internal void ResolveStyle(in ComputedStyle parent, Theme? theme)
    {
        Computed = ComputedStyle.Initial(parent);
        ApplyDefaults(ref Computed);
        if (theme is not null)
        {
            for (var i = 0; i < _classes.Count; i++)
            {
                theme.Find(_classes[i])?.MergeInto(ref Computed);
            }
        }

        Style.MergeInto(ref Computed);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].ResolveStyle(Computed, theme);
        }
    }

    /// <summary>A control's own defaults, under theme rules and its style.</summary>
    protected virtual void ApplyDefaults(ref ComputedStyle style)
    {
    }

    /// <summary>The size of the element's content (text, say) for auto sizes; null for a plain container.</summary>
    protected internal virtual Vector2? MeasureContent(float availableWidth) => null;

    /// <summary>Lays out the children inside the content box; scroll views and lists override it.</summary>
    protected internal virtual void LayoutChildren(RectF content) => FlexLayout.LayoutChildren(this, content);

    /// <summary>Adds what the element draws (background, borders, text) to the painter.</summary>
    protected internal virtual void Paint(OverlayPainter painter) => painter.Box(this);

    /// <summary>True when the element draws anything itself (and so takes a press on its box).</summary>
    protected internal virtual bool DrawsSomething =>
        Computed.Background.A > 0 || Computed.BorderWidth.Left > 0 || Computed.BorderWidth.Top > 0
        || Computed.BorderWidth.Right > 0 || Computed.BorderWidth.Bottom > 0;

    /// <summary>The rect children are clipped to (scroll views), or none.</summary>
    protected internal virtual bool ClipsChildren => Computed.Overflow == Overflow.Hidden;

    /// <summary>Called each frame before layout (lists bind rows, fields read keys).</summary>
    protected internal virtual void Update()
    {
    }

    internal void UpdateTree()
    {
        Update();
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].UpdateTree();
        }
    }

    protected virtual void OnDetached()
    {
    }

    private void Detached()
    {
        if (Document is null)
        {
            OnDetached();
        }
    }
}

/// <summary>A pointer event in document units; handlers stop it from reaching the parents.</summary>
public sealed class OverlayPointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>The position relative to the current handler's top-left corner.</summary>
    public Vector2 LocalPosition { get; internal set; }

    public int Button { get; internal set; }

    public Element? Target { get; internal set; }

    public Element? CurrentTarget { get; internal set; }

    public bool IsPropagationStopped { get; private set; }

    public void StopPropagation() => IsPropagationStopped = true;

    internal void Reset(Vector2 position, Element? target)
    {
        Position = position;
        Target = target;
        CurrentTarget = null;
        IsPropagationStopped = false;
    }
}
