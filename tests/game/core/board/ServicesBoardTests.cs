/*
 * Covers the services around the board: timers, audio, asset loading, screen metrics, the
 * lifecycle hub, scene changes and the hint solver. Asynchronous work is started first and then
 * carried forward by stepping H until its task or callback is done; only after that is the result
 * awaited. Many services report through static hooks on CoreHooks, which the tests replace with
 * counters or lists. Statics such as Clock.TimeScale and SafeAreaSource are put back in a finally
 * block, because later tests read them too.
 */
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests.Board;

[Collection(BoardCollection.Name)]
public class ServicesBoardTests : BoardTest
{
    [Fact]
    public void TimersTickFromTheSecondFramePauseAndStop()
    {
        var timer = GameTimer.CreateTimer("roundTimer");
        timer.StartTimer();
        // Advance takes the current time, not a step. The first pass only sets the starting point
        // at 1, so the pass at 3.9 gives 2.9 elapsed, and TimeI cuts that to 2.
        TimerController.Advance(1f);
        Assert.Equal(0, timer.TimeF);
        TimerController.Advance(3.9f);
        Assert.Equal(2.9f, timer.TimeF, 4);
        Assert.Equal(2, timer.TimeI);
        timer.PauseTimer();
        TimerController.Advance(5f);
        Assert.Equal(2.9f, timer.TimeF, 4);
        // The paused timer keeps its 2.9, while unpausedTime goes on counting from the start: 5 -
        // 1 = 4.
        Assert.Equal(4f, timer.unpausedTime, 4);

        var duplicate = GameTimer.CreateTimer("roundTimer");
        // Reusing a name is logged but still returns a timer object, so the caller gets no null to
        // check for.
        Assert.Contains(Logged, l => l.Message == "指定的计时器已存在-[roundTimer]");
        duplicate.StartTimer();
        TimerController.Advance(6f);
        Assert.Equal(0, duplicate.TimeF);

        var completes = 0;
        timer.OnComplete += _ => completes++;
        timer.StopTimer();
        timer.StopTimer();
        // Each StopTimer call raises OnComplete, even the second, which finds no timer of that
        // name and logs it. Listeners must therefore tolerate being called twice.
        Assert.Equal(2, completes);
        Assert.Contains(Logged, l => l.Message == "指定的计时器不存在-[roundTimer]");
        Assert.False(TimerController.InGoldCollingDown());
        TimerController.InitGoldTimer();
        Assert.False(TimerController.InGoldCollingDown());
    }

    [Fact]
    public void ATimerListenerMayStopTimersDuringThePass()
    {
        var a = GameTimer.CreateTimer("a");
        var b = GameTimer.CreateTimer("b");
        a.StartTimer();
        b.StartTimer();
        a.OnTime += _ => b.StopTimer();
        // This pass only sets the starting time. Listeners run on the next one, where a stops b in
        // the middle of the loop. The loop must survive the removal and skip b, whose time would
        // otherwise read 1.
        TimerController.Advance(0);
        TimerController.Advance(1);
        Assert.Null(TimerController.FindTimer("b"));
        Assert.Equal(0, b.TimeF);
    }

    private AudioManager Audio()
    {
        var audio = Nodes.Create("Audio").AddComponent<AudioManager>();
        // Lets one frame pass after the component is added, before a test plays its first clip.
        H.Step();
        return audio;
    }

    [Fact]
    public void AudioIsSilentWithTheSwitchOffAndPoolsItsSources()
    {
        CoreHooks.SoundEnabled = static () => false;
        var audio = Audio();
        var clip = new SoundClip("c", 0.5f);
        audio.PlayEffect(clip, true, 128, false);
        Assert.Equal(0, audio.CreatedSources);

        // The switch is read at each play, so turning it on takes effect on the manager that was
        // silent a moment ago.
        CoreHooks.SoundEnabled = static () => true;
        for (var i = 0; i < 11; i++)
        {
            audio.PlayEffect(clip, true, 128, false);
        }

        // Important sounds are not held to ten sources: the eleventh gets one of its own. Once the
        // half-second clips have ended, the pool keeps ten and destroys the extra one, which shows
        // a frame later.
        Assert.Equal(11, audio.CreatedSources);
        H.StepFrames(40);
        Assert.Equal(10, audio.IdleCount);
        H.Step();
        Assert.Equal(10, audio.AudioPool!.Transform.Children.Count(c => !c.Node.IsDestroyed));
    }

