using System.Reflection;

namespace Engine;

/// <summary>
/// The program's implementation of a Java interface: Java calls it by method name. Booleans, numbers, strings
/// and long or int arrays are converted to the parameter types; other objects pass through unchanged.
/// A method the proxy lacks is logged and answered with the default value.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    /// <summary>The Java interface's name, for example "com.web.IWebCallback".</summary>
    public string JavaInterface { get; }

    /// <summary>Calls the proxy's public method of that name and argument count, on the calling thread.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        args ??= [];
        var method = FindMethod(methodName, args.Length);
        if (method is null)
        {
            EngineLog.Warning($"{JavaInterface}.{methodName}({args.Length}) is not implemented by {GetType().Name}; answered with the default.");
            return null;
        }

        var parameters = method.GetParameters();
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            converted[i] = ConvertArgument(args[i], parameters[i].ParameterType, methodName);
        }

        try
        {
            return method.Invoke(this, converted);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private MethodInfo? FindMethod(string name, int arity)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == name && m.DeclaringType != typeof(JavaProxy) && m.DeclaringType != typeof(object) && m.GetParameters().Length == arity)
            {
                return m;
            }
        }

        return null;
    }

    private object? ConvertArgument(object? value, Type type, string method)
    {
        if (value is null)
        {
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }

        if (type.IsInstanceOfType(value))
        {
            return value;
        }

        try
        {
            if (type == typeof(long[]) && value is System.Collections.IEnumerable longs)
            {
                return longs.Cast<object>().Select(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            }

            if (type == typeof(int[]) && value is System.Collections.IEnumerable ints)
            {
                return ints.Cast<object>().Select(v => Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            }

            var target = Nullable.GetUnderlyingType(type) ?? type;
            if (target == typeof(bool) || target == typeof(int) || target == typeof(long) || target == typeof(float) || target == typeof(double) || target == typeof(string))
            {
                return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw JavaException.IllegalArgument($"{JavaInterface}.{method}: cannot pass {value.GetType().Name} as {type.Name}");
        }

        throw JavaException.IllegalArgument($"{JavaInterface}.{method}: cannot pass {value.GetType().Name} as {type.Name}");
    }
}
