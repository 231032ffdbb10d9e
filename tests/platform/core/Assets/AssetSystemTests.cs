/*
 * Tests the asset system against a real folder on disk, with a headless host whose frames the
 * tests advance by hand. The usual pattern is to start a load, assert that nothing has happened
 * yet, step a frame and then check the handle, the store's counts and the logged errors. Each test
 * gets a fresh AssetFolder and a freshly booted host from the constructor, and Dispose takes both
 * down. The tests cover loading by kind, completion timing, failures, reference counting, template
 * instances, locations and path-based resources.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Platform.Core.Tests.Assets;

/// <summary>
/// Records whether Child was already set when OnCreate ran, which shows if a template was wired
/// before it woke.
/// </summary>
public sealed class Wired : Script
{
    public SceneNode? Child;
    public bool ChildSeenOnCreate;

    protected override void OnCreate() => ChildSeenOnCreate = Child is not null;
}

/// <summary>
/// AssetSystem, Templates and TypeRegistry are static, so these tests share a collection with other
/// host tests, and xUnit doesn't run classes of one collection in parallel.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AssetSystemTests : HostTest
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the files are on disk when Boot
    /// receives the root path.
    /// </summary>
    private readonly AssetFolder _folder = new();

    public AssetSystemTests()
    {
        // The manifest says just "TestLevels", so the alias has to link that name to the class
        // before any data asset loads.
        TypeRegistry.Alias("TestLevels", typeof(TestLevels));
        Boot(new HostOptions { AssetRoot = _folder.Root, FirstScene = "none" }).ReleaseCallerContext();
    }

    public override void Dispose()
    {
        // The base class goes first, so the folder outlives the host that reads from it.
        base.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Requires success after a single frame. The handle isn't released, so the asset stays
    /// referenced for the rest of the test.
    /// </summary>
    private T Load<T>(string key) where T : class
    {
        var h = AssetSystem.LoadAssetAsync<T>(key);
        Headless!.Step();
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        return h.Result!;
    }

    [Fact]
    public void Every_kind_loads_from_its_file()
    {
        var data = Load<TestLevels>("Assets/Levels");
        Assert.Equal("first", data.name);
        Assert.Equal([3, 4], data.sizes);

        var atlas = Load<Atlas>("BallAtlas_2");
        Assert.Equal(["GameBall2_01", "GameBall2_02"], atlas.GetSprites().Select(s => s.Name));
        var ball = atlas.GetSprite("GameBall2_02")!;
        Assert.Equal(new RectF(120, 0, 110, 110), ball.Rect);
        Assert.Equal(new Vector2(0.5f, 0), ball.Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 4), ball.Border);
        Assert.Equal((256, 128), (ball.Texture.Width, ball.Texture.Height));
        // The manifest has no entry for this address: it comes from the atlas's spriteAddresses
        // flag. Same proves that it gives the atlas's own sprite, not a copy.
        Assert.Same(ball, Load<Sprite>("Sprite/GameBall2_02"));

        var bg = Load<Texture>("Ui_Game_Bg_1");
        Assert.Equal((1080, 1920, false), (bg.Width, bg.Height, bg.IsPlaceholder));
        var click = Load<SoundClip>("Sound/click");
        Assert.Equal("click", click.Name);
        // 11025 samples at 22050 Hz last 0.5 seconds, compared to three decimals.
        Assert.Equal(0.5f, click.Length, 3);
        Assert.Contains("levels.json", File.ReadAllText(Path.Combine(_folder.Root, "manifest.json")));
        Assert.Equal("""{"name": "first", "sizes": [3, 4]}""", Load<TextResource>("Notes").Text);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Completion_is_never_inline_and_continuations_run_on_the_main_thread()
    {
        // The constructor gave the test framework its context back; this test awaits as game code on the main thread does.
        SynchronizationContext.SetSynchronizationContext(Headless!.Host.Queue);
        var order = new List<string>();
        var handle = AssetSystem.LoadAssetAsync<Texture>("Ui_Game_Bg_1");
        handle.Completed += h => order.Add($"completed {h.Status} frame {Clock.FrameCount}");
        // Runs at once up to its await, so the continuation is waiting before the frame is
        // stepped.
        _ = Continue();
        Assert.False(handle.IsDone);
        Assert.Null(handle.Result);
        Assert.Empty(order);
        // Read before the step, so the expected callback frame is exactly one later. The list also
        // fixes the order: Completed handlers first, then awaiting code.
        var frame = Clock.FrameCount;
        Headless!.Step();
        Assert.Equal([$"completed Succeeded frame {frame + 1}", "awaited on main"], order);

        // A handler added once done is called later, not inside the add.
        handle.Completed += _ => order.Add("late");
        Assert.Equal(2, order.Count);
        Headless.Step();
        Assert.Equal("late", order[^1]);

        // The await captures the host queue set as the context above, so the rest resumes when the
        // host runs that queue. Without that context it could resume on another thread and add
        // "wrong".
        async Task Continue()
        {
            var tex = await handle.Task;
            order.Add(tex is not null && MainThread.IsCurrent ? "awaited on main" : "wrong");
        }
    }

    /// <summary>
    /// Each row pairs an address with a piece of the expected explanation. Ui_Game_Bg_1 is a valid
    /// texture but is requested as an Atlas, and Panel/Settings is a template, which can be
    /// instantiated but not loaded as an asset.
    /// </summary>
    [Theory]
    [InlineData("Nowhere/AtAll", "no such address")]
    [InlineData("Ui_Game_Bg_1", "not a Atlas")]
    [InlineData("Assets/Broken", "could not be read")]
    [InlineData("Assets/Unknown", "NoSuchType")]
    [InlineData("Sprite/Lonely", "Atlas 'BallAtlas_2' has no sprite named 'NotThere'")]
    [InlineData("Panel/Settings", "template")]
    [InlineData("Escape", "could not be read")]
    public void A_bad_address_fails_with_an_error_and_never_hangs(string key, string reason)
    {
        Templates.Register("Panel/Settings", () => Nodes.Create("Settings"));
        AssetHandle handle = key == "Ui_Game_Bg_1" ? AssetSystem.LoadAssetAsync<Atlas>(key) : AssetSystem.LoadAssetAsync<object>(key);
        // Counts callbacks, since a failed load must still complete, and only once. The handler is
        // attached through dynamic because the two loads above return handles of different types.
        var calls = 0;
        ((dynamic)handle).Completed += (Action<dynamic>)(_ => calls++);
        // The limit turns a load that never finishes into a failed assertion instead of a hanging
        // test.
        Assert.True(Headless!.RunUntil(() => handle.IsDone, 3));
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Null(handle.ResultObject);
        Assert.Equal($"Invalid key {key}", handle.OperationException!.Message);
        Assert.Equal(1, calls);
        var error = Assert.Single(Errors(), e => e.StartsWith($"Invalid key {key}", StringComparison.Ordinal));
        // The reason may be in the log or in the inner exception, so both are joined before the
        // search. A missing inner exception adds nothing.
        Assert.Contains(reason, error + " " + handle.OperationException.InnerException?.Message);
        // For Sprite/Lonely this includes the atlas, which had to load before its sprite could be
        // found missing.
        Assert.Equal(0, AssetSystem.Store.LoadedCount);   // nothing half-loaded stays behind
    }

    [Fact]
    public async Task A_failed_handle_awaits_as_null()
    {
        var handle = AssetSystem.LoadAssetAsync<Texture>("Nowhere");
        Headless!.Step();
        // Failure is reported through Status and OperationException, not through the task, so
        // awaiting game code gets null and needs no try block.
        Assert.True(handle.Task.IsCompletedSuccessfully);
        Assert.Null(await handle.Task);
        AssetSystem.Release(handle);   // nothing to give back
    }

    [Fact]
    public void Missing_media_files_give_placeholders_with_an_error()
    {
        var tex = Load<Texture>("Ui_Missing");
        var tone = Load<SoundClip>("Sound/gone");
        var font = Load<FontAsset>("NotoSans");
        Assert.True(tex.IsPlaceholder);
        Assert.True(tone.IsPlaceholder);
        Assert.True(tone.Length > 0);
        Assert.Null(font.FilePath);
        // One error for each of the three missing files.
        Assert.Equal(3, Errors().Count);
        Assert.Contains(Errors(), e => e.Contains("Ui_Missing") && e.Contains("magenta"));
    }

    [Fact]
    public void Loads_are_counted_and_the_last_release_frees_the_asset_and_its_texture()
    {
        var unloaded = new List<object>();
        AssetSystem.Store.Unloaded += unloaded.Add;
        var a = AssetSystem.LoadAssetAsync<Atlas>("BallAtlas_2");
        var b = AssetSystem.LoadAssetAsync<Atlas>("BallAtlas_2");
        var sprite = AssetSystem.LoadAssetAsync<Sprite>("Sprite/GameBall2_01");
        Headless!.Step();
        Assert.Same(a.Result, b.Result);
        // Two atlas handles plus the one held by the sprite make 3.
        Assert.Equal(3, AssetSystem.Store.ReferenceCount("BallAtlas_2"));   // the sprite holds its atlas
        // The texture is counted under its file path. The atlas holds it once, however often the
        // atlas itself is loaded.
        Assert.Equal(1, AssetSystem.Store.ReferenceCount("art/Balls.png"));

        AssetSystem.Release(a);
        AssetSystem.Release(a);   // a second release of one handle counts once
        // Releases by the loaded object instead of the handle. It was the sprite's last reference,
        // so the sprite unloads and gives back its hold on the atlas: 3 - 1 - 1 = 1.
        AssetSystem.Release(sprite.Result!);
        Assert.Equal(1, AssetSystem.Store.ReferenceCount("BallAtlas_2"));
        Assert.Same(sprite.Result, Assert.Single(unloaded));

        // The last atlas reference goes, which in turn frees the texture.
        AssetSystem.Release(b.Result!);
        Assert.Equal(0, AssetSystem.Store.LoadedCount);
        Assert.Equal(3, unloaded.Count);   // sprite, atlas, then its texture
        Assert.IsType<Texture>(unloaded[^1]);

        var again = AssetSystem.LoadAssetAsync<Atlas>("BallAtlas_2");
        Headless.Step();
        // The new load builds a new atlas, which shows that the freed one wasn't kept in a cache.
        Assert.NotSame(a.Result, again.Result);
    }

    [Fact]
    public void A_data_file_is_read_on_a_worker_once_for_loads_in_flight_and_read_again_after_a_repair()
    {
        var main = Environment.CurrentManagedThreadId;
        // Both loads start before any frame is stepped, so the second joins the read in flight.
        // Both get one object but count as two references.
        var first = AssetSystem.LoadAssetAsync<TestLevels>("Assets/Levels");
        var second = AssetSystem.LoadAssetAsync<TestLevels>("Assets/Levels");
        var finishedOn = 0;
        first.Completed += _ => finishedOn = Environment.CurrentManagedThreadId;
        Assert.True(Headless!.RunUntil(() => first.IsDone && second.IsDone, 3));
        Assert.Same(first.Result, second.Result);
        // MadeOnThread is set when the object is constructed, so it tells where the file was
        // parsed. The callback below must still arrive on the main thread.
        Assert.NotEqual(main, first.Result!.MadeOnThread);
        Assert.Equal(main, finishedOn);
        Assert.Equal(2, AssetSystem.Store.ReferenceCount("Assets/Levels"));

        var broken = AssetSystem.LoadAssetAsync<TestLevels>("Assets/Broken");
        Assert.True(Headless.RunUntil(() => broken.IsDone, 3));
        Assert.Equal(AssetStatus.Failed, broken.Status);
        // The same address is loaded again after the file is repaired. It would fail if the
        // earlier failure were remembered.
        File.WriteAllText(Path.Combine(_folder.Root, "broken.json"), """{"name": "mended"}""");
        var again = AssetSystem.LoadAssetAsync<TestLevels>("Assets/Broken");
        Assert.True(Headless.RunUntil(() => again.IsDone, 3));
        Assert.Equal("mended", again.Result!.name);
    }

    [Fact]
    public void WaitForCompletion_loads_at_once_and_the_frame_does_not_load_again()
    {
        var completed = 0;
        var handle = AssetSystem.LoadAssetAsync<TestLevels>("Assets/Levels");
        handle.Completed += _ => completed++;
        var data = handle.WaitForCompletion();
        Assert.Equal("first", data!.name);
        // Here the callback fires inside WaitForCompletion, before any frame: the exception to the
        // rule that completion waits for a step.
        Assert.Equal(1, completed);
        // The handle was already queued for a frame, so stepping on shows that the callback and
        // the reference aren't doubled.
        Headless!.StepFrames(2);
        Assert.Equal(1, completed);
        Assert.Equal(1, AssetSystem.Store.ReferenceCount("Assets/Levels"));
        Assert.Null(AssetSystem.LoadAssetAsync<Texture>("Nowhere").WaitForCompletion());
    }

    [Fact]
    public void Templates_instantiate_under_a_parent_wired_before_they_wake_and_release_by_instance()
    {
        Templates.Register("Panel/Settings", () =>
        {
            var root = Nodes.Create("Settings");
            // An inactive root delays OnCreate, which leaves time to assign Child after
            // AddComponent. Instantiation activates the copy afterwards.
            root.SetActive(false);
            var child = Nodes.Create("Content", root.Transform);
            root.AddComponent<Wired>().Child = child;
            return root;
        });
        var parent = Nodes.Create("Canvas");
        // The offset makes the two placements differ: a root at zero lands at x = 5 when placed
        // locally and stays at 0 when its world position is kept.
        parent.Transform.Position = new Vector3(5, 0, 0);
        var handle = AssetSystem.InstantiateAsync("Panel/Settings", parent.Transform);
        var second = AssetSystem.InstantiateAsync("Panel/Settings", parent.Transform, inWorldSpace: true);
        Assert.Equal(0, parent.Transform.ChildCount);
        Headless!.Step();
        var panel = handle.Result!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(panel.GetComponent<Wired>()!.ChildSeenOnCreate);
        Assert.Same(parent.Transform, panel.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), panel.Transform.Position);           // local placement
        Assert.Equal(Vector3.Zero, second.Result!.Transform.Position);           // world placement kept
        Assert.NotSame(panel, second.Result);
        Assert.Equal(2, AssetSystem.Store.InstanceCount);

        // True is returned just for a live instance the store made. A repeated release and a node
        // created by hand both give false, and the latter isn't destroyed.
        Assert.True(AssetSystem.ReleaseInstance(panel));
        Assert.False(AssetSystem.ReleaseInstance(panel));
        Assert.False(AssetSystem.ReleaseInstance(parent));
        AssetSystem.Release(second);
        // Destruction is checked after a frame has passed, not straight after the release.
        Headless.Step();
        Assert.True(panel.IsDestroyed);
        Assert.True(second.Result.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        Assert.Equal(0, AssetSystem.Store.InstanceCount);
    }

    [Fact]
    public void An_instance_destroyed_without_release_is_not_kept()
    {
        Templates.Register("Item/Spark", () => Nodes.Create("Spark"));
        var handle = AssetSystem.InstantiateAsync("Item/Spark");
        Headless!.Step();
        Assert.Equal(1, AssetSystem.Store.InstanceCount);

        // Bypasses the store, which must notice the loss by itself by the next frame, or its count
        // would keep growing.
        Nodes.Destroy(handle.Result);
        Headless.Step();

        Assert.Equal(0, AssetSystem.Store.InstanceCount);
        Assert.False(AssetSystem.ReleaseInstance(handle.Result));
    }

    [Fact]
    public void Resource_locations_list_dependencies()
    {
        // The chain runs from sprite to atlas to texture file. An unknown address isn't a failure
        // here: it succeeds with an empty list, so callers can use this to ask whether an address
        // exists.
        var sprite = AssetSystem.LoadResourceLocationsAsync("Sprite/GameBall2_01");
        var none = AssetSystem.LoadResourceLocationsAsync("Nowhere");
        Headless!.Step();
        var loc = Assert.Single(sprite.Result!);
        Assert.Equal(typeof(Sprite), loc.ResourceType);
        var atlas = Assert.Single(loc.Dependencies);
        Assert.Equal("BallAtlas_2", atlas.PrimaryKey);
        Assert.Equal("art/Balls.png", Assert.Single(atlas.Dependencies).PrimaryKey);
        Assert.Empty(none.Result!);
        Assert.Equal(AssetStatus.Succeeded, none.Status);

        // Looking up by locations returns those same locations and not their dependencies, so the
        // texture isn't listed.
        var deps = AssetSystem.LoadResourceLocationsAsync(loc.Dependencies);
        Headless.Step();
        Assert.Equal(["BallAtlas_2"], deps.Result!.Select(l => l.PrimaryKey));
    }

    [Fact]
    public void Initialize_completes_on_the_next_frame_with_the_manifest()
    {
        var init = AssetSystem.InitializeAsync();
        Assert.False(init.IsDone);
        Headless!.Step();
        Assert.Contains("BallAtlas_2", init.Result!.Addresses);
        // Sprite addresses generated from the atlas are listed beside those written in the
        // manifest.
        Assert.Contains("Sprite/GameBall2_02", init.Result.Addresses);
    }

    [Fact]
    public void Resources_load_by_path_at_once_or_on_a_later_frame()
    {
        Templates.Register("Prefabs/BannerView", () => Nodes.Create("BannerView"));
        // Paths are relative to the resources folder and omit the extension. No frame is stepped,
        // since Load returns its result directly.
        Assert.Equal("res", ResourceStore.Load<TestLevels>("config")!.name);
        Assert.Same(ResourceStore.Load<TestLevels>("config"), ResourceStore.Load<TestLevels>("config"));
        Assert.Equal("hello", ResourceStore.Load<TextResource>("note")!.Text);
        var prefab = ResourceStore.Load<SceneNode>("Prefabs/BannerView")!;
        // The prefab comes back inactive, although its template never turns it off.
        Assert.False(prefab.ActiveSelf);
        Assert.Null(ResourceStore.Load<TextResource>("missing"));
        // A manifest.json does exist one level above resources, yet a path that leaves the folder
        // gives null.
        Assert.Null(ResourceStore.Load<TextResource>("../manifest"));
        var request = ResourceStore.LoadAsync<TextResource>("note");
        Assert.False(request.IsDone);
        Headless!.Step();
        Assert.Equal("hello", ((TextResource)request.Asset!).Text);
    }
}
