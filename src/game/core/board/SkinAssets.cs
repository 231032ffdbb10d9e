/*
 * Maps skin numbers and ball colours to atlas names and sprites, in static state shared by its
 * callers. RegisterAssets fills the caches first; the atlas names then follow from the chosen skin
 * numbers, and the loaded atlases are handed to the Set methods, which release the one they
 * replace. Ball and bottle lookups return null until the skin is registered and an atlas is set. A
 * colour's place in its BallAsset decides its sprite number, so the order of the keys has to match
 * the atlas.
 */
using Engine;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Board;

/// <summary>A ball skin: the colours it draws, in sprite order (the colour at position p has sprite number p + 1).</summary>
public sealed class BallAsset
{
    public int index;
    public List<BallColor> keyData = [];

    public int Index => index;

    public void AddKey(BallColor color) => keyData.Add(color);

    public bool TryGetKeyIndex(BallColor color, out int position)
    {
        // A failed search also ends with position 0, the same as the first colour, so only the
        // return value tells them apart.
        position = keyData.IndexOf(color);
        if (position < 0)
        {
            position = 0;
            return false;
        }

        return true;
    }

    public int GetSpriteIndex(BallColor color)
    {
        if (!TryGetKeyIndex(color, out var position))
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Wrong ball render in index {0}, color {1}", position, color));
        }

        return position + 1;
    }
}

public sealed class BottleAsset
{
    public int _index;

    public int Index => _index;
}

public sealed class BackAsset
{
    public int _index;

    public int Index => _index;
}

/// <summary>The skins of balls, bottles and the background; part of the game's data asset.</summary>
public sealed class RenderAssets
{
    public BallAsset[] ballAssets = [];
    public BottleAsset[] bottleAssets = [];
    public BackAsset[] backAssets = [];

    /// <summary>The grey material for hidden balls, by name.</summary>
    public string GrayMat = "";

    /// <summary>The skins the game ships: ball skin 2 with the twelve colours and the grey mask, bottle skin 1, background 1.</summary>
    public static RenderAssets Shipped()
    {
        var ball = new BallAsset { index = 2 };
        // Walks BallColor by number, so the enum's order fixes the sprite numbers: Red gets 1, and
        // a value inserted before Gray would shift those after it.
        for (var c = BallColor.Red; c <= BallColor.Gray; c++)
        {
            ball.AddKey(c);
        }

        return new RenderAssets
        {
            ballAssets = [ball],
            bottleAssets = [new BottleAsset { _index = 1 }],
            backAssets = [new BackAsset { _index = 1 }],
            GrayMat = MaterialRef.Gray.Name,
        };
    }
}

/// <summary>The registry of skins by number, the atlases in use and the sprite lookups by name.</summary>
public static class SkinAssets
{
    public const int BackSkin = 1;

    private static Atlas? _ballAtlas;
    private static Sprite[] _ballSprites = [];
    private static Atlas? _bottleAtlas;
    private static Sprite[] _bottleSprites = [];
    private static Atlas? _bottleCoverColorAtlas;

    public static Dictionary<int, BallAsset> BallCache { get; } = [];

    public static Dictionary<int, BottleAsset> BottleCache { get; } = [];

    public static Dictionary<int, BackAsset> BackCache { get; } = [];

    public static int BallSkin { get; set; } = 2;

    public static int BottleSkin { get; set; } = 1;

    /// <summary>
    /// The skin number at the time the atlas was last set, or 0 before that; BallSkin is the chosen
    /// one and may differ until its atlas is set.
    /// </summary>
    public static int InUseBallSkin { get; private set; }

    public static int InUseBottleSkin { get; private set; }

    public static int InUseBackSkin { get; private set; }

    public static MaterialRef GrayMat { get; set; } = MaterialRef.Gray;

    /// <summary>
    /// Empty while the skin is not registered; a registered skin 2 gives BallAtlas_2.
    /// </summary>
    public static string BallAtlasName => BallCache.ContainsKey(BallSkin) ? Format("BallAtlas_{0}", BallSkin) : "";

    public static string BottleAtlasName => BottleCache.ContainsKey(BottleSkin) ? Format("BottleAtlas_{0}", BottleSkin) : "";

    public static string BackgroundName => BackCache.ContainsKey(BackSkin) ? Format("Ui_Game_Bg_{0}", BackSkin) : "";

    public static void RegisterAssets(RenderAssets? assets)
    {
        if (assets is null)
        {
            EngineLog.Error("资源为空");
            return;
        }

        // Null and empty arrays are both refused, and before anything is added, so a bad asset
        // leaves the caches as they were.
        if (assets.ballAssets is not { Length: > 0 } || assets.bottleAssets is not { Length: > 0 } || assets.backAssets is not { Length: > 0 })
        {
            EngineLog.Error("资源配置错误");
            return;
        }

        foreach (var ball in assets.ballAssets)
        {
            Add(BallCache, ball.Index, ball, "ball");
        }

        foreach (var bottle in assets.bottleAssets)
        {
            Add(BottleCache, bottle.Index, bottle, "bottle");
        }

        foreach (var back in assets.backAssets)
        {
            Add(BackCache, back.Index, back, "background");
        }

        // Only the grey material's own name selects it; a different name gives
        // MaterialRef.Default.
        GrayMat = assets.GrayMat == MaterialRef.Gray.Name ? MaterialRef.Gray : MaterialRef.Default;
    }

