using System.Runtime.ExceptionServices;

namespace Tubrio.Testing;

/// <summary>Work on a thread of its own, waited for without stepping frames; its exception is rethrown here.</summary>
internal static class Workers
{
    public static T Run<T>(Func<T> work, string? name = null)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { Name = name };
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }

        return result;
    }
}
