/*
 * Introduces a special bottle when a level first shows it. Setup is the entry point: it asks
 * Describe for the text key, type and picture of the level, fills the dialog, and starts a timer
 * that plays the picture animation one second later. The type it stores is reused by Close, so the
 * show and close events report the same number. Destroying the dialog cancels the timer through
 * the shared token source.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Dialogs;

/// <summary>Introduces a special bottle the first time a level shows it.</summary>
public sealed class BottleInfoDialog : BasePanel
{
    public const float PictureDelay = 1f;
    public const string PictureState = "bg";

    public StateAnimator? ani;
    public SceneNode? cover;
    public SceneNode? glue;
    public SceneNode? gesso;
    public SceneNode? gessoNew;
    public NodeTransform? lightBg;
    public UiTextBase? des;
    public UiButton? CloseButton;
    public int type = 1;
    public float rotateSpeed = 45;
    public Vector3 axis = new(0, 0, -1);

    private readonly CancellationTokenSource _closed = new();

    public int Type => type;

    protected override void OnCreate()
    {
        base.OnCreate();
        ani?.Node.SetActive(false);
    }

    protected override void OnStart() => CloseButton?.OnClick.AddListener(Close);

    protected override void OnUpdate() => lightBg?.Rotate(axis, rotateSpeed * Clock.DeltaTime);

    /// <summary>The text key, the picture and the type for the level that introduces a bottle.</summary>
    public static (string Key, int Type, int Picture) Describe(int levelIndex, bool groupC)
    {
        // Only the first bottle's level depends on the experiment group; the third bottle keeps
        // its level but changes text and picture for group C.
        var coverLevel = groupC ? GameController.FirstQuilloShow : GameController.QuilloHintIndex1;
        if (levelIndex == coverLevel)
        {
            return ("New_Item_Intro_Text_1", 1, 0);
        }

        if (levelIndex == GameController.QuilloHintIndex2)
        {
            return ("New_Item_Intro_Text_3", 2, 1);
        }

        if (levelIndex == GameController.QuilloHintIndex3)
        {
            return groupC ? ("New_Item_Intro_Text_4", 3, 3) : ("New_Item_Intro_Text_2", 3, 2);
        }

        // Other levels get an empty key and picture -1, which Setup turns into blank text and no
        // picture, while the type stays 1.
        return (string.Empty, 1, -1);
    }

    public void Setup(int levelIndex)
    {
        ani?.Node.SetActive(true);
        // The order must match the picture numbers from Describe: 0 is cover, 1 glue, 2 gesso, 3
        // gessoNew.
        SceneNode?[] pictures = [cover, glue, gesso, gessoNew];
        foreach (var shown in pictures)
        {
            shown?.SetActive(false);
        }

        var (key, kind, picture) = Describe(levelIndex, GameExperiments.IsGroupC(GameExperiments.Expspecial));
        if (des is not null)
        {
            des.Text = key.Length == 0 ? string.Empty : LanguageHelper.Localize(key);
        }

        if (picture >= 0)
        {
            pictures[picture]?.SetActive(true);
        }

        type = kind;
        _ = DelayUtil.Delay(_closed.Token, PictureDelay, () =>
        {
            // The animator may have been destroyed during the delay, so it is checked again here.
            if (ani is not null && !ani.IsDestroyed)
            {
                ani.Play(PictureState);
            }
        });
        AnalysisFacade.TrackEvent("new_item_intro_pv", new EventParameter("type", type));
    }

    public void Close()
    {
        AudioManager.Instance?.PlayClick();
        PanelManager.Shared.Pop(release: true);
        AnalysisFacade.TrackEvent("new_item_intro_close", new EventParameter("type", type));
    }

    protected override void OnDestroyed()
    {
        _closed.Cancel();
        _closed.Dispose();
    }
}
