namespace Adwyn.Core;

/// <summary>A predicate on one configured unit.</summary>
public delegate bool GroupMatchRule(PlatformMedium medium);

/// <summary>Picks its units out of a strategy's pool and builds one request group over them.</summary>
public interface IRequestGroupGenerator
{
    List<PlatformMedium> FindMatchedPlatformMediums(IReadOnlyList<PlatformMedium> mediums);

    IRequestGroup? CreateRequestGroup(IReadOnlyList<PlatformMedium> matched);
}

/// <summary>What the generators share: the logic and token their groups are made with, and the unit conversion.</summary>
public abstract class RequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken) : IRequestGroupGenerator
{
    protected IControllerLogic ControllerLogic { get; } = controllerLogic ?? throw new ArgumentNullException(nameof(controllerLogic));

    protected CancelToken CancelToken { get; } = cancelToken;

    public virtual List<PlatformMedium> FindMatchedPlatformMediums(IReadOnlyList<PlatformMedium> mediums)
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
        if (matched is null || matched.Count == 0)
        {
            return null;
        }

        var format = ControllerLogic.ReqParam.AdFormat;
        var parameters = new AdParameter[matched.Count];
        for (var i = 0; i < parameters.Length; i++)
        {
            parameters[i] = new AdParameter(matched[i], PlatformExtension.GetPlatformClient(matched[i].Platform), format);
        }

        return CreateGroup(parameters);
    }

    protected abstract bool IsMatched(PlatformMedium medium);

    protected abstract IRequestGroup CreateGroup(AdParameter[] parameters);
}

public sealed class ParallelRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : RequestGroupGenerator(controllerLogic, cancelToken)
{
    public static readonly GroupMatchRule DefaultRule = static m => m.Platform == Platform.Facebook;

    public static readonly GroupMatchRule MatchAllRule = static _ => true;

    private GroupMatchRule _groupMatchRule = DefaultRule;

    public GroupMatchRule GroupMatchRule
    {
        get => _groupMatchRule;
        set => _groupMatchRule = value ?? DefaultRule;
    }

    protected override bool IsMatched(PlatformMedium medium) => _groupMatchRule(medium);

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new ParallaxRequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class SerialRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : RequestGroupGenerator(controllerLogic, cancelToken)
{
    // Every unit, most valuable first.
    public override List<PlatformMedium> FindMatchedPlatformMediums(IReadOnlyList<PlatformMedium> mediums) =>
        GroupCore.SortByPriority4Serial(mediums);

    protected override bool IsMatched(PlatformMedium medium) => true;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new SerialRequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class CsMaxRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : RequestGroupGenerator(controllerLogic, cancelToken)
{
    protected override bool IsMatched(PlatformMedium medium) => medium.Platform == Platform.Applovin;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new CsMaxRequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class CsMaxV5RequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : RequestGroupGenerator(controllerLogic, cancelToken)
{
    protected override bool IsMatched(PlatformMedium medium) => medium.Platform == Platform.Applovin;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new CsMaxV5RequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class CsMaxV7RequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : RequestGroupGenerator(controllerLogic, cancelToken)
{
    protected override bool IsMatched(PlatformMedium medium) => medium.Platform == Platform.Applovin;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new CsMaxV7RequestGroup(ControllerLogic, parameters, CancelToken);
}

public sealed class CsV10RequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : RequestGroupGenerator(controllerLogic, cancelToken)
{
    protected override bool IsMatched(PlatformMedium medium) => medium.Platform is Platform.Admob or Platform.Facebook or Platform.Applovin;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new CsV10RequestGroup(ControllerLogic, parameters, CancelToken, Platform.Admob);
}

public sealed class CsV10AdxRequestGroupGenerator(IControllerLogic controllerLogic, CancelToken cancelToken)
    : RequestGroupGenerator(controllerLogic, cancelToken)
{
    protected override bool IsMatched(PlatformMedium medium) => medium.Platform == Platform.Adx;

    protected override IRequestGroup CreateGroup(AdParameter[] parameters) => new ParallaxRequestGroup(ControllerLogic, parameters, CancelToken);
}
