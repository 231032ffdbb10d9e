/*
 * Draws the opened experiments in the immediate-mode debug window, where a tester can force a
 * group, cancel a forced one or clear an experiment's stored data. ReloadExperiments takes a
 * snapshot into _models, and OnDraw walks it on each pass. Changes go through ExperimentClient or
 * ExperimentUIPanel, and their outcome is shown with DebugBox. The items refer to the live
 * experiments, so a new group shows without a reload; only a change in the set of experiments
 * needs one.
 */
#pragma warning disable CS0618 // the legacy front end uses its own obsolete types
using System.Globalization;
using System.Numerics;
using Engine.Imm;
using Vexa.Annotation;
using Vexa.Box;

namespace Keystel.Experiment;

/// <summary>One opened experiment as the legacy panel lists it.</summary>
public sealed class ExperimentItem
{
    public ExperimentItem(IExperiment experiment) => Experiment = experiment ?? throw new ArgumentNullException(nameof(experiment));

    public IExperiment Experiment;
}

/// <summary>The legacy front end's experiments panel: groups as toggles, the clear-archive confirmation.</summary>
[DebugInjector]
[Obsolete("The immediate-mode front end is kept for old tools; ExperimentUIPanel replaces it.")]
public sealed class ExperimentPanel : IDebugPanel
{
    /// <summary>
    /// Warns that clearing deletes the stored group but not the experiment, which gets a new group
    /// at the next game start. This fits CloseExperiment, which leaves the definitions in the
    /// settings untouched.
    /// </summary>
    private const string ClearWarning = "请注意:执行此操作将会清除该游戏实验分组存档数据.并且不会真正移除实验，实验将在下次游戏启动时重新创建分组信息(如需移除实验，请前往Vexa/实验/设置)。是否继续";

    private ExperimentItem[] _models = [];
    private Vector2 _scrollPosition;

    public string Title => "分组实验";

    public int Priority => 70;

    public int Height => 600;

    public bool InterceptTouchEvent => true;

    public IReadOnlyList<ExperimentItem> Models => _models;

    public void OnInitialized() => ReloadExperiments();

    public void OnEnable() => ReloadExperiments();

    public void OnDisable()
    {
    }

    public void OnDestroy()
    {
    }

    /// <summary>
    /// Readiness is checked first because GetAllOpenedExperiments throws when no module is
    /// registered; until then the list is empty.
    /// </summary>
    public void ReloadExperiments() =>
        _models = ExperimentUIPanel.ModuleReady ? ExperimentClient.GetAllOpenedExperiments().Select(e => new ExperimentItem(e)).ToArray() : [];

    public void OnDraw()
    {
        if (!ExperimentUIPanel.ModuleReady)
        {
            Imm.Label("分组实验还未初始化成功...");
            return;
        }

        if (_models.Length == 0)
        {
            Imm.Label("分组实验为空...");
            return;
        }

        _scrollPosition = Imm.BeginScrollView(_scrollPosition, LayoutOptions.ExpandWidth);
        // A copy: a button may reload the models while they are drawn.
        foreach (var model in _models.ToArray())
        {
            DrawModel(model.Experiment);
            Imm.Space(10);
        }

        _scrollPosition = Imm.EndScrollView(_scrollPosition);
    }

    /// <summary>
    /// The Begin and End calls must stay balanced: an outer row holds a column, and the column
    /// holds the inner rows. An early return or an escaping exception between them would upset the
    /// layout of the pass.
    /// </summary>
    private void DrawModel(IExperiment experiment)
    {
        Imm.BeginHorizontal(Imm.Skin["box"]);
        Imm.Space(5);
        Imm.BeginVertical();

        Imm.BeginHorizontal();
        Imm.Label("实验名:" + experiment.Name, ImmOption.MinWidth(300));
        Imm.FlexibleSpace();
        Imm.Box(experiment.ExperimentMode == ExperimentMode.Remote ? "远程" : "本地", ImmOption.Width(60));
        Imm.EndHorizontal();

        Imm.Label("实验Id:" + experiment.Id.ToString(CultureInfo.InvariantCulture));

        Imm.BeginHorizontal();
        var group = experiment.Group == ExperimentGroup.Invalidate ? "-" : experiment.Group.ToString();
        Imm.Label(string.Format(CultureInfo.InvariantCulture, "当前分组:{0}【分组数：{1}】【来源:{2}】", group, experiment.GroupCount, experiment.GroupSource), ImmOption.MinWidth(280));
        Imm.FlexibleSpace();
        if (experiment is RemoteExperiment && Imm.Button("配置详情"))
        {
            ExperimentUIPanel.ShowEntries(experiment);
        }

        // The conditions run from left to right: the button is drawn only for a forced group, and
        // the success message appears only if it was pressed and ClearForceGroup returned true.
        if (experiment.GroupSource == GroupSource.ForceGroup && Imm.Button("取消强制分组") && ExperimentUIPanel.ClearForceGroup(experiment))
        {
            DebugBox.Alert("操作成功！", MessageType.Info);
            ReloadExperiments();
        }

        Imm.EndHorizontal();

        Imm.BeginHorizontal();
        Imm.Label("强制切换分组为:");
        // Group values start at 1, so a GroupCount of 3 draws toggles for 1, 2 and 3, and a count
        // of 0 draws none.
        for (var g = 1; g <= experiment.GroupCount; g++)
        {
            var value = (ExperimentGroup)g;
            var isCurrent = experiment.Group == value;
            // The toggle of the current group is drawn as on and can return true on every pass.
            // Testing !isCurrent limits the switch to a newly chosen group, and clicking the
            // current one does nothing.
            if (Imm.Toggle(isCurrent, value.ToString()) && !isCurrent)
            {
                Switch(experiment, value);
            }
        }

        Imm.FlexibleSpace();
        if (Imm.Button("清除实验存档"))
        {
            ConfirmClear(experiment);
        }

        Imm.EndHorizontal();

        Imm.EndVertical();
        Imm.EndHorizontal();
    }

    private static void Switch(IExperiment experiment, ExperimentGroup group)
    {
        try
        {
            ExperimentClient.SwitchExperimentIntoGroupForce(experiment.Name, group, ExperimentUIPanel.Referrer, true);
        }
        catch (Exception e)
        {
            // Shown like the retained panel shows it, instead of ending the GUI pass.
            DebugBox.Alert("错误!" + e.Message, MessageType.Info);
            return;
        }

        // Read after the switch: if the source is still the remote distribution, the tester is
        // told that the forced group was accepted but has no effect for now. The return in the
        // catch block keeps this message from following an error.
        if (experiment.GroupSource == GroupSource.DistributeGroup)
        {
            DebugBox.Alert("切换分组已成功，但当前分组来源为更高优先级的远程下发，目前将无法生效。", MessageType.Info);
        }
    }

    private void ConfirmClear(IExperiment experiment)
    {
        // The closing happens in the callback, once the tester has confirmed. It must come before
        // the reload, or the list would still show the experiment. The cancel entry has no
        // callback.
        var slice = new MessageSlice(MessageType.Warning, ClearWarning, "继续", () =>
        {
            ExperimentClient.CloseExperiment(experiment.Name);
            ReloadExperiments();
            DebugBox.Alert("清除实验存档成功!", MessageType.Info);
        });
        slice.AddMenu("取消", null);
        DebugBox.Message(slice);
    }
}
