/*
 * Supplies three small scripts for debugging: a labelled button, a one-line text prompt and a
 * frame rate readout. A button finds its parts on creation or on first use and holds a single
 * click action. The prompt adds its listeners on Open and drops them on Close, so an edit action
 * lasts for one use.
 */
using Engine;

namespace Tubrio.Game.Debug;

/// <summary>One button of the debug column: a label and one click action.</summary>
public sealed class DebugButton : Script
{
    private UiButton? _button;
    private UiTextBase? _description;

    public string Description => _description?.Text ?? string.Empty;

    public UiButton? Button => _button;

    protected override void OnCreate() => Bind();

    /// <summary>
    /// Reached from OnCreate, Init and SetDescription, so a button can be set up before its
    /// creation callback has run; parts already found are kept.
    /// </summary>
    private void Bind()
    {
        _button ??= Node.GetComponent<UiButton>();
        _description ??= Transform.Find("Text")?.Node.GetComponent<UiTextBase>();
    }

    public void Init(string text, Action onClick)
    {
        Bind();
        SetDescription(text);
        ResetOnClick(onClick);
    }

    public void SetDescription(string text)
    {
        Bind();
        if (_description is not null)
        {
            _description.Text = text;
        }
    }

    public void ResetOnClick(Action onClick)
    {
        if (_button is null)
        {
            return;
        }

        // Clearing first keeps one action per button; without it a second Init would make one
        // click run both actions.
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(onClick);
    }
}

/// <summary>Asks for one line of text; closes after the first finished edit.</summary>
public sealed class DebugInputPanel : Script
{
    public UiInput? _inputField;
    public UiTextBase? _description;
    public UiButton? _closeButton;

    protected override void OnCreate() => _closeButton?.OnClick.AddListener(Close);

    public void Open(string text, Action<string> editAction)
    {
        if (_description is not null)
        {
            _description.Text = text;
        }

        if (_inputField is not null)
        {
            _inputField.OnEndEdit.AddListener(editAction);
            // Close also removes the listeners, so this edit's action cannot run again on text
            // typed for a later prompt.
            _inputField.OnEndEdit.AddListener(_ => Close());
        }

        Node.SetActive(true);
    }

    public void Close()
    {
        _inputField?.OnEndEdit.RemoveAllListeners();
        Node.SetActive(false);
    }
}

/// <summary>The frame rate: the mean of the per-frame rates over each interval.</summary>
public sealed class FPS_Debug : Script
{
    public UiTextBase? fpsText;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeLeft;

    protected override void OnStart()
    {
        timeLeft = updateInterval;
        App.TargetFrameRate = -1;
        App.VSyncCount = 0;
    }

    protected override void OnUpdate() => Step(Clock.DeltaTime);

    public void Step(float dt)
    {
        // A step of 0 (a paused or repeated frame) has no rate; it would make the mean infinite.
        if (dt <= 0)
        {
            return;
        }

        timeLeft -= dt;
        frames++;
        // Adds up rates, not time: with an interval of 0.5, steps of 0.125 and 0.5 give 8 and 2, a
        // mean of 5, where two frames over 0.625 seconds would make 3.2.
        accum += 1 / dt;
        if (timeLeft > 0)
        {
            return;
        }

        if (fpsText is not null)
        {
            fpsText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "FPS: {0}", Math.Round(accum / frames, MidpointRounding.ToEven));
        }

        accum = 0;
        frames = 0;
        timeLeft = updateInterval;
    }
}
