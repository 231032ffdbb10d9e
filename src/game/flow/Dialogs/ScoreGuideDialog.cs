/*
 * Asks the player for one to five stars and acts on the answer. Each star button passes its score
 * to OnPointerEnter, which updates the face, text and stars and unlocks the submit button on the
 * first choice. Submit reads the stored score: below five it opens feedback, at five it marks the
 * guide in the user config and opens the store. ScoreGuidePasser is the part that pushes this
 * prompt after a level win.
 */
using Engine;
using Tubrio.Game.Fonts;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Dialogs;

/// <summary>The rating prompt: five stars; a low score asks for feedback, five opens the store page.</summary>
public sealed class ScoreGuideDialog : BasePanel
{
    public UiImage? FaceImage;
    public LocaleTextEx? contentText;
    public List<Sprite?> FaceList = new();
    public List<SceneNode> Stars = new();
    public List<UiButton> StarButtons = new();
    public UiButton? SubmitButton;
    public SceneNode? SubmitButtonMask;
    public UiButton? CloseButton;

    private bool _changed;
    private int _score;

    public int Score => _score;

    /// <summary>
    /// Scores 2 and 3 share a text, and 0 or a number out of range falls back to the opening text.
    /// </summary>
    public static string TextKey(int score) => score switch
    {
        1 => "RatingPage_Text_2",
        2 or 3 => "RatingPage_Text_3",
        4 => "RatingPage_Text_4",
        5 => "RatingPage_Text_5",
        _ => "RatingPage_Text_1",
    };

    protected override void OnStart()
    {
        _score = 0;
        foreach (var star in Stars)
        {
            star.SetActive(false);
        }

        SetText(0);
        SubmitButton?.Node.SetActive(false);
        SubmitButtonMask?.SetActive(true);
        SubmitButton?.OnClick.AddListener(Submit);
        CloseButton?.OnClick.AddListener(Close);
        for (var i = 0; i < StarButtons.Count; i++)
        {
            // A copy per pass is needed because the lambdas would otherwise share i and read its
            // final value; button 0 gives score 1.
            var score = i + 1;
            StarButtons[i].OnClick.AddListener(() => OnPointerEnter(score));
        }

        AnalysisFacade.TrackEvent("rating_guide_pv");
    }

    /// <summary>
    /// Runs from a star button's click. Choosing the current score again changes nothing.
    /// </summary>
    public void OnPointerEnter(int score)
    {
        if (score == _score)
        {
            return;
        }

        _score = score;
        // Score 4 shows FaceList[3]; when the list is too short the old face stays.
        if (FaceImage is not null && score >= 1 && score <= FaceList.Count)
        {
            FaceImage.Sprite = FaceList[score - 1];
        }

        SetText(score);
        for (var i = 0; i < Stars.Count; i++)
        {
            // A score of 3 lights indexes 0 to 2 and turns the rest off, so lowering the score
            // works too.
            Stars[i].SetActive(i < score);
        }

        // Needed once only, because no path takes the score back to nothing chosen.
        if (!_changed)
        {
            _changed = true;
            SubmitButton?.Node.SetActive(true);
            SubmitButtonMask?.SetActive(false);
        }
    }

    public void Submit()
    {
        AudioManager.Instance?.PlayClick();
        // Without a score the click is reported as 0 and the dialog stays open.
        if (_score <= 0)
        {
            AnalysisFacade.TrackEvent("rating_guide_click", new EventParameter("result", 0));
            return;
        }

        AnalysisFacade.TrackEvent("rating_guide_click", new EventParameter("result", _score));
        if (_score < 5)
        {
            ExternalUtil.OnFeedback(LevelLibrary.MaxNormalLevel);
        }
        else
        {
            GameArchives.Instance!.UserConfig.MarkScoreGuide();
            ExternalUtil.OnOpenStore();
        }

        PanelManager.Shared.Pop(release: true);
    }

    public void Close()
    {
        AnalysisFacade.TrackEvent("rating_guide_click", new EventParameter("result", 0));
        AudioManager.Instance?.PlayClick();
        PanelManager.Shared.Pop(release: true);
    }

    private void SetText(int score)
    {
        if (contentText is not null)
        {
            contentText.Text = LanguageHelper.Localize(TextKey(score));
        }
    }
}

/// <summary>Opens the rating prompt above the victory dialog after the win of the fourth normal level.</summary>
public sealed class ScoreGuidePasser : ILevelPasser
{
    /// <summary>
    /// Levels count from 0, so 3 is the fourth level.
    /// </summary>
    public const int PromptLevel = 3;

    public void OnLevelPass(int level)
    {
        if (level == PromptLevel)
        {
            PanelManager.Shared.Push(PanelType.ScoreGuide);
        }
    }
}
