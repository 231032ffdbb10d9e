using Engine.Overlay;
using UI;

namespace Vexa.Box;

/// <summary>
/// A panel with a column of page tabs beside a page area; the shown page's tab is disabled.
/// Shared so the tab and page switching is fixed in one place for every paged panel.
/// </summary>
public abstract class PagedPanel : IUIDebugPanel
{
    private readonly List<PushButton> _tabs = new();
    private Element? _pageArea;
    private int _selected;

    protected PagedPanel(int selected = -1) => _selected = selected;

    public abstract string Title { get; }

    public abstract int Priority { get; }

    public abstract int Height { get; }

    public Element? Child { get; protected set; }

    public int Selected => _selected;

    protected IReadOnlyList<PushButton> TabButtons => _tabs;

    /// <summary>The pages, one per tab, in tab order.</summary>
    protected abstract IReadOnlyList<ISubPanel> PageList { get; }

    public abstract void OnInitialized();

    public virtual void OnEnable()
    {
    }

    public void OnCreateView(Element parent)
    {
        if (Child is not null)
        {
            parent.Add(Child);
        }
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>Shows page <paramref name="index"/>, drawn anew so what it reads is current.</summary>
    public void Select(int index)
    {
        if (index == _selected || index < 0 || index >= PageList.Count || _pageArea is null)
        {
            return;
        }

        if (_selected >= 0)
        {
            _tabs[_selected].SetEnabled(true);
        }

        _selected = index;
        _pageArea.Clear();
        PageList[index].DrawGUI(_pageArea);
        _tabs[index].SetEnabled(false);
    }

    /// <summary>Adds one tab per page to <paramref name="bar"/> and shows the first page in <paramref name="pageArea"/>.</summary>
    protected void BuildTabs(Element bar, Element pageArea, Action<PushButton>? styleTab = null)
    {
        _tabs.Clear();
        _pageArea = pageArea;
        var pages = PageList;
        for (var i = 0; i < pages.Count; i++)
        {
            var index = i;
            var tab = UIFactory.CreateTab();
            tab.Text = pages[i].Title;
            tab.Style.FontSize = 20;
            tab.Style.MarginLeft = 0;
            tab.Style.MarginRight = 0;
            tab.Style.MinWidth = 120;
            styleTab?.Invoke(tab);
            tab.Clicked += () => Select(index);
            bar.Add(tab);
            _tabs.Add(tab);
        }

        if (pages.Count > 0)
        {
            pages[0].DrawGUI(pageArea);
            _tabs[0].SetEnabled(false);
            _selected = 0;
        }
    }
}
