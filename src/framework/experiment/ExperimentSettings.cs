/*
 * Carries the settings that ExperimentModule reads at start. The arrays and the provider may be
 * null: missing local experiments cause a warning, missing remote ones count as an empty list, and
 * DefaultInitConfigurationProvider takes the place of a missing InitProvider.
 */
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Keystel.Experiment;

[SettingsInjector]
public class ExperimentSettings : PackageModuleSettings2<ExperimentSettings>
{
    /// <summary>The analytics user property that carries every group.</summary>
    public string CustomReportProperty => "game_model";

    public LocalExpConfig[]? LocalExperiments { get; set; }

    public RemoteExpConfig[]? RemoteExperiments { get; set; }

    public IInitConfigurationProvider? InitProvider { get; set; }

    public override string ToString() =>
        "CustomReportProperty: " + CustomReportProperty + "\n"
        + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}\n", "LocalExperiments", LocalExperiments)
        + string.Format(System.Globalization.CultureInfo.InvariantCulture, " {0}: {1}", "RemoteExperiments", RemoteExperiments);
}
