namespace Adwyn.Core;

public partial class Mediation
{
    private readonly ILogicProducer[] _logicCreators =
    [
        new BnbLogicProducer(),
        new CsMaxLogicProducer(),
        new CsMaxV5LogicProducer(),
        new CsMaxV7LogicProducer(),
        new CsV10LogicProducer(),
        new CsV11LogicProducer(),
        new ParallelLogicProducer(),
    ];

    /// <summary>The strategy of a load: the first producer that knows the placement's mode, else bidding and waterfall.</summary>
    public IControllerLogic ProvideLogic(RequestParameter reqParam)
    {
        ArgumentNullException.ThrowIfNull(reqParam);
        foreach (var producer in _logicCreators)
        {
            if (producer.ProductLogic(reqParam) is { } logic)
            {
                return logic;
            }
        }

        return new BnbLogic(reqParam);
    }

    /// <summary>Counts a platform as initialised, for tests that skip the start-up.</summary>
    internal void MarkPlatformSupported(Platform platform, IPlatformClient client)
    {
        lock (_supportedPlatforms)
        {
            _supportedPlatforms[platform] = client;
        }
    }
}
