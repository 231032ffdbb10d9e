using Engine;

namespace Tubrio.Game.Panels;

/// <summary>Lets animation clips call into panels: its four lists run when a key frame names Trigger to Trigger4.</summary>
public sealed class AniCallbackTrigger : Script
{
    public UiAction action = new();
    public UiAction action2 = new();
    public UiAction action3 = new();
    public UiAction action4 = new();

    protected override void OnCreate()
    {
        var events = Node.AnimationEvents;
        events["Trigger"] = Trigger;
        events["Trigger2"] = Trigger2;
        events["Trigger3"] = Trigger3;
        events["Trigger4"] = Trigger4;
    }

    public void Trigger() => action.Invoke();

    public void Trigger2() => action2.Invoke();

    public void Trigger3() => action3.Invoke();

    public void Trigger4() => action4.Invoke();
}
