/*
 * Builds a bottle's look from its capacity and skin, measures it for the grid and plays its
 * particles. InitPool must run before the first piece is added. A new capacity then goes through
 * Rebuild, which returns the old pieces to the pool and lays out new ones, after which
 * BottleTransformation takes its size from those pieces and BottleEffect moves its back burst. The
 * renderer keeps the last requested alpha, so rebuilt pieces match the current fade.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Services;

namespace Tubrio.Game.Board;

/// <summary>Draws a bottle from pooled sprite pieces: bottom, middles and neck by capacity, plus the template's fixed pieces.</summary>
public sealed class BottleRenderer : Component
{
    public const float BodyRawWidth = 1.38f;

    public static readonly Color NormalColor = Color.FromBytes(177, 178, 180);

    public NodeTransform RenderLocationParent = null!;
    public List<NodeTransform> RenderLocations = [];
    public RecyclePool<SpriteView> renderPool = null!;
    public List<SpriteView> renderList = [];
    public SpriteView HighlightRender = null!;
    public SpriteView BottomRender = null!;
    public SpriteView TopRender = null!;
    private int skinIndex = 1;
    private float _alpha = 1;

    public BottleEntity Entity { get; set; } = null!;

    public NodeTransform TopRect => TopRender.Transform;

    public float Alpha => _alpha;

    /// <summary>Pieces the pool turned away and destroyed.</summary>
    public int DestroyedPieces { get; private set; }

    /// <summary>
    /// A new skin rebuilds all pieces at the entity's capacity; the same skin only tints them
    /// again. Entity must be set before a change.
    /// </summary>
    public int SkinIndex
    {
        get => skinIndex;
        set
        {
            if (value == skinIndex)
            {
                ApplyColor();
                return;
            }

            skinIndex = value;
            Rebuild(Entity.MaxSize);
        }
    }

    /// <summary>
    /// Measured on the bottom piece, which AddPart puts first in the list; 0 before anything is
    /// built.
    /// </summary>
    public float BodyWidth => renderList.Count == 0 ? 0 : renderList[0].Bounds.Width;

    /// <summary>
    /// Follows the level's bottle height, not this bottle's capacity: height 4 gives 2 * 1.19 +
    /// 3.26 = 5.64.
    /// </summary>
    public static float BodyRawHeight => ((GameController.MaxSize - 2) * 1.19f) + 3.26f;

    public float BodyHeight
    {
        get
        {
            var sum = 0f;
            foreach (var piece in renderList)
            {
                sum += piece.Bounds.Height;
            }

            return sum;
        }
    }

    /// <summary>Makes the piece pool; the template calls it once the anchors exist.</summary>
    public void InitPool()
    {
        renderPool = new RecyclePool<SpriteView>(10, () => Nodes.Create("Renderer").AddComponent<SpriteView>())
        {
            OnRecycle = static s => s.Node.SetActive(false),
            OnReuse = static s => s.Node.SetActive(true),
        };
        // A piece the full pool turns away would otherwise stay in the scene, unparented and untracked.
        renderPool.OnRelease = s =>
        {
            DestroyedPieces++;
            Nodes.Destroy(s.Node);
        };
    }

    public void Rebuild(int size)
    {
        // Old pieces go back first so that the build can take them again. ApplyColor comes last
        // because a reused piece still has the colour of its earlier use.
        ReleaseParts();
        BuildBody(size);
        BuildTop(size);
        ApplyColor();
    }

    public void ReleaseParts()
    {
        foreach (var piece in renderList)
        {
            // A fade still running would go on changing the piece after the pool hands it out
            // again.
            Tweens.Kill(piece);
            renderPool.Put(piece);
        }

        renderList.Clear();
    }

    /// <summary>
    /// Stacks one piece on each anchor, bottom first. Capacity 1 uses sprite 0 alone, 2 uses
    /// sprites 1 and 3, and 4 uses 1, 2, 2, 3. Below 1 nothing is drawn.
    /// </summary>
    public void BuildBody(int size)
    {
        if (size < 1)
        {
            return;
        }

        // Checked before any piece is added, so a template with too few anchors fails with a clear
        // message and no half-built body.
        if (size > RenderLocations.Count)
        {
            throw new InvalidOperationException($"bottle {Entity.index}: capacity {size} needs {size} render anchors, the template has {RenderLocations.Count}");
        }

        if (size == 1)
        {
            AddPart(SkinAssets.GetBottleSprite(skinIndex, 0), 0, 0.22f);
            return;
        }

        AddPart(SkinAssets.GetBottleSprite(skinIndex, 1), 0, -0.05f);
        for (var k = 1; k <= size - 2; k++)
        {
            AddPart(SkinAssets.GetBottleSprite(skinIndex, 2), k, 0.005f);
        }

        AddPart(SkinAssets.GetBottleSprite(skinIndex, 3), size - 1, size == 2 ? 0.3f : 0.27f);
    }

    /// <summary>
    /// Sprite 4 is an extra piece: skins 2, 4 and 9 show it at the neck and skin 6 at the bottom.
    /// Without that sprite both places are switched off.
    /// </summary>
    public void BuildTop(int size)
    {
        TopRender.Node.SetActive(skinIndex is 2 or 4 or 9);
        var crown = SkinAssets.GetBottleSprite(skinIndex, 4);
        if (crown is not null)
        {
            TopRender.Sprite = crown;
            // The neck rises 1.2 for each unit of capacity: size 4 puts it at 4.8 + 0.68 = 5.48.
            TopRect.LocalPosition = new Vector3(0, (size * 1.2f) + 0.68f, 0);
        }
        else
        {
            TopRender.Node.SetActive(false);
        }

        if (skinIndex == 6 && crown is not null)
        {
            BottomRender.Node.SetActive(true);
            BottomRender.Sprite = crown;
        }
        else
        {
            BottomRender.Node.SetActive(false);
        }
    }

    public void AddPart(Sprite? sprite, int anchor, float offset)
    {
        var piece = renderPool.Get();
        piece.Sprite = sprite;
        piece.SortingLayerId = GameFlags.EntitySortingLayer();
        piece.Transform.SetParent(RenderLocations[anchor], false);
        // Scale and offset are written each time because a pooled piece keeps the values of its
        // last place.
        piece.Transform.LocalScale = Vector3.One;
        piece.Transform.LocalPosition = new Vector3(0, offset, 0);
        renderList.Add(piece);
    }

    /// <summary>
    /// Tints the body with NormalColor at the last requested alpha. The piece at the neck is not
    /// tinted here.
    /// </summary>
    public void ApplyColor()
    {
        var tint = NormalColor.WithAlpha(_alpha);
        foreach (var piece in renderList)
        {
            piece.Color = tint;
        }

        HighlightRender.Color = tint;
        BottomRender.Color = tint;
    }

    public void DoFade(bool animated, float endValue, float duration, Action? onComplete)
    {
        // Stored at once, not when the tween ends, so a Rebuild during a fade gives the new pieces
        // the final alpha.
        _alpha = endValue;
        if (animated)
        {
            var sequence = Tween.Sequence();
            // Makes the renderer the target of the sequence, so that Tweens.Kill(this) in
            // KillTweens finds it.
            sequence.SetTarget(this);
            foreach (var piece in renderList)
            {
                sequence.Join(piece.TweenFade(endValue, duration));
            }

            sequence.Join(HighlightRender.TweenFade(endValue, duration));
            sequence.Join(BottomRender.TweenFade(endValue, duration));
            sequence.Join(TopRender.TweenFade(endValue, duration));
            if (onComplete is not null)
            {
                sequence.OnComplete(onComplete);
            }

            return;
        }

        // The instant form writes plain white in place of the NormalColor tint, and onComplete
        // runs before the method returns.
        var white = Color.White.WithAlpha(endValue);
        foreach (var piece in renderList)
        {
            piece.Color = white;
        }

        HighlightRender.Color = white;
        BottomRender.Color = white;
        TopRender.Color = white;
        onComplete?.Invoke();
    }

    public void KillTweens()
    {
        Tweens.Kill(this);
        // The entry animation of BottleEntity moves this node, so its tween has to be stopped
        // along with the fades.
        Tweens.Kill(RenderLocationParent);
        foreach (var anchor in RenderLocations)
        {
            Tweens.Kill(anchor);
        }

        foreach (var piece in renderList)
        {
            Tweens.Kill(piece);
        }

        Tweens.Kill(HighlightRender);
        Tweens.Kill(BottomRender);
        Tweens.Kill(TopRender);
    }
}

/// <summary>The bottle's place on the board: its sizes for the grid, its ball slots and its tap hit test.</summary>
public sealed class BottleTransformation : GridItem
{
    public NodeTransform LocationParent = null!;
    public List<NodeTransform> BallLocations = [];
    public bool inited;
    public float rawWidth;
    public float rawHeight;
    public float width;
    public float height;

    public BottleEntity Entity { get; set; } = null!;

    public override float Width => Entity.renderer.BodyWidth;

    public override float Height => Entity.renderer.BodyHeight;

    /// <summary>
    /// The raw sizes are computed or constant, so the setters ignore what is written.
    /// </summary>
    public override float RawHeight
    {
        get => BottleRenderer.BodyRawHeight;
        set { }
    }

    public override float RawWidth
    {
        get => BottleRenderer.BodyRawWidth;
        set { }
    }

    public Vector3 BottomPos => Pos;

    /// <summary>
    /// Keeps only the bottle's x; y and z are 0.
    /// </summary>
    public Vector3 GuidePos => new(Pos.X, 0, 0);

    /// <summary>The origin is the bottom centre: inside from the left and bottom edges, outside at the right and top ones.</summary>
    public override bool ContainsPoint(Vector2 pos)
    {
        var p = Pos;
        var w = Width;
        // With x 0 and width 1.2, a tap at -0.6 hits and one at 0.6 does not, so two bottles that
        // touch can't both claim a tap. An unbuilt bottle has width 0 and is never hit.
        return pos.X >= p.X - (w / 2) && pos.X < p.X + (w / 2) && pos.Y >= p.Y && pos.Y < p.Y + Height;
    }

    /// <summary>
    /// Width and Height come from the renderer's pieces, so this has to run after Rebuild to store
    /// the new size.
    /// </summary>
    public void CacheSize(int size)
    {
        rawWidth = RawWidth;
        rawHeight = RawHeight;
        width = Width;
        height = Height;
        inited = true;
    }
}

/// <summary>The bottle's particle effects: the landing knock and the completion bursts.</summary>
public sealed class BottleEffect
{
    public ParticleBurst ForeCompleteParticle_4 = null!;
    public ParticleBurst ForeCompleteParticle_6 = null!;
    public ParticleBurst ForeCompleteParticle_8 = null!;
    public ParticleBurst BackCompleteParticle = null!;
    public List<ParticleBurst> CompleteColorParticleList = [];
    public ParticleBurst KnockParticle = null!;
    public NodeTransform? KnockLocation;
    public NodeTransform? CompleteBackLocation;
    public int maxSize;

    /// <summary>
    /// Sets the height of the back burst: 2.38 up to capacity 4, 3.58 for 6 and 4.78 for 8, which
    /// is 0.6 for each added place. Other capacities leave it where it was.
    /// </summary>
    public void SetSize(int size)
    {
        maxSize = size;
        CompleteBackLocation ??= BackCompleteParticle.Transform;
        float? y = size switch
        {
            <= 4 => 2.38f,
            6 => 3.58f,
            8 => 4.78f,
            _ => null,
        };
        if (y is { } height)
        {
            CompleteBackLocation.LocalPosition = new Vector3(0, height, 0);
        }
    }

    public void PlayComplete(Color color)
    {
        foreach (var system in CompleteColorParticleList)
        {
            // The colour is set before the bursts are played, so they start in the colour of the
            // completed bottle.
            system.StartColor = color;
        }

        PlayCompleteParticles();
    }

    public void PlayCompleteParticles()
    {
        // The front burst is chosen by capacity: up to 4, exactly 6 or exactly 8. For other
        // capacities only the back burst plays.
        if (maxSize < 5)
        {
            ForeCompleteParticle_4.Play();
        }
        else if (maxSize == 8)
        {
            ForeCompleteParticle_8.Play();
        }
        else if (maxSize == 6)
        {
            ForeCompleteParticle_6.Play();
        }

        BackCompleteParticle.Play();
    }

    /// <summary>
    /// Moves the one knock burst to the given world position before playing it; its transform is
    /// looked up on first use and then kept.
    /// </summary>
    public void PlayKnock(Vector3 point)
    {
        KnockLocation ??= KnockParticle.Transform;
        KnockLocation.Position = point;
        KnockParticle.Play();
    }
}
