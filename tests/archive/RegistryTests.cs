/*
 * Exercises the static Archives registry, which maps an archive kind and a name to a cached loader
 * and builds missing archives through a table of creators. Tests that open archives first read
 * Headless, which boots the host on the test's own thread and makes that the main thread. Work
 * done in the background finishes only while frames are stepped, so they wait through StepUntil or
 * WaitFor. Restart empties the registry but keeps the data folder, which shows what really reached
 * the disk.
 */
using Engine;

namespace Keystel.Archive.Tests;

/// <summary>
/// Serves only as a second stored type, to ask for a JSON archive under a name already taken by
/// Profile.
/// </summary>
public class Other
{
    public int X;
}

public class RegistryTests : ArchiveTestBase
{
    [Fact]
    public void CreatorTableHoldsEveryKindInOrder()
    {
        // Generic kinds are listed as open definitions, so one entry serves every stored type. The
        // comparison covers order too, and the creators below must stand at the same positions as
        // their kinds.
        Assert.Equal(
            [typeof(IBinaryArchive<>), typeof(IDataContractArchive<>), typeof(IDataContractJsonArchive<>), typeof(IFileArchive), typeof(IJsonArchive<>), typeof(IPreferenceArchive), typeof(ISqliteArchive), typeof(IXmlArchive<>)],
            Archives.CreatorTable.Keys.ToArray());
        Assert.Equal(
            [typeof(BinaryArchiveCreator), typeof(DataContractArchiveCreator), typeof(DcjArchiveCreator), typeof(FileArchiveCreator), typeof(JsonArchiveCreator), typeof(PreferenceArchiveCreator), typeof(SqliteArchiveCreator), typeof(XmlArchiveCreator)],
            Archives.CreatorTable.Values.Select(c => c.GetType()).ToArray());
    }

    [Fact]
    public void OneCachedArchivePerKindAndName()
    {
        // The property is read for its side effect alone: it boots the host over DataPath, where
        // the expected folders lie.
        _ = Headless;
        var prefs = Archives.GetArchive<IPreferenceArchive>("x");
        // The extension is dropped from the name before the lookup, even one that belongs to
        // another kind, so "x.json" finds the preference archive "x".
        Assert.Same(prefs, Archives.GetArchive<IPreferenceArchive>("x.json"));
        var json = Archives.GetJsonArchive<Profile>("x");
        Assert.Same(json, Archives.GetArchive<IJsonArchive<Profile>>("x"));
        // The kind is part of the cache key, so the same name can serve a preference and a JSON
        // archive at once.
        Assert.NotSame((object)prefs, json);
        Assert.Equal(Path.Combine(PrefsDir, "x.prefs"), prefs.FilePath);
        Assert.Equal(Path.Combine(ObjectsDir, "x.json"), json.FilePath);
        Assert.IsType<SyncLoader>(Archives.CachedLoader(typeof(IPreferenceArchive), "x"));
    }

