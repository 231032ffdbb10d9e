namespace Adwyn.Core;

/// <summary>The analytics decorator of the load API; installing it comes with its events.</summary>
public static class MediationAnalyticApi
{
    public static void Proxy()
    {
    }
}
