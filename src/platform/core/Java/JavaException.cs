/*
 * Carries a Java error as a .NET exception, with the Java class name both in JavaClass and at the
 * head of the message. The factories pair each kind of interop failure with its Java class.
 */
namespace Engine;

/// <summary>A Java exception crossing into the program, named as Java names it ("java.lang.ClassNotFoundException: …").</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClass, string detail)
        : base($"{javaClass}: {detail}")
    {
        JavaClass = javaClass;
    }

    /// <summary>The Java exception class, for example "java.lang.IllegalArgumentException".</summary>
    public string JavaClass { get; }

    public static JavaException ClassNotFound(string cls) => new("java.lang.ClassNotFoundException", cls);

    /// <summary>
    /// For class "a.B", method "c" and isStatic true, the message reads:
    /// java.lang.NoSuchMethodError: no static method "a.B.c".
    /// </summary>
    public static JavaException NoSuchMethod(string cls, string method, bool isStatic) =>
        new("java.lang.NoSuchMethodError", $"no {(isStatic ? "static" : "non-static")} method \"{cls}.{method}\"");

    public static JavaException NoSuchField(string cls, string field, bool isStatic) =>
        new("java.lang.NoSuchFieldError", $"no {(isStatic ? "static" : "non-static")} field \"{cls}.{field}\"");

    public static JavaException IllegalArgument(string detail) => new("java.lang.IllegalArgumentException", detail);

    public static JavaException ClassCast(string detail) => new("java.lang.ClassCastException", detail);
}
