namespace Engine;

[Flags]
public enum NodeFlags
{
    None = 0,
    HiddenInTree = 1,
    HiddenInInspector = 2,
    NotSavedInEditor = 4,
    NotEditable = 8,
    NotSavedInBuild = 16,
    KeptOnUnload = 32,

    /// <summary>Hidden from dumps and lookups and never unloaded (service hosts).</summary>
    HiddenAndUnsaved = HiddenInTree | NotSavedInEditor | NotEditable | NotSavedInBuild | KeptOnUnload,
}

public static class Layers
{
    private static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    public const int Default = 0;
    public const int UI = 5;

    /// <summary>The layer number of a name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name) is var i and >= 0 && name.Length > 0 ? i : -1;

    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : string.Empty;
}

public sealed class ObjectDestroyedException(string name)
    : InvalidOperationException($"The object '{name}' has been destroyed but is still being accessed.");
