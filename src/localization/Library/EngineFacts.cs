namespace Languages.Library;

/// <summary>
/// The engine facts localization reads, behind one seam until the platform core lands.
/// Tests replace the delegates and call <see cref="Reset"/> afterwards.
/// </summary>
internal static class EngineFacts
{
    internal const int UnknownSystemLanguage = 43;

    internal static Func<int> SystemLanguage { get; set; } = DefaultSystemLanguage;

    internal static Func<string, Type?> FindType { get; set; } = DefaultFindType;

    internal static void Reset()
    {
        SystemLanguage = DefaultSystemLanguage;
        FindType = DefaultFindType;
    }

    private static int DefaultSystemLanguage() => UnknownSystemLanguage;

    private static Type? DefaultFindType(string assemblyQualifiedName) =>
        Type.GetType(assemblyQualifiedName, throwOnError: false);
}
