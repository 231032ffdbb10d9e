using Vexa.Box;

namespace Keystel.Experiment;

/// <summary>The debug overlay's experiments panel: every opened experiment, its group, and the force and close actions.</summary>
public sealed class ExperimentUIPanel : IUIDebugPanel
{
    internal const string Referrer = "ForceGroupPanel";

    public string Title => "实验分组";

    public int Priority => 10;

    public int Height => 1000;

    public bool IsEnable { get; private set; }

    /// <summary>One line per opened experiment, as the panel shows it; empty before the package has started.</summary>
    public IReadOnlyList<string> Rows { get; private set; } = [];

    internal static bool Open() => DebugBox.OpenUIPanel<ExperimentUIPanel>();

    public void OnInitialized() => Refresh();

    public void OnEnable()
    {
        IsEnable = true;
        Refresh();
    }

    /// <summary>The view comes with the experiment panel's own page; until then the panel shows nothing.</summary>
    public void OnCreateView(Engine.Overlay.Element parent)
    {
    }

    public void OnDisable() => IsEnable = false;

    public void OnDestroy()
    {
    }

    public void Refresh()
    {
        if (ExperimentClient.ExpClient is null || !ExperimentClient.IsInitialized)
        {
            Rows = [];
            return;
        }

        var rows = new List<string>();
        foreach (var experiment in ExperimentClient.GetAllOpenedExperiments())
        {
            var row = experiment.Name + " [" + experiment.Id + "] " + experiment.Group + " (" + experiment.GroupSource + ")";
            if (experiment is RemoteExperiment remote && remote.GetEntriesDesc() is { Length: > 0 } entries)
            {
                row += "\n" + entries.TrimEnd();
            }

            rows.Add(row);
        }

        Rows = rows;
    }

    /// <summary>The panel's group button: forces the group and stores it.</summary>
    public void Force(string experimentName, ExperimentGroup group)
    {
        ExperimentClient.SwitchExperimentIntoGroupForce(experimentName, group, Referrer);
        Refresh();
    }

    /// <summary>The panel's reset button: drops the forced group, stored at once.</summary>
    public void ClearForce(string experimentName)
    {
        foreach (var experiment in ExperimentClient.GetAllOpenedExperiments())
        {
            if (experiment.Name != experimentName)
            {
                continue;
            }

            switch (experiment)
            {
                case LocalExperiment local:
                    LocalExperimentHelper.ClearForceGroup(local);
                    break;
                case RemoteExperiment remote:
                    RemoteExperimentHelper.ClearForceGroup(remote);
                    break;
            }
        }

        Refresh();
    }

    public void Close(string experimentName)
    {
        ExperimentClient.CloseExperiment(experimentName);
        Refresh();
    }
}
