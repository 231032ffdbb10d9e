using System.Reflection;
using Engine;

namespace Languages.Library;

/// <summary>Looks texts and pictures up by key: generated tables first, then the extra locale sources.</summary>
public sealed class LocaleRuntime : IRuntime
{
    private static Lazy<LocaleRuntime> s_instance = NewLazy();

    private readonly Type _accessors;
    private readonly IRuntime _runtime;

    private LocaleRuntime(Type accessors, IRuntime runtime)
    {
        _accessors = accessors;
        _runtime = runtime;
    }

    /// <summary>A failed binding is kept: every access raises the same error.</summary>
    public static LocaleRuntime Instance => s_instance.Value;

    public string? FindProperty(string key) => FindProperty(key, false);

    public string? FindProperty(string key, bool forceConvertKey)
    {
        if (forceConvertKey)
        {
            key = Formatter.ConvertToCamelCase(key);
        }

        var text = _runtime.FindProperty(key);
        return string.IsNullOrEmpty(text) ? GlobalState.Instance.GetExtraText(key, null) : text;
    }

    public Sprite? FindPicture(string key) => FindPicture(key, false);

    public Sprite? FindPicture(string key, bool forceConvertKey)
    {
        if (forceConvertKey)
        {
            key = Formatter.ConvertToCamelCase(key);
        }

        return _runtime.FindPicture(key) ?? GlobalState.Instance.GetExtraSprite(key);
    }

    public string GetFormatLocale(string key, params string[]? args) => GetFormatLocale(key, false, args);

    /// <summary>
    /// Calls the generated accessor named by the key with the arguments converted to its
    /// parameter types; on any mismatch the extra sources answer, else the empty string.
    /// </summary>
    public string GetFormatLocale(string key, bool forceCovertKey, params string[]? args)
    {
        if (forceCovertKey)
        {
            key = Formatter.ConvertToCamelCase(key);
        }

        args ??= [];
        var accessor = FindAccessor(key);
        if (accessor is null)
        {
            return OnInvokeError(key, args);
        }

        var parameters = accessor.GetParameters();
        if (parameters.Length != args.Length)
        {
            return OnInvokeError(key, args);
        }

        object?[]? converted = null;
        if (parameters.Length > 0 && !FormatArguments.TryConvert(parameters, args, out converted))
        {
            return OnInvokeError(key, args);
        }

        var text = Invoke(accessor, converted) as string;
        return string.IsNullOrEmpty(text) ? OnInvokeError(key, args) : text;
    }

    internal static void Reset() => s_instance = NewLazy();

    private static Lazy<LocaleRuntime> NewLazy() => new(() =>
    {
        var (accessors, runtime) = GeneratedModuleBinder.Bind();
        return new LocaleRuntime(accessors, runtime);
    });

    private static object? Invoke(MethodInfo accessor, object?[]? args)
    {
        try
        {
            return accessor.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Callers see the accessor's own error, not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static string OnInvokeError(string key, string[] args) =>
        GlobalState.Instance.GetExtraText(key, args) ?? "";

    private MethodInfo? FindAccessor(string key)
    {
        foreach (var method in _accessors.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // GetProperty is the lookup itself, not the accessor of a key.
            if (method.Name == key && !method.IsSpecialName && method.Name != "GetProperty"
                && method.ReturnType == typeof(string))
            {
                return method;
            }
        }

        return null;
    }
}
