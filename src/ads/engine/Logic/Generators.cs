/*
 * Splits a strategy's pool of configured units into request groups, with one generator for each
 * kind of group. A strategy first calls FindMatchedPlatformMediums, which filters the pool through
 * the subclass's IsMatched, then hands the result to CreateRequestGroup. That call sorts the units
 * through Order, turns them into ad parameters and lets the subclass's CreateGroup pick the group
 * type. Generators do not mark units as taken, so two of them offered the same pool can both match
 * one unit.
 */
namespace Adwyn.Core;

/// <summary>A predicate on one configured unit.</summary>
public delegate bool GroupMatchRule(PlatformMedium medium);

/// <summary>Picks its units out of a strategy's pool and builds one request group over them.</summary>
public interface IRequestGroupGenerator
{
    List<PlatformMedium> FindMatchedPlatformMediums(IReadOnlyList<PlatformMedium> mediums);

    /// <summary>
    /// Returns null when there is nothing to request, so a caller has to check before it starts the
    /// group.
    /// </summary>
    IRequestGroup? CreateRequestGroup(IReadOnlyList<PlatformMedium> matched);
}

/// <summary>What the generators share: the logic and token their groups are made with, and the unit conversion.</summary>
public abstract class BaseRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken) : IRequestGroupGenerator
{
    protected IControllerLogic ControllerLogic { get; } = controllerLogic ?? throw new ArgumentNullException(nameof(controllerLogic));

    protected CancelToken CancelToken { get; } = cancelToken;

    /// <summary>One unit parameter per unit, same order; in test mode each requests its platform's test unit id.</summary>
    public static AdParameter[] PlatformMediums2AdParameters(RequestParameter reqParam, IReadOnlyList<PlatformMedium> platformMediums)
    {
        var parameters = new AdParameter[platformMediums.Count];
        for (var i = 0; i < parameters.Length; i++)
        {
            // The client is looked up for each unit by its platform, while the ad format is that
            // of the whole request.
            parameters[i] = new AdParameter(platformMediums[i], PlatformExtension.GetPlatformClient(platformMediums[i].Platform), reqParam.AdFormat);
        }

        return parameters;
    }

    public List<PlatformMedium> FindMatchedPlatformMediums(IReadOnlyList<PlatformMedium> mediums)
    {
        var matched = new List<PlatformMedium>();
        foreach (var medium in mediums)
        {
            if (IsMatched(medium))
            {
                matched.Add(medium);
            }
        }

        return matched;
    }

    public IRequestGroup? CreateRequestGroup(IReadOnlyList<PlatformMedium> matched)
    {
        // An empty selection must not become a group, as that group would have no unit to load.
        if (matched is null || matched.Count == 0)
        {
            return null;
        }

        // Order runs before the conversion, so the position of a parameter in the array is already
        // its place in the group.
        return CreateGroup(PlatformMediums2AdParameters(ControllerLogic.ReqParam, Order(matched)));
    }

    /// <summary>The order of the units in the group: as offered unless the kind says otherwise.</summary>
    protected virtual IReadOnlyList<PlatformMedium> Order(IReadOnlyList<PlatformMedium> matched) => matched;

    /// <summary>
    /// Called for each unit in the pool, whatever its platform, so an override has to answer false
    /// for foreign units and not throw.
    /// </summary>
    protected abstract bool IsMatched(PlatformMedium medium);

    protected abstract IRequestGroup CreateGroup(AdParameter[] parameters);
}

public sealed class ParallelRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : BaseRequestGroupGenerator(controllerLogic, cancelToken)
{
    public static readonly GroupMatchRule DefaultRule = static m => m.Platform == Platform.Facebook;

    public static readonly GroupMatchRule MatchAllRule = static _ => true;

    /// <summary>
    /// Never null: it starts with the default rule and the setter replaces null by that rule, so
    /// IsMatched can call it unchecked.
    /// </summary>
    private GroupMatchRule _groupMatchRule = DefaultRule;

    public GroupMatchRule GroupMatchRule
    {
        get => _groupMatchRule;
        set => _groupMatchRule = value ?? DefaultRule;
    }

    public void SetGroupMatchRule(GroupMatchRule rule) => GroupMatchRule = rule;

    /// <summary>
    /// The rule is read at the time of matching; setting another one later does not change a list
    /// already returned.
    /// </summary>
    protected override bool IsMatched(PlatformMedium medium) => _groupMatchRule(medium);

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new ParallaxRequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class SerialRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : BaseRequestGroupGenerator(controllerLogic, cancelToken)
{
    // A waterfall: priced units by price, unpriced ones back at their places.
    protected override IReadOnlyList<PlatformMedium> Order(IReadOnlyList<PlatformMedium> matched) => GroupCore.SortByPriority4Serial(matched);

    /// <summary>
    /// Takes the whole pool, so the serial group also holds units that other generators match by
    /// platform.
    /// </summary>
    protected override bool IsMatched(PlatformMedium medium) => true;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new SerialRequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class CsMaxRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : BaseRequestGroupGenerator(controllerLogic, cancelToken)
{
    protected override bool IsMatched(PlatformMedium medium) => medium.Platform == Platform.Applovin;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new CsMaxRequestGroup(ControllerLogic, parameters, CancelToken);
}

public class CsMaxV5RequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : BaseRequestGroupGenerator(controllerLogic, cancelToken)
{
    /// <summary>
    /// Sealed so that the V7 generator below keeps the Applovin selection and can change only the
    /// group it builds.
    /// </summary>
    protected sealed override bool IsMatched(PlatformMedium medium) => medium.Platform == Platform.Applovin;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new CsMaxV5RequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class CsMaxV7RequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : CsMaxV5RequestGroupGenerator(controllerLogic, cancelToken)
{
    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new CsMaxV7RequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class CsV10RequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : BaseRequestGroupGenerator(controllerLogic, cancelToken)
{
    /// <summary>
    /// Units of three platforms go into one group here; for example Admob, Adx and Facebook in the
    /// pool give a group of the Admob and Facebook units.
    /// </summary>
    protected override bool IsMatched(PlatformMedium medium) => medium.Platform is Platform.Admob or Platform.Facebook or Platform.Applovin;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new CsV10RequestGroup(ControllerLogic, parameters, CancelToken, Platform.Admob);
}

public sealed class CsV10AdxRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : BaseRequestGroupGenerator(controllerLogic, cancelToken)
{
    /// <summary>
    /// Adx units are left out by the generator above, and here they get the same group type that
    /// the parallel generator builds.
    /// </summary>
    protected override bool IsMatched(PlatformMedium medium) => medium.Platform == Platform.Adx;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new ParallaxRequestGroup(ControllerLogic, parameters, CancelToken);
}
