using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine;

namespace Keystel.DaraDozuroru;

/// <summary>Rows for packages that live above the kernel: constructed by name, as the kernel cannot reference them.</summary>
internal static class ManifestRows
{
    /// <summary>A row that constructs the named type; none (with a warning) when the build does not contain it.</summary>
    public static Func<IPackageAPI?> ByName(string assemblyQualifiedName) => () =>
    {
        var type = TypeRegistry.Find(assemblyQualifiedName);
        if (type is null || !typeof(IPackageAPI).IsAssignableFrom(type))
        {
            GameServiceLogger.Default.Log("Package [" + assemblyQualifiedName + "] is not in this build; skipped.", LogLevel.Warn);
            return null;
        }

        try
        {
            return (IPackageAPI?)Activator.CreateInstance(type);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The constructor's own exception leaves the hook, as a direct construction would.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    };
}
