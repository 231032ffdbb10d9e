using System.Globalization;
using Engine;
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
        if (!Changes(value, "adding", "undo"))
        {
            return before;
        }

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
        if (!Changes(value, "consuming", "undo"))
        {
            return (before, false);
        }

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
        if (!Changes(value, "adding", "extra-tube"))
        {
            return before;
        }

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
        if (!Changes(value, "consuming", "extra-tube"))
        {
            return (before, false);
        }

        var fromAd = Config.ConsumeTube(value);
        if (immediate && value <= before)
        {
            UIEventCenter.Instance!.Broadcast(UIEventID.OnPropTubeUpdate, before - value);
        }

        return (before, fromAd);
    }

    // The store ignores an amount of zero or less, so there is nothing to announce; a negative one is a caller's fault.
    private static bool Changes(int value, string doing, string what)
    {
        if (value > 0)
        {
            return true;
        }

        var line = string.Format(CultureInfo.InvariantCulture, "PropWallet: {0} {1} {2} props changes nothing.", doing, value, what);
        if (value < 0)
        {
            EngineLog.Error(line);
        }
        else
        {
            EngineLog.Warning(line);
        }

        return false;
    }
}
