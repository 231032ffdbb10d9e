namespace Keystel.DaraDozuroru.Annotation;

/// <summary>A package class the generated manifest constructs and registers, in ascending order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PackageInjectorAttribute : Attribute
{
    public PackageInjectorAttribute(int callbackOrder = 0) => CallbackOrder = callbackOrder;

    public int CallbackOrder { get; }
}

/// <summary>A settings type that gets a generated provider, registered at the first start hook.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class SettingsInjectorAttribute : Attribute
{
    public SettingsInjectorAttribute(params string[] referenceAssemblies) => ReferenceAssemblies = referenceAssemblies;

    public string[] ReferenceAssemblies { get; }
}

/// <summary>A settings member drawn in the settings view under a label and a category.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class AutoDrawAttribute : Attribute
{
    public AutoDrawAttribute(string display, int categoryId)
    {
        Display = display;
        CategoryId = categoryId;
    }

    public string Display { get; }

    public int CategoryId { get; }

    public bool Destruct { get; set; }

    public bool Editable { get; set; } = true;
}

/// <summary>Opens a labelled category of settings members.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class CategoryAttribute : Attribute
{
    public CategoryAttribute(string category) => Category = category;

    public string Category { get; }

    public int Id { get; set; }

    public bool Boxable { get; set; }
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class HelpBoxAttribute : Attribute
{
    public HelpBoxAttribute(string helpInfo) => HelpInfo = helpInfo;

    public string HelpInfo { get; }
}

/// <summary>A member the generator emits only under a compilation-symbol expression.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class DefineAttribute : Attribute
{
    public DefineAttribute(string define) => Define = define;

    public string Define { get; }
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ForceGenerationAttribute : Attribute
{
    public bool NotNull { get; set; } = true;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class IgnoreAttribute : Attribute
{
}
