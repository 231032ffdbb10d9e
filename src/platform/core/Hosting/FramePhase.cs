namespace Engine;

/// <summary>Points of the frame where platform modules hook in, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Step 2, before the canvases see the pointer: the overlay takes the presses on its surfaces.</summary>
    OverlayInput,

    /// <summary>Step 2: due simulation callbacks, input and pointer events.</summary>
    PlatformEvents,

    /// <summary>Step 8: tweens, animators, particles.</summary>
    Animate,

    /// <summary>Step 10, before the display list is built: layout.</summary>
    Layout,

    /// <summary>Step 10: systems that add to the display list.</summary>
    Draw,
}
