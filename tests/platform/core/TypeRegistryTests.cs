/*
 * Checks how the registry finds types carrying an attribute, both from explicit registration and
 * from scanning assemblies. The two marked classes are the search targets, and a fake assembly
 * that fails to list its types tests error handling. Results are compared as exact, ordered lists.
 */
using System.Reflection;
using Engine;
using Xunit;

namespace Platform.Core.Tests;

/// <summary>
/// Another class marked with this attribute in this assembly would show up in the results and break
/// the exact lists below.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ProbeMarkAttribute : Attribute;

[ProbeMark]
public sealed class MarkedFirst;

[ProbeMark]
public sealed class MarkedSecond;

[Collection(HostCollection.Name)]
public sealed class TypeRegistryTests : HostTest
{
    /// <summary>
    /// Overrides both name members so the log can identify it, while GetTypes fails as a missing
    /// dependency would.
    /// </summary>
    private sealed class UnlistableAssembly : Assembly
    {
        public override string FullName => "Unlistable, Version=1.0.0.0";

        public override AssemblyName GetName() => new("Unlistable");

        public override Type[] GetTypes() => throw new FileNotFoundException("a dependency is missing");
    }

    [Fact]
    public void Registered_types_come_first_and_scanned_ones_follow_without_repeats()
    {
        // Registering the second class moves it ahead of the first, and the scan that also meets
        // it must not add it again.
        TypeRegistry.Register(typeof(MarkedSecond));

        var found = TypeRegistry.WithAttribute<ProbeMarkAttribute>();

        Assert.Equal([typeof(MarkedSecond), typeof(MarkedFirst)], found);
    }

    [Fact]
    public void An_assembly_whose_types_cannot_be_listed_is_skipped_with_an_error()
    {
        // The failing assembly comes first, so finding the marked types proves that the scan
        // continued past it.
        var found = TypeRegistry.WithAttribute<ProbeMarkAttribute>([new UnlistableAssembly(), typeof(MarkedFirst).Assembly]);

        Assert.Equal([typeof(MarkedFirst), typeof(MarkedSecond)], found);
        Assert.Contains(Errors(), e => e.Contains("Unlistable", StringComparison.Ordinal) && e.Contains("a dependency is missing", StringComparison.Ordinal));
    }
}
