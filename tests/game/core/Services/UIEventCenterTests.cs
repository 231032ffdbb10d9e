/*
 * Pins how UIEventCenter keeps and calls its listeners: order of calls, which duplicate a removal
 * takes, and the refusal of callbacks whose signature differs from the one already held for an
 * event. Callbacks write to locals that the asserts then read, so Broadcast is expected to run
 * them before it returns.
 */
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

[Collection(Velkit.Framework.Tests.HostCollection.Name)]
public class UIEventCenterTests
{
    /// <summary>
    /// The event centre is a singleton and xUnit builds this class anew for each test, so the reset
    /// keeps listeners from leaking between tests.
    /// </summary>
    public UIEventCenterTests() => UIEventCenter.ResetInstance();

    private static UIEventCenter Bus => UIEventCenter.Instance!;

    [Fact]
    public void CallbacksRunInOrderOfAddingAndRemovingTakesTheLastOccurrence()
    {
        var heard = new List<string>();
        EventCallback a = () => heard.Add("a");
        EventCallback b = () => heard.Add("b");
        Bus.AddListener(UIEventID.EndStartBanner, a);
        Bus.AddListener(UIEventID.EndStartBanner, b);
        Bus.AddListener(UIEventID.EndStartBanner, a);
        Bus.Broadcast(UIEventID.EndStartBanner);
        Assert.Equal(["a", "b", "a"], heard);

        heard.Clear();
        // From a, b, a the last a goes, leaving a, b; taking the first would leave b, a.
        Bus.RemoveListener(UIEventID.EndStartBanner, a);
        Bus.Broadcast(UIEventID.EndStartBanner);
        Assert.Equal(["a", "b"], heard);

        heard.Clear();
        Bus.RemoveListener(UIEventID.EndStartBanner, a);
        Bus.RemoveListener(UIEventID.EndStartBanner, b);
        Bus.Broadcast(UIEventID.EndStartBanner);
        Bus.Broadcast(UIEventID.OnCoinUpdate);
        Assert.Empty(heard);
    }

    [Fact]
    public void MixedCallbackTypesAreRefusedWithTheirMessages()
    {
        var got = 0;
        Bus.AddListener<int>(UIEventID.OnPropTubeUpdate, n => got = n);
        Bus.Broadcast(UIEventID.OnPropTubeUpdate, 4);
        Assert.Equal(4, got);

        var add = Assert.Throws<InvalidOperationException>(() => Bus.AddListener(UIEventID.OnPropTubeUpdate, () => { }));
        Assert.StartsWith("在事件OnPropTubeUpdate中尝试添加的委托类型不同[<", add.Message);
        var remove = Assert.Throws<InvalidOperationException>(() => Bus.RemoveListener(UIEventID.OnPropTubeUpdate, () => { }));
        Assert.StartsWith("在事件OnPropTubeUpdate中尝试移除的委托类型不同[<", remove.Message);
        var raise = Assert.Throws<InvalidOperationException>(() => Bus.Broadcast(UIEventID.OnPropTubeUpdate));
        Assert.Equal("在事件OnPropTubeUpdate中尝试触发的委托类型错误", raise.Message);
        Assert.Throws<InvalidOperationException>(() => Bus.Broadcast(UIEventID.OnPropTubeUpdate, "x"));

        // Dropping the event also drops its callback type, so the parameterless listener refused
        // above is now accepted.
        Bus.RemoveEvent(UIEventID.OnPropTubeUpdate);
        Bus.AddListener(UIEventID.OnPropTubeUpdate, () => { });
    }
}
