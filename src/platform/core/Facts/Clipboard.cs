namespace Engine;

/// <summary>The system clipboard in the window; a stored text headless.</summary>
public static class Clipboard
{
    /// <summary>[M] The clipboard's text; empty when it holds none.</summary>
    public static string Text
    {
        get => ClipboardStore.For(Host.Current).Read();
        set => ClipboardStore.For(Host.Current).Write(value ?? string.Empty);
    }
}

/// <summary>Where the clipboard's text lives for one host: a field, unless the back end connects the system's.</summary>
public sealed class ClipboardStore
{
    private string _text = string.Empty;
    private Func<string?>? _read;
    private Action<string>? _write;

    private ClipboardStore()
    {
    }

    public static ClipboardStore For(Host host) => host.GetModule(static _ => new ClipboardStore());

    /// <summary>Used by a back end with a system clipboard.</summary>
    public void Connect(Func<string?> read, Action<string> write)
    {
        _read = read;
        _write = write;
    }

    internal string Read()
    {
        MainThread.Assert();
        return _read is null ? _text : _read() ?? string.Empty;
    }

    internal void Write(string text)
    {
        MainThread.Assert();
        _text = text;
        _write?.Invoke(text);
    }
}
