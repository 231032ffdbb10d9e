using Adwyn.Core.Bridge;

namespace Adwyn.Core;

/// <summary>
/// The timing recorder of the package start-up. Until its statistics land it only runs each platform's start;
/// the other steps are marks it will time.
/// </summary>
public class InitializeStatistical
{
    public virtual void OnInitializeStart()
    {
    }

    public virtual void OnInitializeCoreStart()
    {
    }

    public virtual void OnSetDoNotSellInfo(int doNotSellRegion, bool privacyRefused)
    {
    }

    public virtual void OnInitializeCoreEnd()
    {
    }

    public virtual void OnInitializeUmpStart()
    {
    }

    public virtual void OnInitializeUmpEnd(bool canRequestAds)
    {
    }

    public virtual void OnInitializeThirdAdsSdkStart()
    {
    }

    public virtual void ExecuteInitializePlatform(PlatformInfo info, IInitializedCallback callback, Action<PlatformInfo, IInitializedCallback> initialize) =>
        initialize(info, callback);

    public virtual void OnInitializeThirdAdsSdkEnd()
    {
    }

    public virtual void OnInitializeEnd()
    {
    }
}
