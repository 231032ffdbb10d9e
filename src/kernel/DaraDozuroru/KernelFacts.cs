using System.Reflection;
using Engine;

namespace Keystel.DaraDozuroru;

/// <summary>What the kernel asks of the engine in more than one place.</summary>
internal static class KernelFacts
{
    public static bool IsEditor => Host.HasCurrent && App.IsEditor;

    public static bool IsPlaying => !Host.HasCurrent || App.IsPlaying;

    /// <summary>Calls a public static method without arguments of a type found by name; null when either is missing.</summary>
    public static object? CallStatic(string assemblyQualifiedName, string method)
    {
        var type = TypeRegistry.Find(assemblyQualifiedName);
        var info = type?.GetMethod(method, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        return info?.Invoke(null, null);
    }
}
