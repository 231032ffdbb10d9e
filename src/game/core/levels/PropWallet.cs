using Tubrio.Game.Services;

namespace Tubrio.Game.Levels;

/// <summary>The props and gold with the UI updates they raise; every operation returns the amount held before it.</summary>
public static class PropWallet
{
    private static UserConfig? _config;

    /// <summary>The user store of the archives, taken at first use.</summary>
    public static UserConfig Config => _config ??= GameArchives.Instance!.UserConfig;

    public static int GoldAmount => Config.GetGold();

    public static int TubeAmount => Config.GetTubeAmount();

    public static int RevokeAmount => Config.GetRevokeAmount();

    public static void Reset() => _config = null;

    /// <summary>The page and from texts name where the change happened; they are not kept.</summary>
    public static int AddGold(int value, string page, string from, bool isAd, bool immediate)
    {
        var before = GoldAmount;
        Config.AddGold(value);
        return before;
    }

    public static int ConsumeGold(int value, string from, bool immediate)
    {
        var before = GoldAmount;
        Config.ConsumeGold(value);
        return before;
    }

    public static int AddRevoke(int value, string from, bool isAd, bool immediate)
    {
        var before = RevokeAmount;
        Config.AddRevoke(value, isAd ? value : 0);
        if (immediate)
        {
            UIEventCenter.Instance!.Broadcast(UIEventID.OnPropRevokeUpdate, before + value);
        }

        return before;
    }

    /// <summary>A refused consume (more than held) changes nothing and raises no update.</summary>
    public static (int Before, bool FromAd) ConsumeRevoke(int value, string from, bool immediate)
    {
        var before = RevokeAmount;
        var fromAd = Config.ConsumeRevoke(value);
        if (immediate && value <= before)
        {
            UIEventCenter.Instance!.Broadcast(UIEventID.OnPropRevokeUpdate, before - value);
        }

        return (before, fromAd);
    }

    public static int AddTube(int value, string from, bool isAd, bool immediate)
    {
        var before = TubeAmount;
        Config.AddTube(value, isAd ? value : 0);
        if (immediate)
        {
            UIEventCenter.Instance!.Broadcast(UIEventID.OnPropTubeUpdate, before + value);
        }

        return before;
    }

    public static (int Before, bool FromAd) ConsumeTube(int value, string from, bool immediate)
    {
        var before = TubeAmount;
        var fromAd = Config.ConsumeTube(value);
        if (immediate && value <= before)
        {
            UIEventCenter.Instance!.Broadcast(UIEventID.OnPropTubeUpdate, before - value);
        }

        return (before, fromAd);
    }
}
