/*
 * Watches the revenue of single ad impressions and sends an analytics event when one exceeds a
 * configured threshold. Bind hands the remote thresholds to the stored record; Collect then tests
 * an impression against the general list and the list of its ad format. Each list keeps the
 * thresholds it has passed, and those are saved, so they stay silent after a restart. Bind has to
 * come before Collect, since a list without thresholds fires nothing.
 */
using System.Globalization;
using System.Text;
using Engine;
using Keystel.DaraDozuroru;
using Velkit.Analysis;
using Velkit.Core;
using Velkit.Core.Model;

namespace Velkit.ValueEvents;

/// <summary>The remote eCPM thresholds: revenues of one impression, in currency units, per list.</summary>
[Serializable]
public class ECpmCondition
{
    [KeepNull]
    public double[]? interstitial_ecpm_threshold;

    [KeepNull]
    public double[]? rewarded_ecpm_threshold;

    [KeepNull]
    public double[]? banner_ecpm_threshold;

    [KeepNull]
    public double[]? ecpm_threshold;

    public double[]? InterstitialEcpmThreshold => interstitial_ecpm_threshold;

    public double[]? RewardedEcpmThreshold => rewarded_ecpm_threshold;

    public double[]? BannerEcpmThreshold => banner_ecpm_threshold;

    public double[]? EcpmThreshold => ecpm_threshold;
}

/// <summary>One list's thresholds and the ones already passed, which only grow.</summary>
[Serializable]
public class ECpmInfo
{
    public string key = string.Empty;
    /// <summary>
    /// The saved form of the passed thresholds; the set below is only a fast lookup over it, so
    /// both must gain the same value together.
    /// </summary>
    public List<double> acedRevenues = new();

    [NonSerialized]
    private HashSet<double>? _aced;

    public ECpmInfo()
    {
    }

    public ECpmInfo(string key) => this.key = key;

    public double[]? ECpmCondition { get; set; }

    /// <summary>
    /// Built on first use, after a load has filled the list. Later changes made to the list alone
    /// would not be seen.
    /// </summary>
    private HashSet<double> Aced => _aced ??= new HashSet<double>(acedRevenues);

    public bool IsAced(double threshold) => Aced.Contains(threshold);

    /// <summary>
    /// The comparison is strict and one impression can pass several thresholds: with 0.01, 0.05 and
    /// 0.1 listed, a revenue of 0.05 fires only 0.01, while 0.06 fires 0.01 and 0.05 if they are
    /// new. True means the record changed and the caller has to save it.
    /// </summary>
    public bool CheckRevenue(double revenue, IAnalysis? analysis)
    {
        var thresholds = ECpmCondition;
        if (thresholds is null)
        {
            CoreEventInfo.Debug(UserValueEventLogger.Instance, "[" + key + "] ECpmCondition is null");
            return false;
        }

        var any = false;
        foreach (var threshold in thresholds)
        {
            // Tested just before each one, so a threshold listed twice fires once.
            if (threshold < revenue && Aced.Add(threshold))
            {
                acedRevenues.Add(threshold);
                any = true;
                SendEvent(revenue, threshold, analysis);
            }
        }

        return any;
    }

