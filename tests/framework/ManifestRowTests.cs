/*
 * Pins two positions in the package manifest, remote config at index 2 and experiments in the last
 * row, and checks that a row naming an unknown type yields null and a logged warning instead of
 * throwing.
 */
using Keystel.DaraDozuroru;
using Velkit.RemoteConfig.Module;

namespace Velkit.Framework.Tests;

public sealed class ManifestRowTests : RemoteConfigTestBase
{
    [Fact]
    public void The_framework_packages_stand_in_their_fixed_rows()
    {
        Assert.Equal("RemoteConfigModule", Assert.IsType<RemoteConfigModule>(Manifest.Packages[2]()).Id);
        Assert.Equal("ExperimentModule", Assert.IsType<Keystel.Experiment.ExperimentModule>(Manifest.Packages[^1]()).Id);
    }

    [Fact]
    public void A_row_whose_package_is_not_in_the_build_is_skipped_with_a_warning()
    {
        Assert.Null(ManifestRows.ByName("No.Such.Package,No.Such.Assembly")());
        Assert.True(Logged("Package [No.Such.Package,No.Such.Assembly] is not in this build; skipped."));
    }
}