    [Fact]
    public void AudioStealsTheOldestUnimportantSourceAndFreesAStolenOnceClip()
    {
        var audio = Audio();
        var once = new SoundClip("once", 5f);
        audio.PlayEffect(once, false, 128, true);
        audio.PlayEffect(once, false, 128, true);
        // The last argument marks a clip that may sound only once at a time, so the second request
        // is dropped while the first still plays.
        Assert.Single(audio.Working);
        var oldest = audio.Working[0].audioSource;
        for (var i = 0; i < 9; i++)
        {
            audio.PlayEffect(new SoundClip("n" + i, 5f), false, 128, false);
        }

        // One once clip and nine others fill the ten sources. An unimportant eleventh creates no
        // source but takes over the oldest, which was playing the once clip.
        audio.PlayEffect(new SoundClip("late", 5f), false, 128, false);
        Assert.Equal(10, audio.CreatedSources);
        Assert.Equal("late", oldest.Clip!.Name);
        // The once clip lost its source without finishing. It must be playable again, so the steal
        // has to clear its playing mark too.
        audio.PlayEffect(once, false, 128, true);
        Assert.Contains(audio.Working, c => c.audioSource.Clip == once);
    }

    [Fact]
    public void EveryClipTheBoardAsksForShips()
    {
        var tuning = BoardTuning.Shipped();
        var manifest = File.ReadAllText(Path.Combine(App.AssetRoot, "manifest.json"));
        // The numbered names are built from the shipped tuning, so changing an index there to a
        // clip that is not in the manifest fails here. The search includes the quotes, so one name
        // cannot match as the beginning of a longer one.
        string[] clips =
        [
            $"buttonClick{tuning.clickIndex}", $"Bottle_Active{tuning.activeSoundsIndex}", $"complete{tuning.completeIndex}",
            $"victory{tuning.victoryIndex}", "CoverUnlock", "GlueUnlock", "GessoUnclock", "Coin_multi", "Coin_one", "Reward_shining",
            .. Enumerable.Range(1, 6).Select(i => $"moveBallRandom-0{i}"),
        ];
        Assert.All(clips, c => Assert.Contains($"\"Sound/{c}\"", manifest, StringComparison.Ordinal));
    }

    [Fact]
    public void LoaderAddressesReleasesAndNeverCallsBackOnAFailedLoad()
    {
        Assert.Equal("Panel/Settings", AssetLoader.Address(LoadAddress.Panel, "Settings"));
        Assert.Equal("Item/UI_Hand_Fx", AssetLoader.Address(LoadAddress.Item, "UI_Hand_Fx"));
        var called = false;
        // A failed load does not run the callback, not even with null. Code that waits for it
        // needs another way to notice the failure.
        AssetLoader.LoadTexture("NoSuchTexture", (_, _) => called = true);
        H.StepFrames(3);
        Assert.False(called);
        AssetLoader.ReleaseTexture(new Texture("loose", 1, 1));

        var plain = Nodes.Create("plain");
        // A node that did not come from the loader is simply destroyed, and releasing it a second
        // time is accepted.
        AssetLoader.ReleaseObject(plain);
        H.Step();
        Assert.True(plain.IsDestroyed);
        AssetLoader.ReleaseObject(plain);

        Atlas? atlas = null;
        AssetLoader.LoadSpriteAtlas("BallAtlas_2", a => atlas = a);
        Assert.True(H.RunUntil(() => atlas is not null, 10));
        AssetLoader.ReleaseSpriteAtlas(atlas);
    }

    [Fact]
    public async Task AssetManagerCountsReferencesAndSharesAConcurrentLoad()
    {
        var manager = Nodes.Create("Assets").AddComponent<AssetManagerNew>();
        var first = manager.LoadAssetAsync<Atlas>("BottleAtlas_1");
        // The second request arrives while the first is still loading. Both get the same atlas and
        // each adds a reference, so the entry goes only after two releases.
        var second = manager.LoadAssetAsync<Atlas>("BottleAtlas_1");
        H.RunUntil(() => first.IsCompleted && second.IsCompleted, 30);
        Assert.Same(await first, await second);
        Assert.Equal(2, manager.Entries["BottleAtlas_1"].RefCount);
        manager.ReleaseAsset("BottleAtlas_1");
        Assert.True(manager.Entries.ContainsKey("BottleAtlas_1"));
        manager.ReleaseAsset("BottleAtlas_1");
        Assert.False(manager.Entries.ContainsKey("BottleAtlas_1"));

        var failed = manager.LoadAssetAsync<Atlas>("Nothing");
        H.RunUntil(() => failed.IsCompleted, 30);
        // A failed load yields null and a log entry, not a faulted task, so callers have to check
        // the result.
        Assert.Null(await failed);
        Assert.Contains(Logged, l => l.Message == "资源加载失败: Nothing");
        Assert.True(manager.PreloadGroup("none").IsCompleted);
    }

