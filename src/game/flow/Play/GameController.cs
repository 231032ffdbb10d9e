/*
 * Runs one loaded game scene from its first frame to its removal. OnCreate publishes the instance,
 * OnStart hands over the canvases, and InitializeGame awaits the art before InitGame prepares the
 * pool and grid and calls StartLevel. First start, restart, next level and special level go
 * through StartLevel, which picks the data, books the start, clears the old board, builds the new
 * one and schedules the entry animation. Winning goes from CheckVictory to OnVictory,
 * CompleteLevel and then NextLevel. Timed work is tied to an attempt number and a list of routine
 * handles, both renewed at each level start. OperationCount counts running operations and moves
 * the state between Waiting and Executing.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Languages.Library;
using Runtime;
using Tubrio.Game.Ads;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;
using Board = Tubrio.Game.Board;

namespace Tubrio.Game.Play;

/// <summary>
/// The play session of the "Game" scene: builds, starts, restarts and wins levels, turns taps into selections and
/// moves, and runs the props. One instance per scene load; every scene load sets itself up.
/// </summary>
public sealed partial class GameController : Script, IGameController
{
    public const int QuilloHintIndex1 = 20;
    public const int QuilloHintIndex2 = 60;
    public const int QuilloHintIndex3 = 110;
    public const int FirstQuilloShow = 10;
    public const int VictoryWaitMs = 300;
    /// <summary>
    /// Milliseconds from the end of the waits in EnterSequence, not from StartLevel.
    /// </summary>
    public const int BottleCheckDelayMs = 1300;
    public const string DebugPanelAddress = "DebugPanel";

    /// <summary>
    /// True from the moment the scene's art has loaded until the current instance is destroyed.
    /// Until then the static LevelMode and LevelIndex give fallback values and RefreshSkins does
    /// nothing.
    /// </summary>
    private static bool _entered;
    private static int _levelIndex;

    private readonly LevelInfo _levelInfo = new();
    private readonly RoundInfo _roundInfo = new();
    private readonly FinishInfo _finishInfo = new();
    private readonly ActionInfo _actionInfo = new();
    /// <summary>
    /// Handles of the routines begun for the current attempt. The next StartLevel and OnDestroyed
    /// stop them, so a delayed step of an old board does not act on a new one.
    /// </summary>
    private readonly List<RoutineHandle> _attemptRoutines = [];
    private readonly StringBuilder _statesText = new(256);

    private GameState _state = GameState.OnCreate;
    private GamePlayFrom _enterFrom;
    private int _operationCount;
    private List<BottleEntity> _bottleEntities = [];
    private List<BallEntity> _ballEntities = [];
    private Stack<MoveAction<BottleEntity>> _actions = new();
    /// <summary>
    /// Set once InitializeGame reaches its subscriptions. A scene destroyed while its art is still
    /// loading has added no listeners, so OnDestroyed must not try to remove them.
    /// </summary>
    private bool _setUp;
    /// <summary>
    /// Name of the background texture now shown. RefreshSkins compares the wanted name with it and
    /// loads only when they differ.
    /// </summary>
    private string? _backgroundInUse;
    private int _attempt;

    public BottleEntity? additionalBottle;
    /// <summary>
    /// A start other than a restart sets this to the mode's full allowance. A restart keeps it, and
    /// the shortfall against the allowance tells how much of the extra bottle to rebuild.
    /// </summary>
    public int addBottleLimit;
    public SelectionHandle<BottleEntity>? lastSelection;
    public int guideStep;
    public bool revokeRewarding;
    public bool addTubeRewarding;
    public bool toNextRewarding;
    public bool isAdReward;
    public int testWinNum;

    // Entry timings in seconds.
    public float enterDelay = 0.2f;
    public float topEnterDelay = 0.2f;
    public float bannerEnterDelay = 0.2f;
    public float bottleEnterDelay = 0.1f;

    // Scene references, set by the scene's builder.
    public GamePool gamePool = null!;
    public TubrioGrid sortGrid = null!;
    public SpriteView? background;
    public NodeTransform? panelCanvas;
    public NodeTransform? popupCanvas;
    public ToastPopup? _toast;
    public AdLoadingPopup? _adLoading;
    public SceneNode? _gold;
    public GameUI gameUI_B = null!;
    public GameBottom gameBottom = null!;
    public ParticleBurst? completeEffect;
    public OrthoCamera? playgroundCamera;

    public static GameController? Instance { get; private set; }

    /// <summary>The next level built is a special level.</summary>
    public static bool ArriveSpecial { get; set; }

    public static SpecialMode SpecialMode { get; set; }

    /// <summary>Back to the start of a process (tests): the special-mode flags outlive the scene.</summary>
    public static void ResetShared()
    {
        ArriveSpecial = false;
        SpecialMode = default;
    }

    public static LevelMode LevelMode => Instance is null || !_entered ? LevelMode.Classic : Board.GameController.LevelMode;

    /// <summary>
    /// Without an entered scene the number comes from the highest reached position plus one, so
    /// position 0 reads as level 1. Inside a scene it is the index stored in the level data.
    /// </summary>
    public static int LevelIndex => Instance is null || !_entered ? LevelLibrary.MaxNormalLevel + 1 : _levelIndex;

    /// <summary>The cumulative number of level starts.</summary>
    public static int RankLid => GameArchives.Instance?.AnalysisArchive.GetStartGameCount() ?? 0;

    /// <summary>
    /// False without an instance and in each state but Waiting, so props are also closed while
    /// operations run.
    /// </summary>
    public static bool CanProp => Instance is { GameState: GameState.Waiting };

    public BoardTuning Tuning { get; } = BoardTuning.Shipped();

    public IReadOnlyList<BottleEntity> Bottles => _bottleEntities;

    public IReadOnlyList<BallEntity> Balls => _ballEntities;

    public GameUI GameUI => gameUI_B;

    public RoundInfo RoundInfo => _roundInfo;

    public LevelInfo LevelInfo => _levelInfo;

    public ActionInfo ActionInfo => _actionInfo;

    public FinishInfo FinishInfo => _finishInfo;

    public GamePlayFrom EnterFrom => _enterFrom;

    public int MoveCount => _actions.Count;

    /// <summary>Counts level starts in this scene; late callbacks compare it with the attempt they began in.</summary>
    public int Attempt => _attempt;

    public int RevokeCount => PropWallet.RevokeAmount;

    public int AddTubeCount => PropWallet.TubeAmount;

    public int GoldCount => PropWallet.GoldAmount;

    public GameState GameState
    {
        get => _state;
        set
        {
            // Assigning the current state again returns early and writes no log lines.
            if (value == _state)
            {
                return;
            }

            EngineLog.Log("当前游戏状态" + _state);
            EngineLog.Log("游戏状态更改" + value);
            _state = value;
        }
    }

    public int OperationCount
    {
        get => _operationCount;
        set
        {
            _operationCount = value;
            // The count steers the state only during play. In OnCreate or OnVictory it is stored
            // without a transition, so an animation that ends after the win cannot bring the board
            // back to Waiting.
            if (_state is GameState.Waiting or GameState.Executing)
            {
                GameState = Board.GameController.NextState(_state, value);
            }
        }
    }

    public void PlayCompleteEffect() => completeEffect?.Play();

    protected override void OnCreate()
    {
        Instance = this;
        // Board.GameController is a different type from this class, despite the shared name. It
        // holds the statics used while building a board: MaxSize, LevelMode and IsHideLevel.
        Board.GameController.Instance = this;
    }

    protected override void OnStart()
    {
        AnalysisFacade.TrackEvent("GameStartDebug5_GameScene");
        // Comes before InitializeGame because the level start pushes panels, such as the start
        // banner, through this manager.
        PanelManager.Shared.SetCanvases(panelCanvas, popupCanvas, _toast, _gold, _adLoading);
        if (GamehostRuntime.IsDebugPackage)
        {
            Debug.LevelConsole.Install();
            if (Templates.Contains(DebugPanelAddress))
            {
                AssetSystem.InstantiateAsync(DebugPanelAddress, popupCanvas);
            }
            else
            {
                EngineLog.Warning("The debug view is not in this build");
            }
        }

        AdManager.ShowBannerAd(string.Empty);
        // An async void call: OnStart does not wait for it, so the level may not exist yet when
        // OnStart returns.
        InitializeGame();
    }

    protected override void OnDestroyed()
    {
        if (_setUp)
        {
            if (LifeCircleManager.Instance is { } hub)
            {
                hub.OnFocusNoAd -= OnResumeWithoutAd;
            }

            GlobalState.Instance.OnLocalLanguageChangedEvent -= OnLanguageChanged;
            UIEventCenter.Instance!.RemoveListener(UIEventID.EndStartBanner, OnStartBannerEnd);
            UIEventCenter.Instance!.RemoveListener<int>(UIEventID.OnPropRevokeUpdate, OnPropCountChanged);
            UIEventCenter.Instance!.RemoveListener<int>(UIEventID.OnPropTubeUpdate, OnPropCountChanged);
            _levelInfo.Detach();
        }

        StopAttemptRoutines();
        // The next scene's controller may already have put itself here in its own OnCreate. The
        // check keeps an old instance from clearing the new one's entry.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            _entered = false;
        }

        if (ReferenceEquals(Board.GameController.Instance, this))
        {
            Board.GameController.Instance = null;
        }
    }

    private async void InitializeGame()
    {
        var started = Clock.RealtimeSinceStartup;
        try
        {
            await LoadRenderAssets();
        }
        catch (Exception e)
        {
            // Placeholder art is better than no level at all.
            EngineLog.Exception(e, "render assets of the game scene; playing with placeholder art");
        }

        // The scene can be destroyed during the await. Going on would mark the game as entered and
        // add listeners that nobody removes, since OnDestroyed has already run.
        if (IsDestroyed)
        {
            return;
        }

        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Load Render Time: {0}", (int)((Clock.RealtimeSinceStartup - started) * 1000)));
        LifeCircleManager.Instance?.TransferOut();

        // Per scene instance: a second load of the scene builds its own level.
        Board.GameController.IsEnteredGame = true;
        // Must come before InitGame: the StartLevel call inside it reaches RefreshSkins, which
        // returns at once while this is false.
        _entered = true;
        InitGame();
        _setUp = true;
        if (LifeCircleManager.Instance is { } hub)
        {
            hub.OnFocusNoAd += OnResumeWithoutAd;
        }

        GlobalState.Instance.OnLocalLanguageChangedEvent += OnLanguageChanged;
        UIEventCenter.Instance!.AddListener(UIEventID.EndStartBanner, OnStartBannerEnd);
        UIEventCenter.Instance!.AddListener<int>(UIEventID.OnPropRevokeUpdate, OnPropCountChanged);
        UIEventCenter.Instance!.AddListener<int>(UIEventID.OnPropTubeUpdate, OnPropCountChanged);
    }

    /// <summary>
    /// Loads the atlases one after another. A null result is logged and the next load still runs,
    /// but an exception skips the remaining loads and ends in the catch of InitializeGame.
    /// </summary>
    private async Task LoadRenderAssets()
    {
        if (await AssetLoader.LoadSpriteAtlasAsync(SkinAssets.BottleAtlasName) is { } bottles)
        {
            SkinAssets.SetBottleAtlas(bottles);
        }
        else
        {
            EngineLog.Error("The bottle skin atlas " + SkinAssets.BottleAtlasName + " did not load; placeholder art");
        }

        if (await AssetLoader.LoadSpriteAtlasAsync("BottleTypeAtlas") is { } types)
        {
            SkinAssets.SetCoverColorAtlas(types);
        }
        else
        {
            EngineLog.Error("The atlas BottleTypeAtlas did not load; placeholder art");
        }

        if (await AssetLoader.LoadSpriteAtlasAsync(SkinAssets.BallAtlasName) is { } balls)
        {
            SkinAssets.SetBallAtlas(balls);
        }
        else
        {
            EngineLog.Error("The ball skin atlas " + SkinAssets.BallAtlasName + " did not load; placeholder art");
        }

        if (background is not null && await AssetLoader.LoadTextureAsync(SkinAssets.BackgroundName) is { } texture)
        {
            background.Sprite = Sprite.Create(texture);
            _backgroundInUse = SkinAssets.BackgroundName;
        }

        // Position 0 is the first normal level, the only one that prepares the guide hand. It is
        // awaited here, before the board is built.
        if (LevelLibrary.CurrentNormalLevel == 0)
        {
            await gameBottom.SetGuideHand();
        }
    }

    public void InitGame()
    {
        // Keeps OperationCount from moving the state until StartLevel sets Waiting as its last
        // step.
        GameState = GameState.OnCreate;
        // Each scene load resumes at the highest reached level, even if an earlier scene was
        // playing a lower one.
        LevelLibrary.CurrentNormalLevel = LevelLibrary.MaxNormalLevel;
        gamePool.Initialize();
        AnalysisFacade.TrackEvent("GameStartDebug7_gamePool");
        _bottleEntities = [];
        _ballEntities = [];
        // The grid and the pool must be ready before StartLevel, which spawns from the pool and
        // lays out the grid.
        sortGrid.Init(playgroundCamera);
        AnalysisFacade.TrackEvent("GameStartDebug8_sortGrid");
        _roundInfo.Reset();
        _finishInfo.Reset();
        _actionInfo.Reset();
        AnalysisFacade.TrackEvent("GameStartDebug9_InitStatistics");
        StartLevel(GamePlayFrom.Start, false);
    }

    public void StartLevel(GamePlayFrom from, bool isAd)
    {
        // Raised before anything is built, so callbacks that captured the old number see that
        // their attempt is over.
        _attempt++;
        StopAttemptRoutines();
        // GetLevelData also sets Board.GameController.LevelMode, so the mode may be read only
        // after this call.
        var level = GetLevelData();
        _levelIndex = level.levelIndex;
        // BuildBottles passes MaxSize to each bottle as its capacity, so it has to be set before
        // the build.
        Board.GameController.MaxSize = level.bottleHeight;
        Board.GameController.IsHideLevel = level.isHideLevel;
        var mode = Board.GameController.LevelMode;
        // Asked before MarkArrived below records this level; asked afterwards, the answer would no
        // longer describe a first arrival.
        var firstArrive = LevelLibrary.IsFirstArrive(mode);
        var archives = GameArchives.Instance!;
        archives.AnalysisArchive.AddStartGameCount();
        _enterFrom = from;
        if (firstArrive)
        {
            if (mode == LevelMode.Classic)
            {
                archives.AnalysisArchive.AddLevelCount();
            }
            else
            {
                archives.AnalysisArchive.AddSpecialCount();
            }
        }

        LogGameNewStart(from, firstArrive);
        LevelProgressNotifier.Instance!.NotifyArrive(LevelLibrary.CurrentNormalLevel);
        LevelLibrary.MarkArrived(mode, _levelIndex);
        if (from == GamePlayFrom.Restart)
        {
            _levelInfo.Begin(_levelIndex, mode, true);
            // Logged before ResetRecords, while the round, finish and action records still hold
            // the figures of the attempt being given up.
            LogGameRestart(isAd);
            ResetRecords();
        }
        else
        {
            _levelInfo.Begin(_levelIndex, mode, false);
            ResetRecords();
            // Only a fresh arrival at level 20 zeroes this value; a restart of that level leaves
            // it as it is.
            if (_levelIndex == 20)
            {
                archives.DynamicArchive.Level20StartTime = 0;
            }
        }

        // From here the order matters: old entities go back to the pool before new ones are
        // spawned, and skins and layout walk the entity lists, so they follow the build.
        ClearLevel();
        BuildBottles(level.bottles, level.bottlesType);
        SetupAdditionalBottle(from);
        RefreshSkins();
        LayoutGrid();
        RefreshHud();
        _roundInfo.roundTimer!.StartTimer();
        OnEnter();
        // Set last, so taps and props that need Waiting find a complete board. The entry sequence
        // raises OperationCount later, once this state is in place.
        GameState = GameState.Waiting;
    }

    /// <summary>The level to build: a special position past the special set falls back to the normal level.</summary>
    private NormalLevel GetLevelData()
    {
        if (ArriveSpecial)
        {
            if (LevelLibrary.CurrentSpecialLevelData is { } special)
            {
                Board.GameController.LevelMode = LevelMode.Special;
                return special;
            }

            EngineLog.Warning($"No special level at position {LevelLibrary.CurrentSpecialLevel}; playing the normal level");
            // Cleared so that later starts do not look for the missing special level again.
            ArriveSpecial = false;
        }

        Board.GameController.LevelMode = LevelMode.Classic;
        return LevelLibrary.CurrentNormalLevelData;
    }

    private void ResetRecords()
    {
        _roundInfo.Reset();
        _finishInfo.Reset();
        _actionInfo.Reset();
    }

    public void ClearLevel()
    {
        foreach (var bottle in _bottleEntities)
        {
            gamePool.DespawnBottle(bottle);
        }

        foreach (var ball in _ballEntities)
        {
            gamePool.DespawnBall(ball);
        }

        guideStep = 0;
        // Writes the field and not the property, so no state transition is triggered. Operations
        // of the old attempt are simply forgotten.
        _operationCount = 0;
        isAdReward = false;
        var undo = PropWallet.RevokeAmount;
        // Each level start brings the undo stock to exactly 5: with 2 left, 3 are added; with 8, 3
        // are consumed; with 5, nothing happens.
        if (undo < 5)
        {
            PropWallet.AddRevoke(5 - undo, "null", false, true);
        }
        else if (undo > 5)
        {
            PropWallet.ConsumeRevoke(undo - 5, "null", true);
        }

        additionalBottle = null;
        lastSelection = null;
        _bottleEntities = [];
        _ballEntities = [];
        _actions = new Stack<MoveAction<BottleEntity>>();
    }

    public void BuildBottles(BottleData[] bottles, string[]? types)
    {
        for (var i = 0; i < bottles.Length; i++)
        {
            var balls = new List<BallEntity>();
            // A bottle without ball data is built empty.
            foreach (var data in bottles[i].balls ?? [])
            {
                var ball = gamePool.SpawnBall();
                ball.SetBall(data);
                balls.Add(ball);
                _ballEntities.Add(ball);
            }

            var bottle = gamePool.SpawnBottle();
            bottle.Setup(balls, Board.GameController.MaxSize);
            // Types are matched by position, and a missing or short list falls back to "0". With
            // two types and four bottles, bottles 2 and 3 get "0".
            bottle.SetType(i, types is { Length: > 0 } && i < types.Length ? types[i] : "0");
            _bottleEntities.Add(bottle);
            bottle.renderer.DoFade(false, 0, 0, null);
        }
    }

    /// <summary>
    /// On a restart the extra bottle is rebuilt to match what was already used. In classic mode the
    /// allowance is 4, so with 1 left it is created with 4 - 1 = 3; in special mode it gets the
    /// full MaxSize. If nothing was used, no extra bottle is made.
    /// </summary>
    public void SetupAdditionalBottle(GamePlayFrom from)
    {
        var allowance = AddTubeAllowance(Board.GameController.LevelMode);
        if (from != GamePlayFrom.Restart)
        {
            addBottleLimit = allowance;
        }
        else if (addBottleLimit < allowance)
        {
            CreateAdditionalBottle(Board.GameController.LevelMode == LevelMode.Special ? Board.GameController.MaxSize : allowance - addBottleLimit);
        }

        additionalBottle?.renderer.DoFade(false, 0, 0, null);
    }

    /// <summary>Puts the wanted skins on the level's bottles and balls, loading an atlas that is not in use yet.</summary>
    public void RefreshSkins()
    {
        if (!_entered)
        {
            return;
        }

        // If the atlas in use already belongs to the wanted skin, only the index is applied.
        // Otherwise the bottles keep their look until the load calls back.
        if (SkinAssets.BottleSkin == SkinAssets.InUseBottleSkin)
        {
            SetBottleSkins(SkinAssets.BottleSkin);
        }
        else if (SkinAssets.BottleAtlasName is { Length: > 0 } bottleAtlas)
        {
            AssetLoader.LoadSpriteAtlas(bottleAtlas, (name, atlas) =>
            {
                // The wanted skin may change while an atlas loads. If A is requested and then B,
                // A's callback finds a different wanted name and releases A; the same happens once
                // the scene is destroyed. The ball and background loads below follow the same
                // rule.
                if (name == SkinAssets.BottleAtlasName && !IsDestroyed)
                {
                    SkinAssets.SetBottleAtlas(atlas);
                    SetBottleSkins(SkinAssets.BottleSkin);
                }
                else
                {
                    AssetLoader.ReleaseSpriteAtlas(atlas);
                }
            });
        }

        if (SkinAssets.BallSkin == SkinAssets.InUseBallSkin)
        {
            SetBallSkins(SkinAssets.BallSkin);
        }
        else if (SkinAssets.BallAtlasName is { Length: > 0 } ballAtlas)
        {
            AssetLoader.LoadSpriteAtlas(ballAtlas, (name, atlas) =>
            {
                if (name == SkinAssets.BallAtlasName && !IsDestroyed)
                {
                    SkinAssets.SetBallAtlas(atlas);
                    SetBallSkins(SkinAssets.BallSkin);
                }
                else
                {
                    AssetLoader.ReleaseSpriteAtlas(atlas);
                }
            });
        }

        if (background is not null && SkinAssets.BackgroundName is { Length: > 0 } back && back != _backgroundInUse)
        {
            AssetLoader.LoadTexture(back, (name, texture) =>
            {
                if (name == SkinAssets.BackgroundName && background is not null && !IsDestroyed)
                {
                    background.Sprite = Sprite.Create(texture);
                    _backgroundInUse = name;
                }
                else
                {
                    AssetLoader.ReleaseTexture(texture);
                }
            });
        }
    }

    private void SetBottleSkins(int skin)
    {
        foreach (var bottle in _bottleEntities)
        {
            bottle.renderer.SkinIndex = skin;
        }
    }

    private void SetBallSkins(int skin)
    {
        foreach (var ball in _ballEntities)
        {
            ball.renderer.SkinIndex = skin;
        }
    }

    public static int AddTubeAllowance(LevelMode mode) => mode == LevelMode.Special ? 1 : 4;

    /// <summary>
    /// The grid receives a list built from the bottles present at this moment, so a change to
    /// _bottleEntities needs another call. Sizes are refreshed before the items are placed.
    /// </summary>
    public void LayoutGrid()
    {
        var items = new List<GridItem>(_bottleEntities.Count);
        foreach (var bottle in _bottleEntities)
        {
            items.Add(bottle.transformation);
        }

        sortGrid.SetItems(items);
        sortGrid.RefreshSize();
        sortGrid.Relocation();
    }

    public void RefreshHud()
    {
        GameUI.SetLevelText(Board.GameController.LevelMode, _levelIndex);
        GameUI.SetModeButtons(Board.GameController.LevelMode);
        GameUI.SetUndoCount(PropWallet.RevokeAmount);
        GameUI.SetTubeCount(PropWallet.TubeAmount, addBottleLimit);
        GameUI.SetActionButtonsVisible(LevelLibrary.CurrentNormalLevel > 0);
        // Starts hidden; the delayed step in OnEnter shows it again after topEnterDelay.
        GameUI.SetBasicGroupVisible(false);
        AdManager.ShowBannerAd(string.Empty);
    }

    private void OnEnter()
    {
        var attempt = _attempt;
        Track(StartRoutine(Delay(topEnterDelay, () =>
        {
            GameUI.SetBasicGroupVisible(true);
            GameUI.RebindAnimator();
        })));
        Track(StartRoutine(EnterSequence(attempt)));
    }

    private IEnumerator EnterSequence(int attempt)
    {
        // This is the notifier's own counter, not the OperationCount of this class. The entry
        // waits until the progress operations begun by StartLevel have finished.
        while (LevelProgressNotifier.OperationCount > 0)
        {
            yield return null;
        }

        // Yields at least once, so the increment below runs after StartLevel has set Waiting. In
        // an earlier state the setter would store the count without changing the state.
        yield return null;
        // Held for the whole bottle entry and given back at the end of EnterBottles.
        OperationCount++;
        Track(StartRoutine(Delay((int)(bannerEnterDelay * 1000) / 1000f, () => PanelManager.Shared.Push(PanelType.StartBanner))));
        Track(StartRoutine(EnterBottles(attempt)));
        Track(StartRoutine(Delay(BottleCheckDelayMs / 1000f, () =>
        {
            if (attempt == _attempt)
            {
                CheckBottleSpecial(_levelIndex);
            }
        })));
    }

    private IEnumerator EnterBottles(int attempt)
    {
        yield return new WaitSeconds((int)(enterDelay * 1000) / 1000f);
        // Seconds cut to whole milliseconds: 0.1 becomes 100 and then 0.1 s between two bottles.
        var step = (int)(bottleEnterDelay * 1000) / 1000f;
        // Walks a copy, because the list can change between two yields and a List enumerator
        // throws after a change.
        foreach (var bottle in _bottleEntities.ToArray())
        {
            if (attempt != _attempt)
            {
                yield break;
            }

            bottle.DoEnter();
            yield return new WaitSeconds(step);
        }

        // Only the attempt that raised the count may lower it. ClearLevel has already zeroed it
        // for a newer attempt, and a late decrement would take it to -1.
        if (attempt == _attempt)
        {
            OperationCount--;
        }
    }

    private static IEnumerator Delay(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    private void Track(RoutineHandle handle) => _attemptRoutines.Add(handle);

    /// <summary>
    /// Finished routines stay in the list too; it is emptied only here.
    /// </summary>
    private void StopAttemptRoutines()
    {
        foreach (var routine in _attemptRoutines)
        {
            routine.Stop();
        }

        _attemptRoutines.Clear();
    }

    public void CheckBottleSpecial(int index)
    {
        if (_enterFrom == GamePlayFrom.Restart)
        {
            return;
        }

        // Group C gets the first hint at level 10 instead of 20, so level 20 shows it nothing.
        // Levels 60 and 110 apply to both, and a restart never shows the dialog.
        var first = GameExperiments.IsGroupC(GameExperiments.Expspecial) ? FirstQuilloShow : QuilloHintIndex1;
        if (index == first || index == QuilloHintIndex2 || index == QuilloHintIndex3)
        {
            PushPanel(PanelType.BottleInfo, true, panel => (panel as Dialogs.BottleInfoDialog)?.Setup(index));
        }
    }

    /// <summary>Books a new highest completed count, then tells whether the board is won.</summary>
    public bool CheckVictory(string endColor)
    {
        var completed = 0;
        var incomplete = 0;
        // Empty bottles count on neither side. Three completed and two empty bottles give a win; a
        // single partly sorted bottle prevents it.
        foreach (var bottle in _bottleEntities)
        {
            if (bottle.IsCompleted())
            {
                completed++;
            }
            else if (!bottle.IsEmpty)
            {
                incomplete++;
            }
        }

        // Runs on each call, also when the answer is false, so this check is not a pure query.
        _finishInfo.RecordFinish(completed, _roundInfo.step, () => LogSameColorFinish(endColor));
        // The state test keeps a board that has already won from reporting a second victory.
        return incomplete == 0 && _state != GameState.OnVictory;
    }

    public void OnVictory()
    {
        // Set before the wait, so that during those 300 ms CheckVictory answers false and
        // finishing operations leave the state alone.
        GameState = GameState.OnVictory;
        var attempt = _attempt;
        Track(StartRoutine(Delay(VictoryWaitMs / 1000f, () =>
        {
            if (attempt != _attempt)
            {
                return;
            }

            gameBottom.HideGuideText();
            // A bottle may still be selected when the board is won. Its selection is cancelled and
            // the handle dropped before the banner opens.
            if (lastSelection is { } lifted)
            {
                lifted.Target.CancelNoCourse();
                lastSelection = null;
            }

            PanelManager.Shared.Push(PanelType.VictoryBanner);
        })));
    }

    /// <summary>Books the won level; the victory dialog calls it when it opens.</summary>
    public void CompleteLevel()
    {
        // Both clocks stop first, so the win log and the level record are written with times that
        // no longer run.
        _roundInfo.roundTimer?.PauseTimer();
        _levelInfo.Pause();
        var active = LifeCircleManager.Instance?.GameActiveInfo;
        if (active is not null)
        {
            active.passLevel++;
            // A win without a restart raises both counters; a win after one or more restarts
            // raises only passLevel.
            if (_levelInfo.RestartNum == 0)
            {
                active.winLevel++;
            }
        }

        testWinNum++;
        LogGameWin();
        var archives = GameArchives.Instance!;
        if (Board.GameController.LevelMode == LevelMode.Classic)
        {
            archives.UserConfig.LastPassedNormalLevel = _levelIndex;
            // Only classic wins add a record and advance the highest level. The position being
            // played is moved later, in NextLevel.
            BookLevel();
        }
        else
        {
            archives.UserConfig.LastPassedSpecialLevel = _levelIndex;
        }

        LevelProgressNotifier.Instance!.NotifyPass(LevelLibrary.CurrentNormalLevel);
    }

    private void BookLevel()
    {
        DynamicLevelSelector.Instance!.AddRecord(_levelIndex, _levelInfo.RestartNum, _levelInfo.LevelTime, _levelInfo.RevokeCount, _levelInfo.AddTubeCount, _roundInfo.RoundTime);
        LevelLibrary.AdvanceMaxLevel();
    }

    /// <summary>The victory dialog's continue: pops that dialog, not whatever is on top.</summary>
    public void NextLevel(BasePanel? caller = null)
    {
        // Read before LeaveSpecial, which switches the mode back to Classic.
        var special = Board.GameController.LevelMode == LevelMode.Special;
        // After a special level the normal position is where the player left it; never past the highest reached.
        if (!special || LevelLibrary.CurrentNormalLevel < LevelLibrary.MaxNormalLevel)
        {
            // A classic win always moves on by one. After a special level, position 4 with a
            // highest of 5 becomes 5, while position 5 with a highest of 5 stays.
            LevelLibrary.CurrentNormalLevel++;
        }

        PopCaller(caller);
        // Must precede StartLevel, because GetLevelData would otherwise see ArriveSpecial and
        // build another special level.
        LeaveSpecial();
        StartLevel(GamePlayFrom.Next, false);
    }

    public void EnterSpecial(BasePanel? caller = null)
    {
        PopCaller(caller);
        // Stays set until LeaveSpecial, so a restart builds the special level again.
        ArriveSpecial = true;
        StartLevel(GamePlayFrom.Next, false);
    }

    public void LeaveSpecial()
    {
        // Acts only when the level on the board is special; a flag set during a classic level is
        // kept.
        if (Board.GameController.LevelMode == LevelMode.Special)
        {
            ArriveSpecial = false;
            Board.GameController.LevelMode = LevelMode.Classic;
        }
    }

    internal static void PopCaller(BasePanel? caller)
    {
        var stack = PanelManager.Shared;
        if (caller is not null)
        {
            // A given caller that has already left the stack pops nothing, so the panel now on top
            // survives. Only a null caller pops the top one.
            if (stack.AllPanelStack.Contains(caller))
            {
                stack.Pop(caller, release: true);
            }
        }
        else
        {
            stack.Pop(release: true);
        }
    }

    private void OnResumeWithoutAd() => LogGameContinue();

    private void OnLanguageChanged(LocalLanguage language) => OnStartBannerEnd();

    /// <summary>
    /// Serves both the undo and the tube event, so it ignores the count passed in and reads both
    /// amounts from the wallet.
    /// </summary>
    private void OnPropCountChanged(int count)
    {
        GameUI.SetUndoCount(PropWallet.RevokeAmount);
        GameUI.SetTubeCount(PropWallet.TubeAmount, addBottleLimit);
    }

    /// <summary>Each bottle's colour code, bottom first and padded to its capacity, joined by ", ".</summary>
    public string BottleStatesText()
    {
        // The builder is shared between calls and must be cleared first, or the previous text
        // would lead the result.
        _statesText.Clear();
        for (var i = 0; i < _bottleEntities.Count; i++)
        {
            if (i > 0)
            {
                _statesText.Append(", ");
            }

            _statesText.Append(_bottleEntities[i].StackCode());
        }

        return _statesText.ToString();
    }

    public bool HaveEmpty() => _bottleEntities.Exists(b => b.IsEmpty);

    /// <summary>The world point of a screen point in the playground camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen) =>
        (playgroundCamera ?? OrthoCamera.Main)?.ScreenToWorldPoint(new Vector3(screen, 0)) ?? new Vector3(screen, 0);

    /// <summary>The screen point of a bottle's centre (developer tools tap there).</summary>
    public Vector2 BottleScreenPos(BottleEntity bottle)
    {
        var t = bottle.transformation;
        // Pos is at the bottle's foot, so half the height is added: a bottle of height 4 at y = 1
        // is tapped at y = 3. Unlike ScreenToWorld, this needs a camera to exist.
        var centre = t.Pos + new Vector3(0, t.Height / 2, 0);
        var s = (playgroundCamera ?? OrthoCamera.Main)!.WorldToScreenPoint(centre);
        return new Vector2(s.X, s.Y);
    }
}
