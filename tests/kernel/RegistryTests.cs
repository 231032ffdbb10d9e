/*
 * Tests the life of packages from registration to their final status, along with extensions,
 * services and lookup by type. The first start hook registers the packages and the second
 * initialises them; Boot runs both, and secondHook: false stops between the two so that a test can
 * start packages by hand. A package's OnInit callback decides its outcome by calling Set, and an
 * empty callback leaves it in Initializing until the test sets a status. Code that waits on a
 * package polls its status once per frame, so a step is needed before a result shows.
 * StartHookTests then checks the real hook registration and the generated registry hook.
 */
using Engine;
using Keystel.DaraDozuroru;

namespace Keystel.Kernel.Tests;

public sealed class RegistryTests : KernelTestBase
{
    private sealed class Svc : PackageService<TestPackage>
    {
        public Svc(TestPackage module)
            : base(module)
        {
        }

        public override bool Enable => true;

        /// <summary>
        /// Opens the protected SetStatus to the test. Together with the empty OnInitializing, it
        /// means the status changes just when the test says so.
        /// </summary>
        public void Set(Status s) => SetStatus(s);

        protected override void OnInitializing(TestPackage module)
        {
        }
    }

    [Fact]
    public void Start_hooks_register_then_initialise_packages_in_manifest_order_with_their_log_lines()
    {
        var a = new TestPackage("PkgA");
        var b = new TestPackage("PkgB");
        var order = new List<string>();
        // The callback must set a final status itself; without that the package would stay in
        // Initializing.
        a.OnInit = p => { order.Add(p.Id); p.Set(Status.Initialized); };
        b.OnInit = p => { order.Add(p.Id); p.Set(Status.Initialized); };

        Boot([() => a, () => b]);
        H.StepFrames(2);

        Assert.Equal(["PkgA", "PkgB"], order);
        Assert.Equal(Status.Initialized, a.CurrentStatus);
        Assert.Equal(Status.Initialized, b.CurrentStatus);
        // Keeps the lines of the kernel and of the two packages, so other boot output cannot upset
        // the exact sequence below.
        var kernel = Messages.Where(m => m.StartsWith("[Dara-Dozuroru]", StringComparison.Ordinal) || m.StartsWith("[Pkg", StringComparison.Ordinal)).ToArray();
        // Both packages are registered before either starts, and "AutoInitialized" is written
        // before the first package begins, not after the last one ends.
        Assert.Equal(
            [
                "[Dara-Dozuroru] 注册模块包[TestPackage].",
                "[Dara-Dozuroru] 注册模块包[TestPackage].",
                "[Dara-Dozuroru] AutoInitialized",
                "[PkgA] Initializing....",
                "[PkgA] Initialize success.",
                "[PkgB] Initializing....",
                "[PkgB] Initialize success.",
            ],
            kernel);
    }

    [Fact]
    public void A_throwing_Init_fails_that_package_and_the_others_still_start()
    {
        // Bad comes first in the manifest, so Good starting at all shows that the exception was
        // caught for one package and did not end the loop.
        var bad = new TestPackage("Bad", _ => throw new InvalidOperationException("boom"));
        var good = new TestPackage("Good");

        Boot([() => bad, () => good]);

        Assert.Equal(Status.InitializeFailed, bad.CurrentStatus);
        Assert.Equal(Status.Initialized, good.CurrentStatus);
        Assert.Contains(Lines, l => l.Type == LogType.Exception && l.Message.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l == (LogType.Error, "[Bad] Initialize failed."));
    }

    [Theory]
    [InlineData(false, true, "[TestPackage] 未开启自动初始化. ")]
    [InlineData(true, false, "[TestPackage] 模块未启用. ")]
    public void A_package_with_auto_init_or_enable_off_stays_Idle_and_its_InitTask_never_completes(bool autoInit, bool enable, string warning)
    {
        var p = new TestPackage("Off", autoInit: autoInit, enable: enable);
        Boot([() => p]);
        // The task is taken while the package is Idle. Idle is not a final status, so polling
        // finds no result in any of the 30 frames, and code that awaits a switched-off package
        // waits without end.
        var task = p.InitTask;
        H.StepFrames(30);

        Assert.Equal(Status.Idle, p.CurrentStatus);
        Assert.False(task.IsCompleted);
        Assert.Single(Lines, l => l == (LogType.Warning, "[Dara-Dozuroru] " + warning));
    }

