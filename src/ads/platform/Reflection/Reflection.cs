using System.Reflection;

namespace Adwyn.Extension.Reflection;

/// <summary>Finds a type by name, cached once found.</summary>
public static class TypeHandler
{
    private static readonly Dictionary<string, Type> TypeCache = new(StringComparer.Ordinal);

    public static Type? FindClass(string? assemblyName, string className)
    {
        var key = string.IsNullOrEmpty(assemblyName) ? className : className + ", " + assemblyName;
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(key, out var cached))
            {
                return cached;
            }
        }

        var type = Type.GetType(key, false);
        if (type is null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (string.IsNullOrEmpty(assemblyName))
                {
                    type = assembly.GetType(className, false);
                    if (type is not null)
                    {
                        break;
                    }
                }
                else if (assembly.GetName().Name == assemblyName)
                {
                    type = Type.GetType(className + ", " + assembly.FullName, false);
                    break;
                }
            }
        }

        if (type is not null)
        {
            lock (TypeCache)
            {
                TypeCache[key] = type;
            }
        }

        return type;
    }
}

/// <summary>Looks a member up on a type and then on each base type in turn.</summary>
internal static class TypeHierarchy
{
    public static T Find<T>(Type type, Func<Type, T?> lookup, Func<Type, Exception> missing)
        where T : MemberInfo
    {
        var current = type;
        while (true)
        {
            if (lookup(current) is { } member)
            {
                return member;
            }

            current = current.BaseType ?? throw missing(current);
        }
    }
}

/// <summary>Reads and writes fields by name, searching base types too.</summary>
public static class FieldHandler
{
    public static FieldInfo GetField(Type type, string fieldName, BindingFlags bindingAttr) =>
        TypeHierarchy.Find(type, t => t.GetField(fieldName, bindingAttr), last => new MissingFieldException("Field " + last.Name + "." + fieldName + " not found"));

    public static object? GetFieldValue(Type type, object? instance, string fieldName, BindingFlags bindingAttr) => GetField(type, fieldName, bindingAttr).GetValue(instance);

    public static object? GetInstanceFieldValue(object instance, string fieldName, BindingFlags bindingAttr) => GetFieldValue(instance.GetType(), instance, fieldName, bindingAttr);

    public static object? GetStaticFieldValue(Type type, string fieldName, BindingFlags bindingAttr) => GetFieldValue(type, null, fieldName, bindingAttr);

    public static void SetFieldValue(Type type, object? instance, string fieldName, object? value, BindingFlags bindingAttr) => GetField(type, fieldName, bindingAttr).SetValue(instance, value);

    public static void SetInstanceFieldValue(object instance, string fieldName, object? value, BindingFlags bindingAttr) => SetFieldValue(instance.GetType(), instance, fieldName, value, bindingAttr);

    public static void SetStaticFieldValue(Type type, string fieldName, object? value, BindingFlags bindingAttr) => SetFieldValue(type, null, fieldName, value, bindingAttr);
}

/// <summary>Reads and writes properties by name, searching base types too.</summary>
public static class PropertyHandler
{
    public static PropertyInfo GetProperty(Type type, string propertyName, BindingFlags bindingAttr) =>
        TypeHierarchy.Find(type, t => t.GetProperty(propertyName, bindingAttr), last => new MissingMemberException("Property " + last.Name + "." + propertyName + " not found"));

    public static object? GetPropertyValue(Type type, object? instance, string propertyName, BindingFlags bindingAttr) => GetProperty(type, propertyName, bindingAttr).GetValue(instance);

    public static object? GetInstancePropertyValue(object instance, string propertyName, BindingFlags bindingAttr) => GetPropertyValue(instance.GetType(), instance, propertyName, bindingAttr);

    public static object? GetStaticPropertyValue(Type type, string propertyName, BindingFlags bindingAttr) => GetPropertyValue(type, null, propertyName, bindingAttr);

    public static void SetPropertyValue(Type type, object? instance, string propertyName, object? value, BindingFlags bindingAttr) => GetProperty(type, propertyName, bindingAttr).SetValue(instance, value);

    public static void SetInstancePropertyValue(object instance, string propertyName, object? value, BindingFlags bindingAttr) => SetPropertyValue(instance.GetType(), instance, propertyName, value, bindingAttr);

    public static void SetStaticPropertyValue(Type type, string propertyName, object? value, BindingFlags bindingAttr) => SetPropertyValue(type, null, propertyName, value, bindingAttr);
}

/// <summary>Invokes a method by name with positional and named arguments.</summary>
public static class MethodHandler
{
    public static object? InvokeMethod(Type type, object? instance, string methodName, object?[]? args, IReadOnlyDictionary<string, object?>? namedArgs, BindingFlags bindingAttr)
    {
        var positional = args?.Length ?? 0;
        var named = namedArgs?.Count ?? 0;
        foreach (var method in type.GetMethods(bindingAttr))
        {
            if (method.Name != methodName)
            {
                continue;
            }

            var parameters = method.GetParameters();
            var values = new object?[parameters.Length];
            int positionalMatches = 0, namedMatches = 0;
            var rejected = false;
            for (var i = 0; i < parameters.Length && !rejected; i++)
            {
                var p = parameters[i];
                if (i < positional)
                {
                    var arg = args![i];
                    rejected = arg is not null && !p.ParameterType.IsInstanceOfType(arg);
                    values[i] = arg;
                    positionalMatches++;
                    continue;
                }

                if (!p.HasDefaultValue)
                {
                    rejected = true;
                    continue;
                }

                values[i] = p.DefaultValue;
                if (namedArgs is not null && p.Name is not null && namedArgs.TryGetValue(p.Name, out var value))
                {
                    rejected = value is not null && !p.ParameterType.IsInstanceOfType(value);
                    values[i] = value;
                    namedMatches++;
                }
            }

            if (!rejected && positionalMatches == positional && namedMatches == named)
            {
                return method.Invoke(instance, values);
            }
        }

        throw new MissingMethodException("Method " + type.Name + "." + methodName + " not found");
    }

    public static object? InvokeInstanceMethod(object instance, string methodName, object?[]? args, IReadOnlyDictionary<string, object?>? namedArgs, BindingFlags bindingAttr) =>
        InvokeMethod(instance.GetType(), instance, methodName, args, namedArgs, bindingAttr);

    public static object? InvokeStaticMethod(Type type, string methodName, object?[]? args, IReadOnlyDictionary<string, object?>? namedArgs, BindingFlags bindingAttr) =>
        InvokeMethod(type, null, methodName, args, namedArgs, bindingAttr);
}
