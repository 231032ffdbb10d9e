using System.Reflection;
using Engine;

namespace Languages.Library;

/// <summary>Finds the generated tables module by name, as the game's other builds ship it separately.</summary>
internal static class GeneratedModuleBinder
{
    internal const string LocaleTypeName = "Languages.Generated.Locale,Localization.Runtime";
    internal const string RuntimeTypeName = "Languages.Generated.LanguageRuntime";

    internal static (Type Accessors, IRuntime Runtime) Bind()
    {
        // The module is part of this assembly, so a lookup that fails by name still has a direct way.
        var accessors = TypeRegistry.Find(LocaleTypeName) ?? typeof(Generated.Locale);
        object instance;
        try
        {
            var runtimeType = accessors.Assembly.GetType(RuntimeTypeName, throwOnError: true)!;
            instance = Activator.CreateInstance(runtimeType)!;
        }
        catch (Exception e) when (e is TypeLoadException or MissingMethodException or TargetInvocationException
                                      or FileNotFoundException or FileLoadException or BadImageFormatException
                                      or ArgumentException or NotSupportedException or MemberAccessException)
        {
            throw new FileNotFoundException("Can't find class for name " + RuntimeTypeName, e);
        }

        return (accessors, (IRuntime)instance);
    }
}