    /// <summary>
    /// A failed send is logged and not rethrown, so the remaining thresholds are still tested and
    /// the caller still saves.
    /// </summary>
    public void SendEvent(double revenue, double threshold, IAnalysis? analysis)
    {
        var name = GetEventName(threshold);
        UserValueEventLogger.Instance.Log("[" + name + "] Ac", LogLevel.Info);
        try
        {
            analysis?.SendEvent(name, false, [new EventParameter("value", revenue)]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            UserValueEventLogger.Instance.Log("[" + name + "] the event could not be sent: " + e.Message, LogLevel.Error);
        }
    }

    /// <summary>
    /// The threshold is part of the event name, with the point turned into an underscore: key ecpm
    /// and 0.05 give ecpm_exceed_0_05. Changing this format renames the events.
    /// </summary>
    public string GetEventName(double threshold) => key + "_exceed_" + PlainDecimal(threshold).Replace('.', '_');

    /// <summary>The shortest round-trip digits written without an exponent: 1E-05 gives 0.00001.</summary>
    internal static string PlainDecimal(double value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        var e = text.IndexOfAny(['E', 'e']);
        if (e < 0)
        {
            return text;
        }

        var exponent = int.Parse(text.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = text[..e];
        var negative = mantissa.StartsWith('-');
        if (negative)
        {
            mantissa = mantissa[1..];
        }

        var point = mantissa.IndexOf('.');
        var digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        // Where the decimal point falls in the bare digits. For 1.5E-05 the digits are 15 and the
        // result is 1 - 5 = -4, so four zeros go before them: 0.000015.
        var intDigits = (point < 0 ? mantissa.Length : point) + exponent;
        var b = new StringBuilder();
        if (negative)
        {
            b.Append('-');
        }

        if (intDigits <= 0)
        {
            b.Append("0.").Append('0', -intDigits).Append(digits);
        }
        else if (intDigits >= digits.Length)
        {
            // The point lies at or past the last digit: 1E+16 has one digit and 17 integer places,
            // so 16 zeros are added.
            b.Append(digits).Append('0', intDigits - digits.Length);
        }
        else
        {
            b.Append(digits, 0, intDigits).Append('.').Append(digits, intDigits, digits.Length - intDigits);
        }

        return b.ToString();
    }
}

/// <summary>The persisted eCPM record: the four lists' passed thresholds.</summary>
[Serializable]
public class ECpmRecord
{
    public ECpmInfo interstitialInfo = new("interstitial_ecpm");
    public ECpmInfo rewardedInfo = new("rewarded_ecpm");
    public ECpmInfo bannerInfo = new("banner_ecpm");
    public ECpmInfo eCpmInfo = new("ecpm");

    public ECpmRecord() => Analysis = Vk.Resolve<IAnalysis>();

    public IAnalysis? Analysis { get; set; }

    public void Init(ECpmCondition? condition)
    {
        // Without a condition the lists keep the thresholds they had.
        if (condition is null)
        {
            return;
        }

        interstitialInfo.ECpmCondition = condition.interstitial_ecpm_threshold;
        rewardedInfo.ECpmCondition = condition.rewarded_ecpm_threshold;
        bannerInfo.ECpmCondition = condition.banner_ecpm_threshold;
        eCpmInfo.ECpmCondition = condition.ecpm_threshold;
    }

    public bool CheckECpmRevenue(double revenue) => eCpmInfo.CheckRevenue(revenue, Analysis);

    public bool CheckInterstitialRevenue(double revenue) => interstitialInfo.CheckRevenue(revenue, Analysis);

    public bool CheckRewardedRevenue(double revenue) => rewardedInfo.CheckRevenue(revenue, Analysis);

    public bool CheckBannerRevenue(double revenue) => bannerInfo.CheckRevenue(revenue, Analysis);
}

/// <summary>Fires each remote eCPM threshold once per install, on the first impression whose revenue passes it.</summary>
public class ECpmCollector
{
    public ECpmCollector(string recordKey) => RecordStorage = new JsonStorage<ECpmRecord>(recordKey);

    public JsonStorage<ECpmRecord> RecordStorage { get; }

    public ECpmRecord Record => RecordStorage.Data;

    /// <summary>
    /// Set by Bind and not reset; the reporter skips Collect until then.
    /// </summary>
    public bool IsAvailable { get; private set; }

    /// <summary>Draws the revenue the editor and inner-debug builds report.</summary>
    internal Random Random { get; set; } = Random.Shared;

    public void Bind(ECpmCondition condition)
    {
        Record.Init(condition);
        IsAvailable = true;
    }

    public void Collect(double revenue, UserValueAdFormat format)
    {
        if (App.IsEditor || Vk.IsInnerDebug)
        {
            // The reported revenue is replaced by a draw between 0.01 and 1, so thresholds passed
            // in these builds say nothing about the real ad.
            revenue = 0.01f + (Random.NextSingle() * 0.99f);
            UserValueEventLogger.Instance.Log(string.Format(CultureInfo.InvariantCulture, " eCPM : AdFormat:{0}, [Debug]Revenue:{1}", format, revenue), LogLevel.Info);
        }

        var record = Record;
        var sent = record.CheckECpmRevenue(revenue);
        // The |= does not short-circuit, so the format's own list is checked even when the general
        // list has already fired.
        sent |= format switch
        {
            UserValueAdFormat.Reward => record.CheckRewardedRevenue(revenue),
            UserValueAdFormat.Interstitial => record.CheckInterstitialRevenue(revenue),
            UserValueAdFormat.Banner => record.CheckBannerRevenue(revenue),
            _ => throw new ArgumentOutOfRangeException("adFormat", format, null),
        };

        // The file is written only when a new threshold was passed.
        if (sent)
        {
            Commit();
        }
    }

    public void Commit() => RecordStorage.Save();
}