    [Fact]
    public void Resolve_finds_by_interface_caches_and_before_Initialize_starts_the_package()
    {
        // The empty callback keeps the package in Initializing. As the second hook is skipped, the
        // Resolve call below is what starts it.
        var p = new TestPackage("P", q => { });
        Boot([() => p], secondHook: false);

        var found = GameContext.Resolve<ITestApi>();
        Assert.Same(p, found);
        Assert.Equal(Status.Initializing, p.CurrentStatus);

        // The cache answers by requested type, even after the Id gets a new object.
        GameContext.RegisterPackage(new TestPackage("P"));
        Assert.Same(p, GameContext.Resolve<ITestApi>());
        // IOtherApi has not been asked for before, so it is looked up afresh and finds the new
        // object registered under Id "P", while ITestApi still gives the cached first one.
        Assert.NotSame(p, GameContext.Resolve<IOtherApi>());
        // A type that no package implements gives null, not an exception.
        Assert.Null(GameContext.Resolve<IDisposable>());
        // The second Resolve was answered from the cache and did not start the package again.
        Assert.Equal(1, p.InitCalls);
    }

    [Fact]
    public void Resolve_before_Initialize_restarts_a_failed_package_and_after_Initialize_only_looks_up()
    {
        var attempts = 0;
        // The first attempt ends in InitializeFailed and the second in Initialized, so InitCalls
        // shows how often the package was really started.
        var p = new TestPackage("P", q => q.Set(++attempts == 1 ? Status.InitializeFailed : Status.Initialized));
        Boot([() => p], secondHook: false);

        GameContext.InitAuto(p);
        Assert.Equal(Status.InitializeFailed, p.CurrentStatus);
        // Before the automatic start has run, Resolve starts a package that has failed, not just
        // one that is Idle. This is the second attempt.
        GameContext.Resolve<IOtherApi>();
        Assert.Equal(Status.Initialized, p.CurrentStatus);

        // Each call writes its "AutoInitialized" line, giving two, but the package is already
        // Initialized, so InitCalls stays at the two attempts made above.
        GameContext.InitializeAutomatically();
        GameContext.InitializeAutomatically();
        Assert.Equal(2, p.InitCalls);
        Assert.Equal(2, Messages.Count(m => m == "[Dara-Dozuroru] AutoInitialized"));
    }

    [Fact]
    public void InitTask_completes_at_the_first_frame_poll_after_the_final_status()
    {
        var p = new TestPackage("P", q => { });
        Boot([() => p]);
        H.Step();
        // While the package is unfinished each read gives a separate task, and both must complete
        // from the same status change.
        var first = p.InitTask;
        var second = p.InitTask;
        Assert.NotSame(first, second);

        // Setting the status completes nothing by itself. The waiting tasks look at it in the next
        // frame, so first is still open here and done after Step.
        p.Set(Status.Initialized);
        Assert.False(first.IsCompleted);
        H.Step();

        Assert.Equal(InitResult.Success, Done(first));
        Assert.Equal(InitResult.Success, Done(second));
        // With a final status already set, a new task is complete at once and needs no frame.
        Assert.True(p.InitTask.IsCompleted);
    }

    [Fact]
    public void InitTask_reports_Failure_for_a_failed_package()
    {
        var p = new TestPackage("P", q => { });
        Boot([() => p]);
        var task = p.InitTask;
        p.Set(Status.InitializeFailed);
        H.Step();

        // Failure comes back as a result value, so awaiting a failed package does not throw. The
        // second line covers a task requested after the failure.
        Assert.Equal(InitResult.Failure, Done(task));
        Assert.Equal(InitResult.Failure, Done(p.InitTask));
    }

