/*
 * Checks the object archives in five file formats: saving, loading, clearing, falling back to the
 * ".tmp" copy and setting unreadable files aside as ".bad". Open gets an archive from the
 * registry, and a Restart between saving and reopening makes sure that a value comes from disk and
 * not from memory. Tests about the timing or failure of writes build CustomObjectArchive directly
 * over CountingDelegate, which can hold a write, make it fail and count the ones that got through.
 */
using System.Text;
using Engine;

namespace Keystel.Archive.Tests;

/// <summary>
/// Its public fields and implicit parameterless constructor let all five kinds write and read it.
/// </summary>
public class Profile
{
    public int Level;
    public string Name = string.Empty;
    public long Big;
    public double Ratio;
    public List<int> Scores = new();
    public Inner Nested = new();
}

public class Inner
{
    public bool On;
    public string Tag = string.Empty;
}

public class ObjectArchiveTests : ArchiveTestBase
{
    /// <summary>
    /// Each kind is also the file extension, so "profile." + kind names the file on disk.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "json", "xml", "bin", "xxml", "xjson" };

    private IObjectArchive<Profile> Open(string kind, string name = "profile")
    {
        _ = Headless;
        return kind switch
        {
            "json" => Archives.GetJsonArchive<Profile>(name),
            "xml" => Archives.GetArchive<IXmlArchive<Profile>, Profile>(name),
            "bin" => Archives.GetArchive<IBinaryArchive<Profile>, Profile>(name),
            "xxml" => Archives.GetArchive<IDataContractArchive<Profile>>(name),
            _ => Archives.GetArchive<IDataContractJsonArchive<Profile>>(name),
        };
    }

    /// <summary>
    /// Covers text that needs escaping in JSON and XML, characters beyond ASCII, integer limits and
    /// 0.1, which has no exact binary form. Each call builds a new object, so an expected value
    /// never shares its list or nested object with the archive.
    /// </summary>
    private static Profile Sample(int level) => new()
    {
        Level = level,
        Name = "玩家 \"one\" <&>",
        Big = long.MinValue,
        Ratio = 0.1,
        Scores = [3, -1, int.MaxValue],
        Nested = new Inner { On = true, Tag = "t" },
    };

    /// <summary>
    /// Compares JSON text because Profile does not define equality; a direct comparison would only
    /// test for the same object.
    /// </summary>
    private static void AssertSame(Profile expected, Profile? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(EngineJson.ToJson(expected), EngineJson.ToJson(actual));
    }

    private string FileOf(string name) => Path.Combine(ObjectsDir, name);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindRoundTripsAcrossARestart(string kind)
    {
        var archive = Open(kind);
        Assert.Null(archive.Value);
        archive.Value = Sample(7);
        WaitFor(archive.Save());
        Assert.True(File.Exists(FileOf("profile." + kind)));
        Assert.False(File.Exists(FileOf("profile." + kind + ".tmp")));

        // From here on nothing is held in memory, so both values must come from the file.
        Restart();
        var reloaded = Open(kind);
        AssertSame(Sample(7), reloaded.MemoryValue);
        AssertSame(Sample(7), reloaded.Value);
        Assert.NotSame(reloaded.MemoryValue, reloaded.Value);
    }

    /// <summary>
    /// SaveDetached takes the object over as the working value without copying it, and Value
    /// already shows it before the write has ended. The bytes on disk must equal those of a plain
    /// save of the same data.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADetachedSaveWritesWhatASaveWritesAndTheLaterSaveStays(string kind)
    {
        var archive = (BasicObjectArchive<Profile>)Open(kind);
        archive.Value = Sample(3);
        WaitFor(archive.Save());
        var saved = File.ReadAllBytes(FileOf("profile." + kind));

        var detached = Sample(3);
        var first = archive.SaveDetached(detached);
        Assert.Same(detached, archive.MemoryValue);
        AssertSame(Sample(3), archive.Value);
        WaitFor(first);
        Assert.Equal(saved, File.ReadAllBytes(FileOf("profile." + kind)));

        // Whichever way each was saved, the last one is what stays.
        _ = archive.SaveDetached(Sample(4));
        archive.Value = Sample(5);
        var plain = archive.Save();
        // Three saves overlap here, with levels 4, 5 and 6. Only 6 may remain, although the middle
        // one went the other way.
        var last = archive.SaveDetached(Sample(6));
        WaitFor(plain);
        WaitFor(last);
        Restart();
        AssertSame(Sample(6), Open(kind).Value);
    }

