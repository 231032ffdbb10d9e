/*
 * Builds the shipped experiment settings, one local experiment and one remote experiment with a
 * variant for each of the groups A, B and C, as a new object on every call.
 */
using Keystel.DaraDozuroru;
using Keystel.Experiment;

namespace Keystel.Settings;

public static class ExperimentSettingsProvider
{
    public static ExperimentSettings Provide() => new()
    {
        AutoInit = true,
        Enable = true,
        LogLevel = LogLevel.All,
        Debug = false,
        LocalExperiments =
        [
            new LocalExpConfig
            {
                id = 5,
                experimentName = "local_exp_special_tube",
                weights = [1, 1, 1],
                targetObject = ExperimentObject.OnlyOldUser,
                strategy = GroupConflictStrategy.RegroupAll,
            },
        ],
        RemoteExperiments =
        [
            new RemoteExpConfig
            {
                // Variant writes the same literal as its argument key, so a rename has to touch
                // both places to keep them equal.
                experimentName = "remote_exp_quillo_level",
                id = 3,
                variantInfos =
                [
                    Variant(ExperimentGroup.A, "A"),
                    Variant(ExperimentGroup.B, "B"),
                    Variant(ExperimentGroup.C, "C"),
                ],
            },
        ],
        InitProvider = new SettingInitConfigurationProvider(),
    };

    /// <summary>
    /// Gives the group exactly one argument: Variant(ExperimentGroup.B, "B") yields group B
    /// carrying remote_exp_quillo_level = "B".
    /// </summary>
    private static VariantInfo Variant(ExperimentGroup group, string value) =>
        new() { group = group, arguments = [new Argument("remote_exp_quillo_level", value)] };
}
