namespace Engine;

/// <summary>What differs between the window and the headless host: clock, events and drawing.</summary>
public interface IHostBackend
{
    TimeProvider TimeProvider { get; }

    float Dpi { get; }

    void Attach(Host host);

    /// <summary>Frame step 2: input and window events for this frame.</summary>
    void PollEvents();

    /// <summary>Frame step 10: draw (or record) what the frame holds.</summary>
    void Render(DisplayList frame);

    void Detach();
}
