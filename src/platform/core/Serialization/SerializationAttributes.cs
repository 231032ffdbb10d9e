namespace Engine;

/// <summary>Includes a non-public field in engine JSON.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedFieldAttribute : Attribute;

/// <summary>Writes and reads null for this field instead of an empty value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepNullAttribute : Attribute;