    [Fact]
    public void ScreenMetrics()
    {
        ScreenAdapter.SetScreen(1080, 2400, 420);
        // At this width the camera size is half the height at 100 pixels per unit: 2400 / 2 / 100
        // = 12, and 1920 gives 9.6.
        Assert.Equal(12f, ScreenAdapter.CameraSize, 4);
        ScreenAdapter.SetScreen(1080, 1920, 420);
        Assert.Equal(9.6f, ScreenAdapter.CameraSize, 4);
        Assert.Equal(ScreenAdapter.DesignRatio, ScreenAdapter.ActualRatio, 5);
        ScreenAdapter.SetScreen(720, 1280, 320);
        Assert.Equal(540, ScreenAdapter.ScalePx(360), 3);
        // At 320 dpi, 60 dp is 60 × 320 / 160 = 120 screen pixels. The 720-wide screen is then
        // scaled to 1080, a factor of 1.5, which gives 180. The same factor turns 360 into 540
        // above.
        Assert.Equal(180f, ScreenAdapter.DpToPx(60), 3);
        Assert.Equal(9.56f, ScreenAdapter.Special84Width, 4);
        Assert.Equal(8.58f, ScreenAdapter.Special65Width, 4);
    }

    [Fact]
    public void SafeAreaAppliesOnceUntilItChanges()
    {
        var area = new RectF(0, 0, 1080, 1800);
        // The lambda reads the variable and not a copy, so assigning a new rectangle below is
        // enough to simulate a change. The log then holds one entry for each distinct area, not
        // one for each frame.
        SafeAreaAdaption.SafeAreaSource = () => area;
        try
        {
            Nodes.Create("Safe").AddComponent<SafeAreaAdaption>();
            H.StepFrames(3);
            Assert.Single(Logged, l => l.Message.StartsWith("Safe Area Adaption", StringComparison.Ordinal));
            area = new RectF(0, 60, 1080, 1740);
            H.StepFrames(2);
            Assert.Equal(2, Logged.Count(l => l.Message.StartsWith("Safe Area Adaption", StringComparison.Ordinal)));
        }
        finally
        {
            SafeAreaAdaption.SafeAreaSource = static () => ScreenInfo.SafeArea;
        }
    }