    [Fact]
    public void JsonFileIsTheEngineJsonTextWithoutByteOrderMark()
    {
        var archive = Open("json");
        archive.Value = Sample(1);
        WaitFor(archive.Save());
        // Compares bytes because reading as text would hide a byte order mark; GetBytes does not
        // add one.
        Assert.Equal(Encoding.UTF8.GetBytes(EngineJson.ToJson(Sample(1))), File.ReadAllBytes(FileOf("profile.json")));
    }

    [Fact]
    public void ManySavesInOneFrameWriteAtMostTwiceAndEndWithTheLastValue()
    {
        _ = Headless;
        var counter = new CountingDelegate();
        var archive = new CustomObjectArchive<Profile>("many.json", counter);
        var tasks = new List<Task>();
        for (var i = 1; i <= 50; i++)
        {
            archive.Value = Sample(i);
            tasks.Add(archive.Save());
        }

        StepUntil(() => tasks.All(t => t.IsCompleted));
        // Saves that arrive before a write has ended share the next one, so 50 saves need at most
        // the write under way and one more with the newest value.
        Assert.InRange(counter.Writes, 1, 2);
        Assert.Equal(50, EngineJson.FromJson<Profile>(File.ReadAllText(FileOf("many.json")))!.Level);
    }

    [Fact]
    public void ASaveDuringAWriteCostsOneMoreWriteAndAllTasksEndTogether()
    {
        _ = Headless;
        var counter = new CountingDelegate();
        // Closing the gate before the first save makes the writer stop inside ObjectSerialize.
        counter.Hold.Reset();
        var archive = new CustomObjectArchive<Profile>("held.json", counter);
        archive.Value = Sample(1);
        var first = archive.Save();
        // The first write must have started before level 2 is set; otherwise the later saves could
        // join it and the count would be 1.
        StepUntil(() => counter.Waiting);
        archive.Value = Sample(2);
        var second = archive.Save();
        archive.Value = Sample(3);
        var third = archive.Save();
        // Gives the archive frames in which it could wrongly complete the task while the writer is
        // still held.
        Headless.StepFrames(3);
        Assert.False(first.IsCompleted);
        counter.Hold.Set();
        StepUntil(() => first.IsCompleted);

        Assert.True(second.IsCompleted && third.IsCompleted);
        // Three saves, two writes: level 1, then level 3. Level 2 is replaced before it reaches
        // the disk.
        Assert.Equal(2, counter.Writes);
        Assert.Equal(3, EngineJson.FromJson<Profile>(File.ReadAllText(FileOf("held.json")))!.Level);
    }

    [Fact]
    public void AClearDuringAWriteLeavesNoFile()
    {
        _ = Headless;
        var counter = new CountingDelegate();
        var archive = new CustomObjectArchive<Profile>("cleared.json", counter);
        archive.Value = Sample(1);
        WaitFor(archive.Save());
        counter.Hold.Reset();
        archive.Value = Sample(2);
        var saving = archive.Save();
        StepUntil(() => counter.Waiting);
        // Clears while the gate is closed, so the save of level 2 cannot have finished. When it is
        // let through, it must not bring the file back.
        archive.Clear();
        counter.Hold.Set();
        WaitFor(saving);

        Assert.False(File.Exists(FileOf("cleared.json")));
        Assert.False(File.Exists(FileOf("cleared.json.tmp")));
        Assert.Null(archive.Value);
        Assert.Null(archive.MemoryValue);
    }

    [Fact]
    public void AClearWithoutAWriteDeletesTheFileAtOnceAndLeavesTheCopy()
    {
        var archive = Open("json");
        archive.Value = Sample(1);
        WaitFor(archive.Save());
        // A planted copy shows that Clear, with no write under way, removes only the main file.
        File.WriteAllText(FileOf("profile.json.tmp"), "{}");
        archive.Clear();
        Assert.False(File.Exists(FileOf("profile.json")));
        Assert.True(File.Exists(FileOf("profile.json.tmp")));
    }

