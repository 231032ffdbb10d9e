/*
 * Animates two reward bars that work alike: Play widens the bar from a start to an end fraction
 * while a particle effect travels along, and the finished tween calls OnFillComplete.
 * ChestProgress works out its fractions in Prepare, which therefore has to run before Play.
 * RewardProgress computes none and uses the values in its public fields. On completion each bar
 * writes the raised count and passes control on, by a broadcast or, for a full chest, by pushing a
 * panel. Destroying a bar kills its fill tween.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Play;

/// <summary>The chest reward's progress bar; nothing in this build starts it.</summary>
public sealed class ChestProgress : Script
{
    public UiRect? Content;
    public UiRect? Progress;
    public float progressWidth = 743;
    public float progressHeight = 47;
    public UiTextBase? ProgressText;
    public ParticleBurst? ProgressEffect;
    public UiRect? ProgressEffectRect;
    public float ProgressEffectOffset = 744.0f;
    public float duration = 0.73f;
    private float _startProgress;
    private float _endProgress;
    private int _currentCount;
    private int _targetCount;

    public UiRect? ContentRect => Content;

    /// <summary>
    /// Takes the count and chest size before AdvanceChestLevel changes the stored progress, so the
    /// bar can show the step just earned. With 2 of 5 the fractions are 0.4 and 0.6, and the bar
    /// later grows from 297.2 to 445.8 of its 743 width.
    /// </summary>
    public void Prepare()
    {
        var user = GameArchives.Instance!.UserConfig;
        _currentCount = user.GetChestLevelCount();
        _targetCount = user.ChestLevel;
        user.AdvanceChestLevel();

        // A chest size of 0 would divide by zero: the bar then stands full.
        _startProgress = _targetCount > 0 ? (float)_currentCount / _targetCount : 1;
        // The cast to float comes before the division; in whole numbers 3 / 5 would be 0 and the
        // bar would stay empty.
        _endProgress = _targetCount > 0 ? (float)(_currentCount + 1) / _targetCount : 1;
        if (Progress is not null)
        {
            Progress.SizeDelta = new Vector2(_startProgress * progressWidth, progressHeight);
        }

        SetText(_currentCount);
    }

    public void Play()
    {
        if (Progress is not null)
        {
            // The target is what lets Tweens.Kill in OnDestroyed stop the fill; left running, it
            // would go on writing to a destroyed bar and then report completion.
            Tween.To(() => Progress.SizeDelta, v => Progress.SizeDelta = v, new Vector2(_endProgress * progressWidth, progressHeight), duration)
                .SetTarget(Progress).OnComplete(OnFillComplete);
        }

        ProgressEffect?.Play();
        if (ProgressEffectRect is not null)
        {
            // Starts from the same fraction and takes the same duration as the bar, so the
            // particles keep to its moving edge.
            ProgressEffectRect.AnchoredPosition = new Vector2(ProgressEffectOffset * _startProgress, 0);
            ProgressEffectRect.TweenAnchorPosX(ProgressEffectOffset * _endProgress, duration);
        }
    }

    public void OnFillComplete()
    {
        SetText(_currentCount + 1);
        // The count shown is one above the stored value read in Prepare: 4 of 5 becomes 5/5 and
        // opens the chest, while 2 of 5 becomes 3/5 and hands over to the skin progress event.
        if (_currentCount + 1 == _targetCount)
        {
            PanelManager.Shared.Push(PanelType.Chest);
        }
        else
        {
            UIEventCenter.Instance!.Broadcast(UIEventID.StartVictorySkinProgress);
        }
    }

    protected override void OnDestroyed()
    {
        if (Progress is not null)
        {
            Tweens.Kill(Progress);
        }
    }

    private void SetText(int count)
    {
        if (ProgressText is not null)
        {
            ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, _targetCount);
        }
    }
}

/// <summary>The skin reward's progress bar; nothing in this build starts it.</summary>
public sealed class RewardProgress : Script
{
    public UiRect? Content;
    public UiRect? Progress;
    public float progressWidth = 743;
    public float progressHeight = 47;
    public UiTextBase? Description;
    public UiTextBase? ProgressText;
    public SceneNode? TubeContent;
    public List<UiImage> TubeImages = [];
    public UiImage? ThemeImage;
    public UiImage? BallImage;
    public ParticleBurst? ProgressEffect;
    public UiRect? ProgressEffectRect;
    public float ProgressEffectOffset = 744.0f;
    public ParticleBurst? RewardEffect;
    public float duration = 0.73f;
    /// <summary>
    /// Fractions of the full bar, 0 to 1, which Play multiplies by progressWidth and
    /// ProgressEffectOffset. They stay 0 unless set from outside, and the bar then fills to no
    /// width.
    /// </summary>
    public float _startProgress;
    public float _endProgress;
    public float _currentLevel;
    public float _targetLevel;
    /// <summary>
    /// Tells a late atlas callback that this script is gone.
    /// </summary>
    private bool _isDestory;
    private Atlas? _spriteAtlas;

    public UiRect? ContentRect => Content;

    public void Prepare()
    {
    }

    public void Play()
    {
        if (Progress is not null)
        {
            Tween.To(() => Progress.SizeDelta, v => Progress.SizeDelta = v, new Vector2(_endProgress * progressWidth, progressHeight), duration)
                .SetTarget(Progress).OnComplete(OnFillComplete);
        }

        ProgressEffect?.Play();
        RewardEffect?.Play();
        if (ProgressEffectRect is not null)
        {
            ProgressEffectRect.AnchoredPosition = new Vector2(ProgressEffectOffset * _startProgress, 0);
            ProgressEffectRect.TweenAnchorPosX(ProgressEffectOffset * _endProgress, duration);
        }
    }

    /// <summary>
    /// The level fields are floats, but whole values print without decimals: 3 and 10 give 4/10.
    /// The broadcast reaches VictoryDialog, which plays its next button's pop again.
    /// </summary>
    public void OnFillComplete()
    {
        if (ProgressText is not null)
        {
            ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _currentLevel + 1, _targetLevel);
        }

        UIEventCenter.Instance!.Broadcast(UIEventID.EndVictoryGroup);
    }

    /// <summary>
    /// The sprite arrives through the callback once the atlas is loaded, and the callback is not
    /// called at all if loading gave no atlas or the script was destroyed meanwhile. A caller
    /// should therefore not wait for it.
    /// </summary>
    public void SetIcon(string atlasName, string spriteKey, Action<Sprite?> callback)
    {
        EngineLog.Log("[SetIcon]: SpriteAtlas: " + atlasName + ", Sprite: " + spriteKey);
        AssetLoader.LoadSpriteAtlas(atlasName, atlas =>
        {
            // Nobody is left to use the atlas, so it goes straight back to the loader, and the
            // callback cannot touch destroyed images.
            if (_isDestory)
            {
                AssetLoader.ReleaseSpriteAtlas(atlas);
                return;
            }

            if (atlas is not null)
            {
                _spriteAtlas = atlas;
                callback(atlas.GetSprite(spriteKey));
            }
        });
    }

    protected override void OnDestroyed()
    {
        // Set first, so an atlas load still under way finds the flag when it completes.
        _isDestory = true;
        if (Progress is not null)
        {
            Tweens.Kill(Progress);
        }

        _ = _spriteAtlas;
    }
}