    [Fact]
    public void HubTurnsPauseAndResumeIntoEventsAndCounters()
    {
        var events = new List<string>();
        var saves = 0;
        var continues = 0;
        var quits = 0;
        CoreHooks.TrackEvent = (name, p) => events.Add(p is null ? name : name + " " + string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value)));
        CoreHooks.SaveStatistics = () => saves++;
        CoreHooks.AddContinueInLevel = () => continues++;
        CoreHooks.AddQuitInLevel = () => quits++;
        var hub = Nodes.Create("Hub").AddComponent<LifeCircleManager>();
        var noAd = 0;
        hub.OnFocusNoAd += () => noAd++;

        hub.GameActiveInfo.passLevel = 3;
        hub.HandlePause(true);
        // Coming back reports an open, resets passLevel and saves for the second time. The
        // continue counter stays at zero because no level has been entered.
        hub.HandlePause(false);
        Assert.Equal(["app_quit", "app_open open_scene=icon"], events);
        Assert.Equal(0, hub.GameActiveInfo.passLevel);
        Assert.Equal(2, saves);
        Assert.Equal(0, continues);

        hub.IsNotificationClick = true;
        // The notification flag is used up by one resume: the first open is reported as push, the
        // next as icon again.
        hub.HandlePause(false);
        hub.HandlePause(false);
        Assert.Equal(["app_open open_scene=push", "app_open open_scene=icon"], events.Skip(2));

        GameController.IsEnteredGame = true;
        // An ad pause is not a real exit. Neither half sends an event and passLevel is kept, but
        // the continue still counts. The resume clears the flag and does not raise OnFocusNoAd,
        // which stays at the three earlier resumes.
        GameFlags.IsAdPause = true;
        hub.GameActiveInfo.passLevel = 2;
        hub.HandlePause(true);
        hub.HandlePause(false);
        Assert.Equal(4, events.Count);
        Assert.Equal(2, hub.GameActiveInfo.passLevel);
        Assert.False(GameFlags.IsAdPause);
        Assert.Equal(1, continues);
        Assert.Equal(3, noAd);

        // Special levels are left out of both in-level counters, so a resume and a quit here
        // change neither. Only the quit in Classic mode is counted.
        GameController.LevelMode = LevelMode.Special;
        hub.HandlePause(false);
        hub.HandleQuit();
        Assert.Equal(1, continues);
        Assert.Equal(0, quits);
        GameController.LevelMode = LevelMode.Classic;
        hub.HandleQuit();
        Assert.Equal(1, quits);
        Assert.Equal("app_kill", events[^1]);
    }

    [Fact]
    public void FrameAndConditionWaitsRunOnTheHub()
    {
        Nodes.Create("Hub").AddComponent<LifeCircleManager>();
        var log = new List<int>();
        DelayUtil.DoDelayForFrame(0, () => log.Add(0));
        DelayUtil.DoDelayForFrame(2, () => log.Add(2));
        DelayUtil.DoWait(() => true, () => log.Add(9));
        // A delay of zero frames and a condition that already holds run inside the call itself, so
        // callers must be ready for the action before the method returns. The two-frame delay
        // needs two steps.
        Assert.Equal([0, 9], log);
        H.Step();
        Assert.Equal([0, 9], log);
        H.Step();
        Assert.Equal([0, 9, 2], log);
    }

    [Fact]
    public async Task CanSolveAndHintFromTheWorkerFilledCache()
    {
        Build(Level(4, "abab", "baba", "", ""));
        var solver = new BoardSolver(Controller);
        Assert.True(solver.CanSolve());
        var hint = solver.Hint();
        Assert.True(H.RunUntil(() => hint.IsCompleted, 200));
        var (from, to) = await hint;
        // Both filled bottles are full, so a legal first move can only go from bottle 0 or 1 to
        // one of the empty bottles 2 and 3.
        Assert.InRange(from, 0, 1);
        Assert.InRange(to, 2, 3);
        Assert.Equal(0, Controller.OperationCount);
        Assert.True(solver.HasCachedSolution());
    }

    [Fact]
    public async Task HintOnAnUnsolvableBoardEndsAfterItsWaitsWithTheCountRestored()
    {
        // Two full bottles and no empty one leave no legal move, so the search cannot succeed.
        Build(Level(2, "ab", "ba"));
        var solver = new BoardSolver(Controller);
        Assert.False(solver.CanSolve());
        var hint = solver.Hint();
        // The hint holds one operation while it waits, which puts the board in Executing. It has
        // to give that back on each way out, or the board would stay locked.
        Assert.Equal(1, Controller.OperationCount);
        Assert.Equal(GameState.Executing, Controller.State);
        Assert.True(H.RunUntil(() => hint.IsCompleted, 300));
        Assert.Equal((-1, -1), await hint);
        Assert.Equal(0, Controller.OperationCount);
        Assert.Equal(GameState.Waiting, Controller.State);

        // A worker that throws must not leave the hint waiting for a result: the task still ends
        // and the count is restored.
        var broken = new BoardSolver(Controller) { WorkerSearch = (_, _) => throw new InvalidOperationException("worker") };
        var again = broken.Hint();
        Assert.True(H.RunUntil(() => again.IsCompleted, 300));
        Assert.Equal(0, Controller.OperationCount);
    }

    [Fact]
    public void TheTransitionFadesInAndOutOnUnscaledTimeAndCallsItsPhases()
    {
        var node = CoreServices.Create();
        var hub = LifeCircleManager.Instance!;
        var phases = new List<string>();
        hub.OnTransferInStart += () => phases.Add("in start");
        hub.OnTransferInEnd += () => phases.Add("in end");
        hub.OnTransferOutStart += () => phases.Add("out start");
        hub.OnTransferOutEnd += () => phases.Add("out end");
        var group = hub.TransferAnimator!.Node.GetComponent<CanvasGroup>()!;
        // Stops scaled time, so the fade can progress only if it runs on unscaled time, as a
        // paused game requires.
        Clock.TimeScale = 0;
        try
        {
            hub.TransferIn();
            H.StepFrames(5);
            Assert.Equal(["in start"], phases);
            // After five frames the fade must be partly done, which rules out a jump to the end.
            // Within 30 frames it is complete and the end phase has been called.
            Assert.InRange(group.Alpha, 0.01f, 0.99f);
            H.StepFrames(25);
            Assert.Equal(["in start", "in end"], phases);
            Assert.Equal(1f, group.Alpha);
            hub.TransferOut();
            H.StepFrames(30);
            Assert.Equal(["in start", "in end", "out start", "out end"], phases);
            Assert.Equal(0f, group.Alpha);
            Assert.Equal("Idle", hub.TransferAnimator.CurrentState);
        }
        finally
        {
            Clock.TimeScale = 1;
        }

        // After fading out, the overlay must also stop catching touches, or the invisible group
        // would block the screen beneath it.
        Assert.False(group.BlocksRaycasts);
        Assert.NotNull(node);
    }

    [Fact]
    public void ConsoleLinesDriveTheHub()
    {
        var events = new List<string>();
        CoreHooks.TrackEvent = (name, _) => events.Add(name);
        CoreServices.Create();
        H.Step();
        // Delivered lines are given frames to be handled, and must produce the same events as
        // direct HandlePause calls.
        NativeLibs.Console.Deliver(HubConsole.Pause);
        H.StepFrames(2);
        NativeLibs.Console.Deliver(HubConsole.Resume);
        H.StepFrames(2);
        Assert.Equal(["app_quit", "app_open"], events);
    }

    [Fact]
    public void SceneLoadsStartOnceAndEmptyThePanelsOnActivation()
    {
        SceneCatalog.Register("Home", 2, _ => { });
        var cleared = 0;
        FlowLink.ClearPanels = () => cleared++;
        // The manager is a singleton, so it is reset before and after the test to keep a loaded
        // scene from carrying over into another one.
        GameSceneManager.ResetInstance();
        var manager = GameSceneManager.Instance!;
        manager.BeginLoadScene(Services.Scenes.Home);
        var first = manager.SceneLoadAsyncOperation;
        manager.BeginLoadScene(Services.Scenes.Home);
        // A repeated request for the scene being loaded keeps the running operation. Panels are
        // then cleared once, when the scene becomes active and not when loading begins.
        Assert.Same(first, manager.SceneLoadAsyncOperation);
        manager.ActivateScene(Services.Scenes.Home);
        Assert.True(H.RunUntil(() => first!.IsDone, 30));
        H.Step();
        Assert.Equal(Services.Scenes.Home, manager.CurrentScene);
        Assert.Equal(1, cleared);
        GameSceneManager.ResetInstance();
    }

    [Fact]
    public void InstancesMadeByTheLoaderAreReleasedThroughTheirHandle()
    {
        Templates.Register("Panel/Settings", () => Nodes.Create("Settings"));
        SceneNode? made = null;
        // The final false asks for an inactive node, so the caller can prepare it before it is
        // shown.
        AssetLoader.InstantiateAsync(LoadAddress.Panel, "Settings", null, n => made = n, false);
        Assert.True(H.RunUntil(() => made is not null, 10));
        Assert.False(made!.ActiveSelf);
        AssetLoader.ReleaseObject(made);
        H.Step();
        Assert.True(made.IsDestroyed);
        AssetLoader.ReleaseObject(made);

        var now = AssetLoader.InstantiateNow(LoadAddress.Panel, "Settings", null);
        Assert.NotNull(now);
        // An address with no template gives null from the immediate call, which the caller has to
        // check.
        Assert.Null(AssetLoader.InstantiateNow(LoadAddress.Panel, "Missing", null));
    }

    /// <summary>
    /// A board whose bottles cannot be read, while OperationCount stays a plain settable value. The
    /// solver thus fails partway, and the test can see what count it leaves behind.
    /// </summary>
    private sealed class BrokenBoard : IGameController
    {
        public int OperationCount { get; set; }

        public BoardTuning Tuning { get; } = BoardTuning.Shipped();

        public IReadOnlyList<BottleEntity> Bottles => throw new InvalidOperationException("no board");

        public void PlayCompleteEffect()
        {
        }
    }

    [Fact]
    public async Task AHintThatFailsRestoresTheCount()
    {
        var board = new BrokenBoard();
        var hint = new BoardSolver(board).Hint();
        // The exception reaches whoever awaits the hint, and the count must already be back at
        // zero by then.
        await Assert.ThrowsAsync<InvalidOperationException>(() => hint);
        Assert.Equal(0, board.OperationCount);
    }
}