    [Fact]
    public void SavingNoValueWritesAnEmptyFileThatLoadsAsNoValueQuietly()
    {
        var archive = Open("json");
        WaitFor(archive.Save());
        Assert.Equal(0, new FileInfo(FileOf("profile.json")).Length);
        Restart();
        // Leaves only the messages of the reload to check. Errors alone are ruled out, since an
        // empty file does log a warning.
        ClearLogs();
        Assert.Null(Open("json").Value);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Error);

        _ = Archives.GetArchive<IFileArchive>("note");
        var text = Archives.GetArchive<IFileArchive>("note");
        WaitFor(text.Save());
        Restart();
        // Unlike an object archive, a file archive gives an empty string and not null for an empty
        // file.
        Assert.Equal(string.Empty, Archives.GetArchive<IFileArchive>("note").Value);
    }

    [Fact]
    public void AFailedWriteIsLoggedAndLeavesThePreviousValueInPlace()
    {
        _ = Headless;
        var counter = new CountingDelegate();
        var archive = new CustomObjectArchive<Profile>("fails.json", counter);
        archive.Value = Sample(1);
        WaitFor(archive.Save());
        counter.Fail = true;
        archive.Value = Sample(2);
        var failing = archive.Save();
        WaitFor(failing);

        // A failed write does not fault the task: a caller that only awaits Save cannot tell, and
        // the log carries the error.
        Assert.True(failing.IsCompletedSuccessfully);
        Assert.True(Logged(LogType.Error, "Object archive fails.json could not be written"));
        // The unsaved level 2 stays in memory, while the file keeps level 1, as the second archive
        // below shows.
        Assert.Equal(2, archive.MemoryValue.Level);
        Assert.True(File.Exists(FileOf("fails.json")));

        // A second archive on the same file plays the part of a restart. It does not come from the
        // registry, so the two loading steps are called by hand, in this order.
        var restarted = new CustomObjectArchive<Profile>("fails.json", new CountingDelegate());
        restarted.PostLoading(restarted.LoadingOnBackground());
        Assert.Equal(1, restarted.MemoryValue.Level);
        Assert.True(File.Exists(FileOf("fails.json")));
        Assert.False(File.Exists(FileOf("fails.json.tmp")));
        Assert.False(File.Exists(FileOf("fails.json.new")));
    }

    [Fact]
    public void AFlushWritesTheSavedValueOfAnArchiveWhoseLastWriteFailed()
    {
        _ = Headless;
        var counter = new CountingDelegate();
        var archive = new CustomObjectArchive<Profile>("retry.json", counter);
        archive.Value = Sample(1);
        WaitFor(archive.Save());
        counter.Fail = true;
        archive.Value = Sample(2);
        WaitFor(archive.Save());
        counter.Fail = false;

        // Nothing is being written any more, but the flush must try the failed write again. It can
        // succeed because Fail was switched off just before.
        Assert.True(ArchiveFlush.Run(() => [new PendingArchive("retry.json", null, archive)], Headless.Host.Queue, TimeSpan.FromSeconds(30)));

        var restarted = new CustomObjectArchive<Profile>("retry.json", new CountingDelegate());
        restarted.PostLoading(restarted.LoadingOnBackground());
        Assert.Equal(2, restarted.MemoryValue.Level);
        Assert.False(File.Exists(FileOf("retry.json.tmp")));
    }

    /// <summary>
    /// Null content means the file is not created, and a null level means no value is loaded. In
    /// the second row only the copy exists, with level 2: it is loaded and becomes the main file,
    /// so main is left and the copy's name is gone.
    /// </summary>
    public static TheoryData<string?, string?, int?, bool, bool> LoadCases => new()
    {
        // main content, copy content, loaded level, main left, copy left
        { Json(1), Json(2), 1, true, false },
        { null, Json(2), 2, true, false },
        { "{ not json", Json(2), 2, true, false },
        { "{ not json", "also bad", null, true, true },
        { null, null, null, false, false },
        // An empty file is a saved "no value" now that a write never empties the file first; the copy is kept aside.
        { string.Empty, Json(2), null, true, false },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void LoadPrefersAReadableFileAndFallsBackToTheCopy(string? main, string? copy, int? level, bool mainLeft, bool copyLeft)
    {
        Directory.CreateDirectory(ObjectsDir);
        if (main is not null)
        {
            File.WriteAllText(FileOf("profile.json"), main);
        }

        if (copy is not null)
        {
            File.WriteAllText(FileOf("profile.json.tmp"), copy);
        }

        var archive = Open("json");
        Assert.Equal(level, archive.Value?.Level);
        Assert.Equal(mainLeft, File.Exists(FileOf("profile.json")));
        Assert.Equal(copyLeft, File.Exists(FileOf("profile.json.tmp")));

        // Nothing intact is deleted: a copy that was not used is still on disk, under its own name or set aside.
        if (copy is not null && level != 2)
        {
            // In the first row level 1 is loaded and the ".tmp" name disappears, yet the text of
            // the copy must still be found in some file of the folder.
            Assert.Contains(copy, Directory.GetFiles(ObjectsDir).Select(File.ReadAllText));
        }

        // Checks both directions: the warning appears for an empty main file and is absent in
        // every other row.
        Assert.Equal(main == string.Empty, Logged(LogType.Warning, "Object archive profile.json: its file profile.json is empty"));
        if (main == "{ not json")
        {
            Assert.True(Logged(LogType.Error, "Deserialize failed:"));
        }
    }

    [Fact]
    public void UnreadableFilesAreKeptAsideAndNeverWrittenOver()
    {
        Directory.CreateDirectory(ObjectsDir);
        File.WriteAllText(FileOf("profile.json"), "hand edited {");
        File.WriteAllText(FileOf("profile.json.tmp"), "\0\0\0\0");

        var archive = Open("json");
        Assert.Null(archive.Value);
        archive.Value = Sample(5);
        WaitFor(archive.Save());

        // Sorted because the order in which GetFiles lists the files is not fixed.
        var kept = Directory.GetFiles(ObjectsDir, "*.bad").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["\0\0\0\0", "hand edited {"], kept);
        Restart();
        Assert.Equal(5, Open("json").Value.Level);
    }

    [Fact]
    public void FilesAboveTheLimitAreRefusedWithALoggedError()
    {
        Directory.CreateDirectory(ObjectsDir);
        // The JSON around the text adds 11 characters, so the file has 1,048,587 bytes, a little
        // over 1 MiB.
        var huge = "{\"Name\":\"" + new string('x', 1_048_576) + "\"}";
        File.WriteAllText(FileOf("profile.json"), huge);
        var archive = Open("json");
        Assert.Null(archive.Value);
        Assert.True(Logged(LogType.Error, "Deserialize failed:file is too large!=>"));

        archive.Value = Sample(1);
        WaitFor(archive.Save());
        // The limit holds for writing too: this save is refused with an error, and the file with
        // level 1 stays.
        archive.Value = new Profile { Name = new string('y', 1_048_576) };
        WaitFor(archive.Save());
        Assert.True(Logged(LogType.Error, "Object archive profile.json could not be written"));

        Restart();
        Assert.Equal(1, Open("json").Value.Level);
        // The one file set aside is the oversized one found at the first load; the refused save
        // adds none.
        Assert.Single(Directory.GetFiles(ObjectsDir, "*.bad"));
    }

    [Fact]
    public void ValueIsACopyOfTheSavedValueAndMemoryValueIsTheWorkingObject()
    {
        var archive = Open("json");
        archive.Value = Sample(1);
        WaitFor(archive.Save());
        archive.Value = Sample(2);
        // Assigning a new object does not change Value until it is saved; only MemoryValue shows
        // it at once.
        Assert.Equal(1, archive.Value.Level);
        Assert.Equal(2, archive.MemoryValue.Level);
        WaitFor(archive.Save());
        Assert.Equal(2, archive.Value.Level);

        archive.MemoryValue.Level = 9;
        // Editing the working object in place, in contrast, shows in Value without a save.
        Assert.Equal(9, archive.Value.Level);
        archive.Value.Scores.Add(100);
        // The added score went into a copy, so the working object still has the three of the
        // sample.
        Assert.Equal(3, archive.MemoryValue.Scores.Count);
    }

    [Theory]
    [InlineData("xml")]
    [InlineData("xxml")]
    public void SerialiserCopiesKeepWhatTheSerialiserKeeps(string kind)
    {
        var archive = Open(kind);
        archive.Value = Sample(4);
        WaitFor(archive.Save());
        // Read without a restart, so this checks the copy made in memory and not a reload.
        AssertSame(Sample(4), archive.Value);
    }

    [Fact]
    public void XmlUnknownElementsAreLoggedAndTheRestIsRead()
    {
        Directory.CreateDirectory(ObjectsDir);
        File.WriteAllText(FileOf("profile.xml"), "<?xml version=\"1.0\"?><Profile><Level>3</Level><Extra>surplus</Extra></Profile>");
        var archive = Open("xml");
        Assert.Equal(3, archive.Value.Level);
        Assert.True(Logged(LogType.Warning, "Unknown Node:Extra\t"), string.Join("|", Logs.Select(l => l.Message)));
    }

    [Theory]
    [InlineData("bin", "Deserialize failed:")]
    [InlineData("xxml", "Failed to serialize. Reason: ")]
    [InlineData("xml", "Failed to serialize. Reason: ")]
    public void GarbageFilesLoadAsNoValueWithTheKindsMessage(string kind, string message)
    {
        Directory.CreateDirectory(ObjectsDir);
        // The same bytes are unreadable for all three kinds. Each must load as no value, the
        // binary kind with an error and the XML kinds with a warning.
        File.WriteAllBytes(FileOf("profile." + kind), [1, 6, 0xFF, 0xFF, 0xFF, 0x7F, 9, 9]);
        Assert.Null(Open(kind).Value);
        Assert.True(Logged(kind == "bin" ? LogType.Error : LogType.Warning, message));
    }

    [Fact]
    public void ADisposedArchiveRefusesToSaveAndLeavesTheRegistry()
    {
        var archive = Open("json");
        archive.Value = Sample(1);
        archive.Dispose();
        var save = archive.Save();
        // Save does not throw on a disposed archive but returns a task that has already failed;
        // the task wraps the exception, hence InnerException.
        Assert.Equal("Archive is Disposed!", Assert.IsType<ArgumentException>(save.Exception!.InnerException).Message);
        Assert.False(File.Exists(FileOf("profile.json")));
        Assert.Equal(1, archive.MemoryValue.Level);
        // The registry has let go of the disposed archive, so the same name gives a new one.
        Assert.NotSame(archive, Open("json"));
    }

    [Fact]
    public void SqliteKindOnlyFixesTheFileLocation()
    {
        _ = Headless;
        var archive = Archives.GetArchive<ISqliteArchive>("x");
        Assert.Equal(Path.Combine(DataPath, "SQLite3", "x.db"), archive.FilePath);
        // Asking for the path creates the folder but not the database file.
        Assert.True(Directory.Exists(Path.Combine(DataPath, "SQLite3")));
        Assert.False(File.Exists(archive.FilePath));
    }

    private static string Json(int level) => EngineJson.ToJson(Sample(level));

    /// <summary>
    /// Counts and controls the writes of one archive. ObjectSerialize runs on another thread than
    /// the test, which goes on stepping frames while a write is held; the shared flags are
    /// therefore volatile and the counter is changed atomically.
    /// </summary>
    private sealed class CountingDelegate : IObjectArchiveDelegate<Profile>
    {
        private int _writes;

        /// <summary>
        /// Starts open, so writes pass until a test resets it. A test that closes it must set it
        /// again, or the writer stays blocked.
        /// </summary>
        public ManualResetEventSlim Hold { get; } = new(true);

        public volatile bool Waiting;

        public volatile bool Fail;

        public int Writes => Volatile.Read(ref _writes);

        public void ObjectSerialize(string filePath, Profile data)
        {
            Waiting = true;
            Hold.Wait();
            // Checked after the gate and before the count, so a failed write is not counted and
            // creates no file.
            if (Fail)
            {
                throw new IOException("No space left on device");
            }

            Interlocked.Increment(ref _writes);
            File.WriteAllText(filePath, EngineJson.ToJson(data));
        }

        public Profile DeserializeObject(string filePath) => EngineJson.FromJson<Profile>(File.ReadAllText(filePath))!;
    }
}
