using System.Collections;
using Engine;
using Keystel.Loader;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Loader;

/// <summary>Start-up step three: load the game asset and hand its level sets and skins to the library.</summary>
public sealed class DataLoadModule : CoroutineModule
{
    private AssetHandle<GameAssets>? _handle;

    public override string Name => "DataModule";

    public override int Total => 20;

    /// <summary>The game asset's address (Assets/GameAsset).</summary>
    public static string Address => string.Format(System.Globalization.CultureInfo.InvariantCulture, GameAssets.AddressFormat, nameof(LoadAddress.Assets));

    /// <summary>True once the level sets and skins are registered; a failed load leaves it false.</summary>
    public bool LevelsLoaded { get; private set; }

    public AssetHandle<GameAssets>? Handle => _handle;

    protected override IEnumerator LoadWithCoroutine()
    {
        AnalysisFacade.TrackEvent("Load_DataLoadModule1_Start");
        EngineLog.Log("DataLoadModule1");
        _handle = AssetSystem.LoadAssetAsync<GameAssets>(Address);
        yield return _handle;

        AnalysisFacade.TrackEvent("Load_DataLoadModule2_Start");
        EngineLog.Log("DataLoadModule2");
        var assets = _handle.Result
            ?? throw new InvalidDataException($"{Address} could not be loaded: {_handle.OperationException?.Message ?? "no asset"}");
        SimpleLevelTable.Instance!.Init();
        LevelLibrary.LoadLevelSets(assets.levelAssets_B);
        LevelLibrary.LoadQuilloLevels(assets.levelAssets_quillo);
        LevelLibrary.LoadSelfLevels(assets.levelAssets_Self);
        LevelLibrary.LoadSelf108Levels(assets.levelAssets_108New);
        SkinAssets.RegisterAssets(assets.renderAssets);
        LevelsLoaded = true;
        AnalysisFacade.TrackEvent("Load_DataLoadModule3_Start");
        EngineLog.Log("DataLoadModule3");
    }
}
