namespace Engine;

/// <summary>The keys the game reads (Escape is the Android back key).</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Return = 13,
    Escape = 27,
    Space = 32,
    F1 = 282,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
}

/// <summary>Keys pressed and text typed since the last frame, seen from the event step on.</summary>
public sealed class KeyState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _pendingDown = new();
    private readonly HashSet<KeyCode> _pendingUp = new();
    private readonly System.Text.StringBuilder _pendingText = new();

    private string _input = string.Empty;
    private bool _claimed;

    /// <summary>Empty while the overlay has the keys (a focused overlay field).</summary>
    public string InputString => _claimed ? string.Empty : _input;

    /// <summary>True for the frames the overlay takes the keys: the game and its canvases see none.</summary>
    public bool IsClaimed => _claimed;

    internal string RawInputString => _input;

    internal bool RawIsDown(KeyCode key) => _down.Contains(key);

    internal void Claim() => _claimed = true;

    public void ReportDown(KeyCode key) => _pendingDown.Add(key);

    public void ReportUp(KeyCode key) => _pendingUp.Add(key);

    public void ReportText(string text) => _pendingText.Append(text);

    public bool IsDown(KeyCode key) => !_claimed && _down.Contains(key);

    public bool IsHeld(KeyCode key) => !_claimed && (_held.Contains(key) || _down.Contains(key));

    internal void BeginFrame()
    {
        _claimed = false;
        _down.Clear();
        if (_pendingDown.Count > 0)
        {
            foreach (var k in _pendingDown)
            {
                _down.Add(k);
                _held.Add(k);
            }

            _pendingDown.Clear();
        }

        if (_pendingUp.Count > 0)
        {
            foreach (var k in _pendingUp)
            {
                _held.Remove(k);
            }

            _pendingUp.Clear();
        }

        _input = _pendingText.Length == 0 ? string.Empty : _pendingText.ToString();
        _pendingText.Clear();
    }
}

public static class Keys
{
    public static bool GetKeyDown(KeyCode key) => Host.Current.Keys.IsDown(key);

    public static bool GetKey(KeyCode key) => Host.Current.Keys.IsHeld(key);

    public static string InputString => Host.Current.Keys.InputString;
}