    [Fact]
    public void AnotherStoredTypeUnderACachedNameIsAClearCastError()
    {
        _ = Headless;
        Archives.GetJsonArchive<Profile>("shared");
        // The cache entry is found by kind and name without the stored type, so this request meets
        // the loader made for Profile. The error must name the archive to show where the clash is.
        var error = Assert.Throws<InvalidCastException>(() => Archives.GetJsonArchive<Other>("shared"));
        Assert.Contains("\"shared\"", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The list covers blank names, both kinds of path separator, a parent folder, and ".json",
    /// which is blank once its extension is taken off.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("dir/abc.json")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData(".json")]
    public void NamesThatAreBlankOrCouldLeaveTheFolderAreRefused(string name)
    {
        _ = Headless;
        var error = Assert.Throws<ArgumentException>(() => Archives.GetArchive<IPreferenceArchive>(name));
        Assert.Equal("Invalidated archive name :" + name, error.Message);
        // Deleting applies the same name rule as opening, so a refused name cannot reach files
        // elsewhere.
        Assert.Throws<ArgumentException>(() => Archives.DeleteArchive<IJsonArchive<Profile>>(name));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DataPath)!, "escape*"));
    }

    [Fact]
    public void APlainObjectArchiveHasNoCreator()
    {
        _ = Headless;
        // IObjectArchive has no entry of its own in the creator table, although the JSON kind and
        // others do, so the lookup itself fails.
        var error = Assert.Throws<KeyNotFoundException>(() => Archives.GetArchive<IObjectArchive<Profile>>("p"));
        Assert.Equal(typeof(IObjectArchive<Profile>).FullName + "'s creator not found.", error.Message);
    }

    [Fact]
    public void RegistryCallsOffTheMainThreadAreRefused()
    {
        _ = Headless;
        // OffMainThread runs the call on a new thread and hands back what it threw, since an
        // exception left uncaught there would end the process.
        var thrown = OffMainThread(() => Archives.GetArchive<IPreferenceArchive>("x"));
        Assert.Equal("Method Called required on main thread.", Assert.IsType<InvalidOperationException>(thrown).Message);

        Task<IPreferenceArchive>? task = null;
        // The async call must not throw at the caller. OffMainThread therefore returns null, and
        // the refusal sits in the task, wrapped in an AggregateException.
        Assert.Null(OffMainThread(() => task = Archives.GetArchiveAsync<IPreferenceArchive>("x")));
        Assert.True(task!.IsFaulted);
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }

    [Fact]
    public void BackgroundLoadFinishesOnTheMainThreadAndLeavesACompletedLoader()
    {
        _ = Headless;
        var seed = Archives.GetArchive<IPreferenceArchive>("bg");
        seed.SetInt("a", 1);
        // The value must be in the file before the restart drops the archive from memory, so
        // frames run until the archive has no work left.
        StepUntil(() => ((PreferenceArchive)seed).IsIdle);
        Restart();

        var task = Archives.GetArchiveAsync<IPreferenceArchive>("bg");
        // No frame has been stepped since the request, so the load cannot have finished yet.
        // WaitFor then steps the frames in which it completes on the main thread, and a
        // CompletedLoader takes over the cache entry.
        Assert.IsType<AsyncLoader>(Archives.CachedLoader(typeof(IPreferenceArchive), "bg"));
        WaitFor(task);
        Assert.Equal(1, ResultOf(task).GetInt("a", 0));
        Assert.IsType<CompletedLoader>(Archives.CachedLoader(typeof(IPreferenceArchive), "bg"));
        Assert.Same(ResultOf(task), Archives.GetArchive<IPreferenceArchive>("bg"));
    }

    [Fact]
    public void GetArchiveDuringABackgroundLoadWaitsAndTakesTheLoadOnce()
    {
        _ = Headless;
        var seed = Archives.GetArchive<IPreferenceArchive>("both");
        seed.SetInt("a", 1);
        StepUntil(() => ((PreferenceArchive)seed).IsIdle);
        Restart();

        var pending = Archives.GetArchiveAsync<IPreferenceArchive>("both");
        // The background load is still pending here, yet the synchronous call must return a loaded
        // archive at once, without any frame being stepped.
        var now = Archives.GetArchive<IPreferenceArchive>("both");
        Assert.Equal(1, now.GetInt("a", 0));
        // The change is made before the pending task completes, so a late second load would
        // overwrite it.
        now.SetInt("a", 2);
        WaitFor(pending);

        // A second take-in of the file would have put the old value back.
        Assert.Same(now, ResultOf(pending));
        Assert.Equal(2, now.GetInt("a", 0));
        Assert.IsType<CompletedLoader>(Archives.CachedLoader(typeof(IPreferenceArchive), "both"));
    }

    [Fact]
    public void ReleaseForgetsTheArchiveAndTheNextRequestLoadsAnew()
    {
        _ = Headless;
        var first = Archives.GetJsonArchive<Profile>("r");
        first.Value = new Profile { Level = 3 };
        WaitFor(first.Save());
        // Release drops only the cached archive and leaves the file, so the next request builds a
        // new object and reads Level 3 back from disk.
        Archives.ReleaseArchive<IJsonArchive<Profile>>("r");
        var second = Archives.GetJsonArchive<Profile>("r");
        Assert.NotSame(first, second);
        Assert.Equal(3, second.Value.Level);
    }

    [Fact]
    public void DeleteRemovesTheFileAndItsCopySoNothingComesBack()
    {
        _ = Headless;
        var prefs = Archives.GetArchive<IPreferenceArchive>("gone");
        prefs.SetInt("a", 1);
        StepUntil(() => ((PreferenceArchive)prefs).IsIdle);
        // The copies are planted by hand. A preference copy replaces the extension, "gone.tmp",
        // while an object copy adds to it, "gone.json.tmp", so deletion has to know both forms.
        File.WriteAllBytes(Path.Combine(PrefsDir, "gone.tmp"), DataClient.ToBytes("a", 1));
        var json = Archives.GetJsonArchive<Profile>("gone");
        json.Value = new Profile { Level = 1 };
        WaitFor(json.Save());
        File.WriteAllText(Path.Combine(ObjectsDir, "gone.json.tmp"), EngineJson.ToJson(new Profile { Level = 1 }));

        Archives.DeleteArchive<IPreferenceArchive>("gone");
        Archives.DeleteArchive<IJsonArchive<Profile>>("gone");

        Assert.Empty(Directory.GetFiles(PrefsDir, "gone*"));
        Assert.Empty(Directory.GetFiles(ObjectsDir, "gone*"));
        // With the registry emptied, anything left on disk would be loaded again; the default 0
        // and a null Value show that nothing was.
        Restart();
        Assert.Equal(0, Archives.GetArchive<IPreferenceArchive>("gone").GetInt("a", 0));
        Assert.Null(Archives.GetJsonArchive<Profile>("gone").Value);
    }

    [Fact]
    public void DeletingANameNeverOpenedRemovesItsFiles()
    {
        _ = Headless;
        Directory.CreateDirectory(ObjectsDir);
        // The files are written directly, so the registry has no loader for this name. Deletion
        // must work out the paths by itself and must not leave a loader behind.
        File.WriteAllText(Path.Combine(ObjectsDir, "pkg_exp_old.json"), "{}");
        File.WriteAllText(Path.Combine(ObjectsDir, "pkg_exp_old.json.tmp"), "{}");
        Archives.DeleteArchive<IJsonArchive<Profile>>("pkg_exp_old");
        Assert.Empty(Directory.GetFiles(ObjectsDir, "pkg_exp_old*"));
        Assert.Null(Archives.CachedLoader(typeof(IJsonArchive<Profile>), "pkg_exp_old"));
    }

    [Theory]
    [InlineData(typeof(IBinaryArchive<Profile>), ".bin")]
    [InlineData(typeof(IXmlArchive<Profile>), ".xml")]
    [InlineData(typeof(IDataContractArchive<Profile>), ".xxml")]
    [InlineData(typeof(IDataContractJsonArchive<Profile>), ".xjson")]
    [InlineData(typeof(IFileArchive), ".txt")]
    [InlineData(typeof(ISqliteArchive), ".db")]
    public void EveryKindIsBuiltByItsCreatorWithItsExtension(Type kind, string extension)
    {
        _ = Headless;
        // The kind is known only at run time, so the generic method is closed through reflection.
        // Single fails the test if there is more than one GetArchive with a single type argument.
        var method = typeof(Archives).GetMethods().Single(m => m.Name == nameof(Archives.GetArchive) && m.GetGenericArguments().Length == 1);
        var archive = (IArchive)method.MakeGenericMethod(kind).Invoke(null, ["k"])!;
        Assert.IsAssignableFrom(kind, archive);
        Assert.EndsWith("k" + extension, archive.FilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void CreatorsRefuseRequestsThatDoNotFit()
    {
        _ = Headless;
        // The creators are called directly, past the registry's lookup, to reach their own checks:
        // a generic kind needs its stored type, and a creator turns down a kind that belongs to
        // another.
        Assert.Equal("IJsonArchive must have one generic type argument.", Assert.Throws<ArgumentException>(() => new JsonArchiveCreator().CreateInstance<IArchive>("a")).Message);
        Assert.Equal($"Can't create {typeof(IPreferenceArchive).FullName} in FileArchiveCreator!", Assert.Throws<InvalidOperationException>(() => new FileArchiveCreator().CreateInstance<IPreferenceArchive>("a")).Message);
        Assert.Equal($"Can't create {typeof(IFileArchive).FullName} in PreferenceArchiveCreator!", Assert.Throws<InvalidOperationException>(() => new PreferenceArchiveCreator().CreateInstance<IFileArchive>("a")).Message);
    }
}