    public static void SetCoverColorAtlas(Atlas atlas)
    {
        // Setting the atlas already in use must not release it, since it stays in use.
        if (!ReferenceEquals(_bottleCoverColorAtlas, atlas))
        {
            AssetLoader.ReleaseSpriteAtlas(_bottleCoverColorAtlas);
        }

        _bottleCoverColorAtlas = atlas;
    }

    public static void SetBottleAtlas(Atlas atlas)
    {
        if (!ReferenceEquals(_bottleAtlas, atlas))
        {
            AssetLoader.ReleaseSpriteAtlas(_bottleAtlas);
        }

        _bottleAtlas = atlas;
        _bottleSprites = atlas.GetSprites();
        // Copies the chosen number at this moment, so BottleSkin has to name this atlas's skin
        // before the call; SetBallAtlas needs the same of BallSkin.
        InUseBottleSkin = BottleSkin;
    }

    public static void SetBallAtlas(Atlas atlas)
    {
        if (!ReferenceEquals(_ballAtlas, atlas))
        {
            AssetLoader.ReleaseSpriteAtlas(_ballAtlas);
        }

        _ballAtlas = atlas;
        _ballSprites = atlas.GetSprites();
        InUseBallSkin = BallSkin;
    }

    public static void ApplyBackground(UiTexture image, Texture texture)
    {
        // The image holds the old texture, so it has to be released before the assignment below
        // overwrites it.
        if (image.Texture is { } previous && !ReferenceEquals(previous, texture))
        {
            AssetLoader.ReleaseTexture(previous);
        }

        image.Texture = texture;
        image.Color = Color.White;
        InUseBackSkin = BackSkin;
    }

    /// <summary>
    /// Pads to two digits, as in GameBall2_03 and GameBall2_12. The prefix search needs this: an
    /// unpadded GameBall2_1 would also match GameBall2_10.
    /// </summary>
    public static string BallSpriteName(int skin, int spriteNumber) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "GameBall{0}_{1}", skin, spriteNumber < 10 ? "0" + spriteNumber : spriteNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Parts 0 to 3 map to 4 down to 1, and part 4 to 5: for skin 1, part 0 is Ui_Game_Tube01_04,
    /// part 3 is Ui_Game_Tube01_01 and part 4 is Ui_Game_Tube01_05.
    /// </summary>
    public static string BottlePartName(int skin, int part) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Ui_Game_Tube{0:00}_0{1}", skin, part == 4 ? 5 : 4 - part);

    /// <summary>
    /// Null means no such skin, no atlas or no matching sprite, but a registered skin that lacks
    /// the colour throws from GetSpriteIndex. The search covers the last atlas set, so the skin has
    /// to be one that atlas holds.
    /// </summary>
    public static Sprite? GetBallSprite(int skin, BallColor color)
    {
        if (!BallCache.TryGetValue(skin, out var asset) || _ballAtlas is null)
        {
            return null;
        }

        return FirstStartingWith(_ballSprites, BallSpriteName(skin, asset.GetSpriteIndex(color)));
    }

    /// <summary>The sprite of a bottle part (0 one-ball body, 1 bottom, 2 middle, 3 neck, 4 crown).</summary>
    public static Sprite? GetBottleSprite(int skin, int part)
    {
        if (!BottleCache.ContainsKey(skin) || _bottleAtlas is null)
        {
            return null;
        }

        return FirstStartingWith(_bottleSprites, BottlePartName(skin, part));
    }

    /// <summary>
    /// An unregistered skin falls back to number 1 instead of null. The number is not padded here:
    /// skin 2 with number 3 asks for ball_Color2_3.
    /// </summary>
    public static Sprite? GetCoverColorSprite(int ballSkin, BallColor color)
    {
        var number = BallCache.TryGetValue(ballSkin, out var asset) ? asset.GetSpriteIndex(color) : 1;
        return GetAtlasSprite("ball_Color" + ballSkin + "_" + number);
    }

    /// <summary>A sprite of the bottle-type atlas (cover colours, cover, glue and plaster pieces) by name.</summary>
    public static Sprite? GetAtlasSprite(string name) => _bottleCoverColorAtlas?.GetSprite(name);

    /// <summary>
    /// Afterwards RegisterAssets and the Set methods must run again before sprites can be found.
    /// </summary>
    public static void Reset()
    {
        BallCache.Clear();
        BottleCache.Clear();
        BackCache.Clear();
        BallSkin = 2;
        BottleSkin = 1;
        InUseBallSkin = InUseBottleSkin = InUseBackSkin = 0;
        _ballAtlas = _bottleAtlas = _bottleCoverColorAtlas = null;
        _ballSprites = _bottleSprites = [];
        GrayMat = MaterialRef.Gray;
    }

    /// <summary>
    /// Registering the same skins a second time logs an error for each and leaves the cached assets
    /// in place.
    /// </summary>
    private static void Add<T>(Dictionary<int, T> cache, int index, T asset, string kind)
    {
        if (!cache.TryAdd(index, asset))
        {
            EngineLog.Error($"{kind} skin {index} is listed twice; the first is kept");
        }
    }

    /// <summary>
    /// The first match in array order wins, so a prefix must be specific enough to fit one sprite;
    /// case counts.
    /// </summary>
    private static Sprite? FirstStartingWith(Sprite[] sprites, string prefix)
    {
        foreach (var sprite in sprites)
        {
            if (sprite.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                return sprite;
            }
        }

        return null;
    }

    private static string Format(string format, int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n);
}