    [Fact]
    public void Idle_cannot_be_set_and_an_unknown_status_throws()
    {
        var p = new TestPackage("P");
        Boot([() => p]);

        // Idle is refused with a warning and leaves the status as it was, whereas a value outside
        // the known ones throws.
        p.Set(Status.Idle);

        Assert.Equal(Status.Initialized, p.CurrentStatus);
        Assert.Contains((LogType.Warning, "[P] The Idle state is not allowed to be set externally."), Lines);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => p.Set((Status)9));
        Assert.Equal("status", e.ParamName);
    }

    [Fact]
    public void InitAuto_off_the_main_thread_refuses_and_leaves_the_package_Idle()
    {
        var p = new TestPackage("P");
        Boot([() => p], secondHook: false);

        OnWorker(() => GameContext.InitAuto(p));

        Assert.Equal(Status.Idle, p.CurrentStatus);
        // The refusal is a logged error, not an exception. The message ends with the thread id,
        // which varies, so just its start is compared.
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Message.StartsWith("[Dara-Dozuroru] [TestPackage] 未在主线程初始化或当前调用时机早于BeforeSplashScreen.当前线程Id:", StringComparison.Ordinal));
    }

    [Fact]
    public void Extensions_start_after_their_module_succeeds_and_are_refused_when_it_fails()
    {
        var ok = new TestPackage("Ok", q => { });
        var bad = new TestPackage("Bad", q => { });
        var okExt = new TestExtension("OkExt", "Ok");
        var badExt = new TestExtension("BadExt", "Bad");
        // An extension names its module by Id. Both modules stay in Initializing after Boot, so
        // neither extension can start yet.
        Boot([() => ok, () => bad, () => okExt, () => badExt]);
        Assert.Contains("[Dara-Dozuroru] 注册扩展包 [TestExtension].", Messages);

        ok.Set(Status.Initialized);
        bad.Set(Status.InitializeFailed);
        // The extensions learn the outcome by polling, so frames must pass after the two Set
        // calls.
        H.StepFrames(2);

        Assert.Equal(Status.Initialized, okExt.CurrentStatus);
        // The refused extension is left Idle and not marked as failed, because its own start was
        // never tried.
        Assert.Equal(Status.Idle, badExt.CurrentStatus);
        Assert.Contains((LogType.Error, "[Bad] Extension [TestExtension] failed to initialize automatically .because the [TestPackage] it depends on failed to initialize."), Lines);
        Assert.Same(okExt, GameContext.Resolve<TestExtension>());
    }

    [Fact]
    public void A_service_logs_a_repeated_status_once_under_its_prefix()
    {
        var p = new TestPackage("Mod");
        Boot([() => p]);
        var svc = new Svc(p);
        ClearLines();

        svc.Set(Status.Initialized);
        // Repeating the current status writes no second line. The prefix joins the module's tag
        // and the service's type name, as in "[Mod] |Svc:".
        svc.Set(Status.Initialized);

        Assert.Equal(["[Mod] |Svc:Initialize success."], Messages);
    }
}

public sealed class StartHookTests : KernelTestBase
{
    [Fact]
    public void The_app_entry_registers_both_hooks_and_the_host_runs_them_in_stage_order()
    {
        // The hooks must be registered before the host boots, because booting is what runs them.
        // This test does so itself to cover the application's own entry point.
        Manifest.RegisterStartHooks();
        H = Engine.Headless.HeadlessHost.Boot();
        H.StepFrames(120);

        Assert.Same(H.Host.Queue, Keystel.Initializer.GamehostSyncContext.Context);
        Assert.True(GameContext.IsInitialized);
        Assert.Equal(
            ["[Dara-Dozuroru] 注册模块包[LoggerModule].", "[Dara-Dozuroru] 注册模块包[VibrationModule].", "[Dara-Dozuroru] AutoInitialized"],
            Messages.Where(m => m.StartsWith("[Dara-Dozuroru]", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_generated_AutoRegistry_hook_runs_once_at_its_stage_even_when_the_engine_also_runs_it(bool registeredAsHook)
    {
        // Calls is static and shared by both cases of the theory, so entries from the other case
        // must be removed.
        AutoRegistryProbe.Calls.Clear();
        // The kernel finds the generated registry by name, and the alias makes that name lead to
        // the probe. It has to be in place before Boot.
        TypeRegistry.Alias(AutoRegistryCompat.AutoRegistryName, typeof(AutoRegistryProbe));
        if (registeredAsHook)
        {
            // In this case the same method is also an engine hook, so two callers reach it, yet it
            // must run once.
            StartHooks.Register(StartStage.BeforeSplashScreen, AutoRegistryProbe.InitializedWhenBeforeSplashScreen);
        }

        Boot();

        // The names are sorted before comparing, so this checks that each hook ran once and says
        // nothing about their order.
        Assert.Equal(["AfterAssembliesLoaded", "BeforeSplashScreen"], AutoRegistryProbe.Calls.Order());
    }

    public static class AutoRegistryProbe
    {
        public static readonly List<string> Calls = new();

        public static void InitializedWhenAfterAssembliesLoaded() => Calls.Add("AfterAssembliesLoaded");

        public static void InitializedWhenBeforeSplashScreen() => Calls.Add("BeforeSplashScreen");
    }
}
