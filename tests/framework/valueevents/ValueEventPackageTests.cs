/*
 * Checks the two value-event packages from the outside, once through a headless boot and once
 * through their settings objects alone. The boot test registers start hooks in manifest order,
 * adds a probe hook of its own, boots the host, then compares what the probe saw with the packages
 * resolved from the game context. All of this runs on process-wide statics, so the same reset runs
 * before and after each test, and the class sits in a collection that is kept out of parallel
 * runs.
 */
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Velkit.ValueEvents.Tests;

/// <summary>
/// Tests of this collection must not overlap with others, because they reset and refill statics
/// that the whole process shares.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Host";
}

/// <summary>The two value-event packages as the manifest constructs them, and their settings.</summary>
[Collection(HostCollection.Name)]
public sealed class ValueEventPackageTests : IDisposable
{
    public ValueEventPackageTests()
    {
        Reset();
        EngineLog.SetConsole(TextWriter.Null);
    }

    [Fact]
    public void Constructing_the_user_value_package_starts_the_attribution_module_before_the_second_hook()
    {
        Status? seenAtSecondHook = null;
        AttributeModule? attribution = null;
        Manifest.RegisterStartHooks([
            .. Manifest.KernelPackages,
            () => new AnalysisModule(),
            () => attribution = new AttributeModule(),
            () => new UserValueEventReporter(),
            () => new CoreEventExtension(),
        ]);
        // The lambda reads the captured variable when the stage runs, not here, so the attribution
        // factory above must have run by then or the read fails on null.
        StartHooks.Register(StartStage.BeforeSplashScreen, () => seenAtSecondHook = attribution!.CurrentStatus, order: int.MinValue);

        using var h = HeadlessHost.Boot(new HostOptions(), host => DesktopSimulations.InstallAll(host));
        h.ReleaseCallerContext();

        // Initializing means the module had been started by that stage but had not finished.
        Assert.Equal(Status.Initializing, seenAtSecondHook);
        var reporter = GameContext.Resolve<UserValueEventReporter>()!;
        Assert.Same(attribution, reporter.Attribution);
        Assert.Equal(("UserValueEventReporter", null), (reporter.Id, reporter.PackageId));
        Assert.Equal(("CoreEventExtension", null), (GameContext.Resolve<CoreEventExtension>()!.Id, GameContext.Resolve<CoreEventExtension>()!.PackageId));
        Assert.Empty(reporter.EventQueue);
        Assert.Equal(("UserValueRecord", "UserValueConditions", "Vk_Storage_ECpmRecord"), (reporter.AdCollector.RecordStorage.Key, reporter.AdCollector.ConditionsStorage.Key, reporter.ECpmCollector.RecordStorage.Key));
        // Building the collectors and naming their storage must not write a record file.
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, "UserValueRecord")));
    }

    [Fact]
    public void The_settings_always_start_and_keep_their_storage_names()
    {
        var user = new UserValueEventSetting { AutoInit = false, Enable = false, Debug = true, LogLevel = LogLevel.Error };
        var core = new CoreEventSetting { AutoInit = false, Enable = false, Debug = true };

        // The false, false and true assigned above read back as true, true and false; of the
        // assigned values, just the log level sticks.
        Assert.Equal((true, true, false, LogLevel.Error), (user.AutoInit, user.Enable, user.Debug, user.LogLevel));
        Assert.Equal((true, true, false, LogLevels.Default), (core.AutoInit, core.Enable, core.Debug, core.LogLevel));
        Assert.Equal(("user_value_event_config", "ecpm_event_config"), (user.RemoteConfigKey, user.ECpmRemoteConfigKey));
        Assert.Equal(("core_event_config", "CoreEventRecord", "CoreEventConditions"), (core.RemoteConfigKey, core.CoreEventRecordStoragePath, core.CoreEventConditionsStoragePath));
        Assert.EndsWith("\n RemoteConfigKey: core_event_config\n CoreEventRecordStoragePath: CoreEventRecord\n CoreEventConditionsStoragePath: CoreEventConditions", core.ToString(), StringComparison.Ordinal);
    }

    public void Dispose() => Reset();

    private static void Reset()
    {
        Host.Reset();
        KernelState.Reset();
        AnalysisState.Reset();
        ValueEventsState.Reset();
        Keystel.Archive.Archives.Reset();
    }
}
