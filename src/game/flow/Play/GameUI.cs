/*
 * Turns button clicks into GameController calls and shows state that callers pass in; the scripts
 * here keep no level, undo or tube counts of their own. GameUI attaches its click listeners in
 * OnStart, and its Set methods then switch nodes, texts and materials. Several of them write the
 * same node, so the later call decides what is seen. GameBottom loads the pointing hand through
 * SetGuideHand, which has to finish before ShowGuideHand can place it. Scene references may be
 * null, and a missing one skips just its own part of the display.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Fonts;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Play;

/// <summary>The top bar: the level caption and the settings or back, restart, undo, add-tube and skip buttons.</summary>
public sealed class GameUI : Script
{
    public UiButton? SettingButton;
    public UiButton? BackButton;
    public UiButton? RestartButton;
    public UiButton? RevokeButton;
    public UiButton? AddBottleButton;
    public UiImage? RevokeAdIcon;
    public UiTextBase? RevokeNum;
    public UiImage? AddBottleLeft;
    public UiImage? AddBottleMiddle;
    public UiImage? AddAdIcon;
    public UiTextBase? BottleNum;
    public UiTextBase? LevelContent;
    public UiTextBase? SpecialLevelContent;
    public UiTextBase? LevelIndex;
    public SceneNode? SkipObj;
    public UiButton? SkipBtn1;
    public UiButton? SkipBtn2;
    public SceneNode? _basicGroup;
    public StateAnimator? _animator;
    private CanvasGroup? _canvasGroup;

    /// <summary>
    /// Null until SetBasicGroupVisible(true) has run; hiding the group leaves the last transform in
    /// place. TubeLocation follows the same rule.
    /// </summary>
    public static NodeTransform? UndoLocation { get; private set; }

    public static NodeTransform? TubeLocation { get; private set; }

    public CanvasGroup? CanvasGroup => _canvasGroup;

    protected override void OnCreate()
    {
        _canvasGroup = Node.GetComponent<CanvasGroup>();
        if (FontSwitcher.Instance is { } fonts)
        {
            fonts.OnLanguageChangedEvent += OnFontChanged;
        }
    }

    protected override void OnStart()
    {
        // Each listener asks for the controller current at the click.
        SettingButton?.OnClick.AddListener(() => GameController.Instance?.ClickSetting());
        BackButton?.OnClick.AddListener(() => GameController.Instance?.OnBackClick());
        RestartButton?.OnClick.AddListener(() => GameController.Instance?.OnRestartClick());
        RevokeButton?.OnClick.AddListener(() => GameController.Instance?.OnUndoClick());
        AddBottleButton?.OnClick.AddListener(() => GameController.Instance?.OnAddTubeClick());
        SkipBtn1?.OnClick.AddListener(() => GameController.Instance?.OnSkipClick());
        SkipBtn2?.OnClick.AddListener(() => GameController.Instance?.OnSkipClick());
    }

    /// <summary>
    /// Takes back the subscription made in OnCreate; otherwise the font switcher would go on
    /// holding and calling a destroyed bar.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (FontSwitcher.Instance is { } fonts)
        {
            fonts.OnLanguageChangedEvent -= OnFontChanged;
        }
    }

    public void RebindAnimator() => _animator?.Rebind();

    public void SetBasicGroupVisible(bool visible)
    {
        _basicGroup?.SetActive(visible);
        if (visible)
        {
            UndoLocation = RevokeButton?.Transform;
            TubeLocation = AddBottleButton?.Transform;
        }
    }

    /// <summary>
    /// SetModeButtons also writes the settings button. After a call with true in a special level,
    /// SetModeButtons must run again to hide it.
    /// </summary>
    public void SetActionButtonsVisible(bool visible)
    {
        SettingButton?.Node.SetActive(visible);
        RestartButton?.Node.SetActive(visible);
        RevokeButton?.Node.SetActive(visible);
        AddBottleButton?.Node.SetActive(visible);
    }

    /// <summary>
    /// The number is written in special mode too, although its node is hidden there, so the text is
    /// already current when the node is shown again.
    /// </summary>
    public void SetLevelText(LevelMode mode, int levelIndex)
    {
        if (LevelIndex is not null)
        {
            LevelIndex.Text = levelIndex.ToString(CultureInfo.InvariantCulture);
        }

        var special = mode == LevelMode.Special;
        SpecialLevelContent?.Node.SetActive(special);
        LevelContent?.Node.SetActive(!special);
        LevelIndex?.Node.SetActive(!special);
    }

    public void SetModeButtons(LevelMode mode)
    {
        var special = mode == LevelMode.Special;
        SettingButton?.Node.SetActive(!special);
        BackButton?.Node.SetActive(special);
    }

    /// <summary>
    /// The ad icon stands for exactly 0 undos left; the number is written in either case, so 0
    /// shows both the icon and the digit.
    /// </summary>
    public void SetUndoCount(int count)
    {
        RevokeAdIcon?.Node.SetActive(count == 0);
        if (RevokeNum is not null)
        {
            RevokeNum.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Two separate questions: count picks number or ad icon, usesLeft picks enabled or grey. With
    /// count 3 and usesLeft 2 the button shows 3 and can be clicked; with 0 and 2 it shows the ad
    /// icon and can be clicked; with 3 and 0 it shows a grey 3; with 0 and 0 it is grey with
    /// neither number nor icon.
    /// </summary>
    public void SetTubeCount(int count, int usesLeft)
    {
        var image = AddBottleButton?.Node.GetComponent<UiImage>();
        if (count != 0)
        {
            BottleNum?.Node.SetActive(true);
            AddBottleLeft?.Node.SetActive(true);
            AddBottleMiddle?.Node.SetActive(false);
            SetMaterial(image, AddBottleLeft, AddBottleMiddle, MaterialRef.Default);
            AddAdIcon?.Node.SetActive(false);
            if (BottleNum is not null)
            {
                BottleNum.Text = count.ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            BottleNum?.Node.SetActive(false);
            AddBottleLeft?.Node.SetActive(false);
            AddBottleMiddle?.Node.SetActive(true);
            AddAdIcon?.Node.SetActive(true);
        }

        if (AddBottleButton is null)
        {
            return;
        }

        // Must come after the count step, because with no uses left it overrides the default
        // material and the ad icon set there.
        if (usesLeft != 0)
        {
            AddBottleButton.Interactable = true;
            SetMaterial(image, AddBottleLeft, AddBottleMiddle, MaterialRef.Default);
        }
        else
        {
            AddBottleButton.Interactable = false;
            SetMaterial(image, AddBottleLeft, AddBottleMiddle, SkinAssets.GrayMat);
            AddAdIcon?.Node.SetActive(false);
        }
    }

    private static void SetMaterial(UiImage? a, UiImage? b, UiImage? c, MaterialRef material)
    {
        if (a is not null)
        {
            a.Material = material;
        }

        if (b is not null)
        {
            b.Material = material;
        }

        if (c is not null)
        {
            c.Material = material;
        }
    }

    private void OnFontChanged()
    {
        // Texts lay out again at their next draw; nothing to force here.
    }
}

/// <summary>The bottom area: the tutorial's guide text and pointing hand.</summary>
public sealed class GameBottom : Script
{
    public const string HandName = "UI_Hand_Fx";

    public UiRect? BottomRect;
    public UiTextBase? BottomText;
    public UiRect? GuideHandRect;
    private SceneNode? _guideHand;
    public CanvasGroup? BottomGroup;

    public SceneNode? GuideHand => _guideHand;

    protected override void OnStart() => BottomGroup ??= Node.GetComponent<CanvasGroup>();

    /// <summary>
    /// Creates the hand once and leaves it hidden until ShowGuideHand. A hand that was destroyed or
    /// released counts as missing and is loaded anew.
    /// </summary>
    public async Task SetGuideHand()
    {
        if (_guideHand is not null && !_guideHand.IsDestroyed)
        {
            return;
        }

        _guideHand = await AssetLoader.InstantiateAsync(LoadAddress.Item, HandName, (BottomRect ?? Node.GetComponent<UiRect>())?.Transform, false);
        _guideHand?.SetActive(false);
    }

    public void ShowGuideText(string content)
    {
        if (BottomText is null)
        {
            return;
        }

        // The text is set before the node is activated, so the previous hint does not appear
        // first.
        BottomText.Text = content;
        if (!BottomText.Node.ActiveSelf)
        {
            BottomText.Node.SetActive(true);
        }
    }

    public void HideGuideText()
    {
        if (BottomText is not null && BottomText.Node.ActiveSelf)
        {
            BottomText.Node.SetActive(false);
        }
    }

    /// <summary>
    /// Moves the hand sideways only: the world position is converted into BottomRect's space and
    /// its X taken, while the hand keeps its own Y. A local point of (120, 300) with the hand at Y
    /// -40 gives (120, -40). Does nothing while the hand is not loaded.
    /// </summary>
    public void ShowGuideHand(Vector3 worldPos)
    {
        if (_guideHand is null || _guideHand.IsDestroyed || BottomRect is null)
        {
            return;
        }

        var local = TransformUtil.WorldPos2CenterAnchoredPos(worldPos, BottomRect);
        if (!_guideHand.ActiveSelf)
        {
            _guideHand.SetActive(true);
        }

        if (_guideHand.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(local.X, rect.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// With release the hand goes back to the asset loader and the field is cleared, so
    /// SetGuideHand must run again before the next show. Without it the hand is just hidden and
    /// ShowGuideHand can reuse it.
    /// </summary>
    public void HideGuideHand(bool release)
    {
        if (_guideHand is null || _guideHand.IsDestroyed)
        {
            return;
        }

        if (release)
        {
            AssetLoader.ReleaseObject(_guideHand);
            _guideHand = null;
        }
        else
        {
            _guideHand.SetActive(false);
        }
    }
}
