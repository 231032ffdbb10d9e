/*
 * Checks by reflection that eleven package classes carry PackageInjectorAttribute with the
 * expected CallbackOrder, and that PackageManifest.Packages holds as many entries as the table has
 * rows.
 */
using System.Reflection;
using Keystel.DaraDozuroru.Annotation;

namespace Tubrio.Tests;

public sealed class PackageManifestTests
{
    [Fact]
    public void Every_package_class_is_marked_for_the_manifest_in_ascending_order()
    {
        (Type Type, int Order)[] expected =
        [
            (typeof(Keystel.IO.LoggerModule), 0),
            (typeof(Keystel.Kit.Vibrate.VibrationModule), 10),
            (typeof(Velkit.RemoteConfig.Module.RemoteConfigModule), 10),
            (typeof(Velkit.Analysis.AnalysisModule), 20),
            (typeof(Velkit.Analysis.AttributeModule), 30),
            (typeof(Velkit.Analysis.CrashModule), 30),
            (typeof(Velkit.Analysis.PrivacyModule), 30),
            (typeof(Keystel.Experiment.ExperimentModule), 40),
            (typeof(Velkit.Notifications.Module.NotificationsModule), 40),
            (typeof(Velkit.ValueEvents.UserValueEventReporter), 40),
            (typeof(Velkit.ValueEvents.CoreEventExtension), 40),
        ];

        // A class without the attribute gets a null order here instead of an exception, so it
        // shows up as a mismatch in the comparison below.
        var marked = expected.Select(e => (e.Type, e.Type.GetCustomAttribute<PackageInjectorAttribute>()?.CallbackOrder)).ToArray();

        Assert.Equal(expected.Select(e => (e.Type, (int?)e.Order)), marked);
        // Ties the table to the manifest: a package added there without a row here fails.
        Assert.Equal(expected.Length, PackageManifest.Packages.Count);
    }
}
