namespace Vexa.Annotation;

/// <summary>Marks a panel class that the overlay's host gives a tab of its own.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DebugInjectorAttribute : Attribute
{
}
