/*
 * Checks a preference archive, a key-value store held in memory and kept in one file of
 * length-prefixed records, largely by comparing that file with exact expected bytes. A typical
 * test sets values, calls WaitIdle so the queued writes land, reads the file, and calls Restart
 * before opening again to see what a fresh load finds. Open goes through the Archives registry,
 * while Build injects an ArchiveIO, so that GatedIO can stall a rewrite and FailingIO can refuse
 * writes. Files planted by a test must be in place before Open, because opening loads them and
 * settles a leftover temporary copy.
 */
using Engine;

namespace Keystel.Archive.Tests;

public class PreferenceArchiveTests : ArchiveTestBase
{
    /// <summary>
    /// Asks the registry by name, so the same call after a Restart or a Dispose gives a newly
    /// loaded archive. Headless is read only for the effect of the read, which has to come first.
    /// </summary>
    private PreferenceArchive Open(string name = "prefs")
    {
        _ = Headless;
        return (PreferenceArchive)Archives.GetArchive<IPreferenceArchive>(name);
    }

    /// <summary>
    /// Constructs the archive directly so a test can choose its file access, which the registry
    /// call in Open does not take. Constructing the SyncLoader is what loads the archive, so the
    /// loader itself is not kept.
    /// </summary>
    private PreferenceArchive Build(string name, ArchiveIO io)
    {
        _ = Headless;
        var archive = new PreferenceArchive(name, io);
        _ = new SyncLoader(archive);
        return archive;
    }

    private string MainFile(string name = "prefs") => Path.Combine(PrefsDir, name + ".prefs");

    private string TempFile(string name = "prefs") => Path.Combine(PrefsDir, name + ".tmp");

    /// <summary>
    /// Uses the extremes of int and long, non-ASCII text and an empty string, where a wrong width
    /// or encoding, or taking empty for missing, would show. Each reload passes a default that
    /// differs from the stored value, so a lost key cannot pass unnoticed.
    /// </summary>
    [Fact]
    public void TypedValuesSurviveARestart()
    {
        var archive = Open();
        Assert.Equal(-5, archive.GetInt("missing", -5));
        archive.SetInt("i", int.MinValue);
        archive.SetLong("l", long.MaxValue);
        archive.SetBool("b", true);
        archive.SetText("t", "第 3 关 ✓");
        archive.SetText("empty", string.Empty);
        archive.SetFloat("f", -1.25f);
        WaitIdle(archive);

        Restart();
        var reloaded = Open();
        Assert.Equal(int.MinValue, reloaded.GetInt("i", 0));
        Assert.Equal(long.MaxValue, reloaded.GetLong("l", 0));
        Assert.True(reloaded.GetBool("b", false));
        Assert.Equal("第 3 关 ✓", reloaded.GetText("t", "x"));
        Assert.Equal(string.Empty, reloaded.GetText("empty", "x"));
        Assert.Equal(-1.25f, reloaded.GetFloat("f", 0));
        // A copy left behind would be preferred to the main file by the next load.
        Assert.False(File.Exists(TempFile()));
    }

    /// <summary>
    /// A record is a 4-byte length, 5 more header bytes, the key and the value, so key a with an
    /// int takes 4 + 5 + 1 + 4 = 14 bytes, which is also where Position must stand.
    /// </summary>
    [Fact]
    public void FirstSetCreatesTheFileWithOneRecordAtOffsetZero()
    {
        var archive = Open();
        archive.SetInt("a", 1);
        WaitIdle(archive);
        Assert.Equal(DataClient.ToBytes("a", 1), File.ReadAllBytes(MainFile()));
        Assert.Equal(16 - 2, archive.Position);
        Assert.True(archive.TryGetEntry("a", out var entry));
        Assert.Equal(0, entry.Offset);
    }

    /// <summary>
    /// Only the first set appends. The next two values have the same length and reuse the record at
    /// offset 0, so the counter stays at 1.
    /// </summary>
    [Fact]
    public void SameLengthSetsOverwriteInPlaceAndCoalesceInTheQueue()
    {
        var archive = Open();
        archive.SetInt("a", 1);
        archive.SetInt("a", 2);
        archive.SetInt("a", 3);

        Assert.True(archive.TryGetEntry("a", out var entry));
        Assert.Equal(0, entry.Offset);
        Assert.Equal(1, archive.GarbageCounter);
        // Zero is allowed too, in case the write has already left the queue; what must not happen
        // is three sets waiting as three writes.
        Assert.True(archive.PendingCount <= 1);
        WaitIdle(archive);
        Assert.Equal(DataClient.ToBytes("a", 3), File.ReadAllBytes(MainFile()));
    }

    [Fact]
    public void ALongerTextIsAppendedAndTheOldRecordMarkedDeleted()
    {
        var archive = Open();
        archive.SetText("t", "ab");
        WaitIdle(archive);
        archive.SetText("t", "abc");
        // The counter rose with both appends, the first included, so it reads 2 although a single
        // record is dead.
        Assert.Equal(2, archive.GarbageCounter);
        WaitIdle(archive);

        var first = DataClient.ToBytes("t", "ab");
        // The marker is built from the record length without its 4-byte prefix and goes over the
        // start of the old record; whatever it does not cover keeps its old bytes.
        DataClient.ToDeleteBytes(first.Length - 4).CopyTo(first, 0);
        Assert.Equal(Bytes.Concat(first, DataClient.ToBytes("t", "abc")), File.ReadAllBytes(MainFile()));
    }

    /// <summary>
    /// 1.0 and 1.00005 differ by 0.00005, which the archive takes as equal, so the second float is
    /// dropped. IsIdle is checked without a WaitIdle to show that nothing was even queued.
    /// </summary>
    [Fact]
    public void EqualValuesWriteNothing()
    {
        var archive = Open();
        archive.SetInt("i", 4);
        archive.SetFloat("f", 1.0f);
        WaitIdle(archive);
        var before = File.ReadAllBytes(MainFile());
        var counter = archive.GarbageCounter;

        archive.SetInt("i", 4);
        archive.SetFloat("f", 1.00005f);

        Assert.True(archive.IsIdle);
        Assert.Equal(counter, archive.GarbageCounter);
        Assert.Equal(before, File.ReadAllBytes(MainFile()));
    }

    /// <summary>
    /// Each text is one character longer than the last, so no set can reuse a record. Twenty
    /// appends are tolerated; the 21st starts a rewrite that keeps only the live record.
    /// </summary>
    [Fact]
    public void TheTwentyFirstAppendStartsACompaction()
    {
        var archive = Open();
        for (var i = 1; i <= 20; i++)
        {
            archive.SetText("t", new string('x', i));
            Assert.False(archive.IsCompacting);
        }

        Assert.Equal(20, archive.GarbageCounter);
        WaitIdle(archive);
        archive.SetText("t", new string('x', 21));
        // The counter is back at 0 when the setter returns, without waiting for the rewrite to
        // reach the disk.
        Assert.Equal(0, archive.GarbageCounter);
        WaitIdle(archive);

        Assert.Equal(DataClient.ToBytes("t", new string('x', 21)), File.ReadAllBytes(MainFile()));
        Assert.Equal(File.ReadAllBytes(MainFile()).Length, archive.Position);
    }

    /// <summary>
    /// A load counts the dead records and not the live one: with 20 dead the file stays at 14 * 21
    /// = 294 bytes, with 21 dead it shrinks to the one live record of 14.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void AFileWithMoreThanTwentyDeletedRecordsIsCompactedOnLoad(int deleted, bool compacts)
    {
        var parts = new List<byte[]>();
        for (var i = 0; i < deleted; i++)
        {
            var dead = DataClient.ToBytes("k", i);
            DataClient.ToDeleteBytes(dead.Length - 4).CopyTo(dead, 0);
            parts.Add(dead);
        }

        parts.Add(DataClient.ToBytes("k", 99));
        Directory.CreateDirectory(PrefsDir);
        File.WriteAllBytes(MainFile(), Bytes.Concat([.. parts]));

        var archive = Open();
        Assert.Equal(compacts, archive.IsCompacting);
        WaitIdle(archive);
        Assert.Equal(99, archive.GetInt("k", 0));
        Assert.Equal(compacts ? 14 : 14 * (deleted + 1), new FileInfo(MainFile()).Length);
    }

    /// <summary>
    /// Throws accepts the exact exception type only, while ThrowsAny also takes a derived one for
    /// the null text. The read of k in between shows that the refused set left the old value in
    /// place.
    /// </summary>
    [Fact]
    public void TypeMismatchesAreRefused()
    {
        var archive = Open();
        archive.SetText("k", "text");
        Assert.Equal("The different type of Key k already exist.", Assert.Throws<ArgumentException>(() => archive.SetInt("k", 1)).Message);
        Assert.Equal("The value type of the key [k] is not matched.", Assert.Throws<FormatException>(() => archive.GetInt("k", 0)).Message);
        Assert.Equal("text", archive.GetText("k", string.Empty));
        Assert.ThrowsAny<ArgumentException>(() => archive.SetText("n", null!));
    }

    /// <summary>
    /// Disposal blocks changes but not reads, so the last value stays readable, and the registry
    /// then hands out a new instance instead of the disposed one.
    /// </summary>
    [Fact]
    public void SetsOffTheMainThreadOrAfterDisposalAreRefused()
    {
        var archive = Open();
        var offThread = OffMainThread(() => archive.SetInt("a", 1));
        Assert.Equal("Method Called required on main thread.", Assert.IsType<InvalidOperationException>(offThread).Message);

        archive.SetInt("a", 1);
        archive.Dispose();
        Assert.True(archive.IsDisposed);
        Assert.Equal("Archive is Disposed!", Assert.Throws<ArgumentException>(() => archive.SetInt("a", 2)).Message);
        Assert.Equal(1, archive.GetInt("a", 0));
        Assert.NotSame(archive, Open());
    }

    /// <summary>
    /// The copy holds 1 and the main file 2, so the value loaded tells which was read. The restore
    /// is complete when Open returns, which is why no WaitIdle follows.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATemporaryCopyWinsAndBecomesTheFile(bool withMainFile)
    {
        Directory.CreateDirectory(PrefsDir);
        if (withMainFile)
        {
            File.WriteAllBytes(MainFile(), DataClient.ToBytes("v", 2));
        }

        File.WriteAllBytes(TempFile(), DataClient.ToBytes("v", 1));

        var archive = Open();

        Assert.Equal(1, archive.GetInt("v", 0));
        Assert.False(File.Exists(TempFile()));
        Assert.Equal(DataClient.ToBytes("v", 1), File.ReadAllBytes(MainFile()));
    }

    /// <summary>
    /// Damage in a main file does not void the records before it. Since the rewrite drops the bad
    /// bytes, the whole damaged file must also be found under a .bad name.
    /// </summary>
    [Fact]
    public void ABadThirdRecordLeavesTheFirstTwoAndIsCompactedAwayWithTheDamagedFileKept()
    {
        Directory.CreateDirectory(PrefsDir);
        var good = Bytes.Concat(DataClient.ToBytes("a", 1), DataClient.ToBytes("b", "two"));
        // The length field says 7 and seven bytes follow, so this record is not cut short; the
        // fault lies inside it.
        var damaged = Bytes.Concat(good, Bytes.Hex("07000000 09 01000000 6B 01"));
        File.WriteAllBytes(MainFile(), damaged);

        var archive = Open();
        WaitIdle(archive);

        Assert.Equal(1, archive.GetInt("a", 0));
        Assert.Equal("two", archive.GetText("b", string.Empty));
        Assert.Equal(good, File.ReadAllBytes(MainFile()));
        var kept = Assert.Single(Directory.GetFiles(PrefsDir, "prefs.prefs.*.bad"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.True(Logged(LogType.Warning, "Load From File failed."));
    }

    /// <summary>
    /// The double and the byte array come from the planted file alone, so a compaction that rewrote
    /// only settable types would lose them. They must come out byte for byte, in their old order
    /// and ahead of the text.
    /// </summary>
    [Fact]
    public void RecordsWithoutSettersSurviveACompactionAndCannotBeSet()
    {
        Directory.CreateDirectory(PrefsDir);
        var dbl = DataClient.ToBytes("d", 2.5);
        var bytes = DataClient.ToBytes("raw", new byte[] { 1, 2, 3 });
        File.WriteAllBytes(MainFile(), Bytes.Concat(dbl, bytes));

        var archive = Open();
        for (var i = 0; i < 21; i++)
        {
            archive.SetText("t", new string('y', i + 1));
        }

        WaitIdle(archive);
        Assert.Equal(Bytes.Concat(dbl, bytes, DataClient.ToBytes("t", new string('y', 21))), File.ReadAllBytes(MainFile()));
        Assert.Throws<ArgumentException>(() => archive.SetInt("d", 1));
        Assert.Throws<ArgumentException>(() => archive.SetText("raw", "x"));
    }

    [Fact]
    public void AValueSetDuringACompactionIsAppendedAfterTheRewrite()
    {
        var io = new GatedIO();
        var archive = Build("prefs", io);
        archive.SetInt("n", 1);
        WaitIdle(archive);
        // The gate closes only after n is on disk. It must open again before the last WaitIdle, or
        // the writer stays blocked in CreateNew and the archive never becomes idle.
        io.HoldRewrite.Reset();
        for (var i = 0; i < 21; i++)
        {
            archive.SetText("t", new string('z', i + 1));
        }

        StepUntil(() => io.RewriteEntered.IsSet);
        Assert.True(archive.IsCompacting);
        archive.SetText("n2", "late");
        // Reads must give the newest value at once, although the stalled rewrite still carries n =
        // 1. The two sets have to merge into one appended record holding 3.
        archive.SetInt("n", 2);
        archive.SetInt("n", 3);
        Assert.Equal(3, archive.GetInt("n", 0));
        io.HoldRewrite.Set();
        WaitIdle(archive);

        // Rewritten records first, then each key changed meanwhile once, its rewritten record marked deleted.
        var image = File.ReadAllBytes(MainFile());
        var rewritten = Bytes.Concat(DataClient.ToBytes("n", 1), DataClient.ToBytes("t", new string('z', 21)));
        var expected = Bytes.Concat(rewritten, DataClient.ToBytes("n2", "late"), DataClient.ToBytes("n", 3));
        // The record of n is the first of the rewrite, so its marker goes to offset 0. An int
        // would normally be overwritten in place, but a change made during a compaction is
        // appended instead.
        DataClient.ToDeleteBytes(DataClient.ToBytes("n", 1).Length - 4).CopyTo(expected, 0);
        Assert.Equal(expected, image);

        Restart();
        var reloaded = Open();
        Assert.Equal(3, reloaded.GetInt("n", 0));
        Assert.Equal("late", reloaded.GetText("n2", string.Empty));
        Assert.Equal(new string('z', 21), reloaded.GetText("t", string.Empty));
    }

    [Fact]
    public void AFileOfExactlyOneMebibyteLoadsAndOneByteMoreIsKeptUnread()
    {
        Directory.CreateDirectory(PrefsDir);
        // Taking off 4 length bytes, 5 header bytes and the 3 letters of the key makes the whole
        // record 1,048,576 bytes, the largest file that still loads.
        var record = DataClient.ToBytes("big", new byte[1_048_576 - 4 - 5 - 3]);
        File.WriteAllBytes(MainFile(), record);
        Assert.True(Open().TryGetEntry("big", out _));

        Restart();
        var tooLarge = Bytes.Concat(record, [0]);
        File.WriteAllBytes(MainFile(), tooLarge);
        var archive = Open();
        // Unlike a damaged file, one over the limit gives up none of its records, not even the
        // intact one at its start.
        Assert.False(archive.TryGetEntry("big", out _));
        Assert.True(Logged(LogType.Error, "Preference archive prefs.prefs could not be loaded"));

        archive.SetInt("fresh", 1);
        WaitIdle(archive);

        // The unread file is set aside whole, and the new value lives in a new file.
        var kept = Assert.Single(Directory.GetFiles(PrefsDir, "prefs.prefs.*.bad"));
        Assert.Equal(tooLarge, File.ReadAllBytes(kept));
        Assert.Equal(DataClient.ToBytes("fresh", 1), File.ReadAllBytes(MainFile()));
    }

    [Fact]
    public void ASetThatWouldPassTheSizeLimitIsRefusedAndChangesNothing()
    {
        var archive = Open();
        archive.SetText("a", new string('a', 600_000));
        // Two texts of 600,000 characters cannot fit in 1,048,576 bytes. The setter refuses before
        // it stores anything, so b still reads as its default.
        var error = Assert.Throws<ArgumentException>(() => archive.SetText("b", new string('b', 600_000)));
        Assert.Contains("would grow past", error.Message, StringComparison.Ordinal);
        Assert.Equal("none", archive.GetText("b", "none"));

        // Replacing the big value with another big one still fits, through a compaction.
        archive.SetText("a", new string('c', 700_000));
        WaitIdle(archive);
        // The old 600,000 and the new 700,000 characters cannot lie side by side within the limit,
        // so this length proves the old record is gone.
        Assert.True(new FileInfo(MainFile()).Length <= 1_048_576);
        Restart();
        Assert.Equal(700_000, Open().GetText("a", string.Empty).Length);
    }

    public static TheoryData<string, int, bool> CopyCases => new()
    {
        // what the copy beside an intact file holds, the value loaded, whether the copy is kept aside
        { "whole", 1, false },
        { "empty", 2, true },
        { "cut", 2, true },
        { "garbage", 2, true },
    };

    /// <summary>
    /// A copy is taken whole or not at all: in the cut case its first record is intact, yet v loads
    /// as 2 from the main file. A rejected copy is renamed, so the next load does not meet it
    /// again.
    /// </summary>
    [Theory]
    [MemberData(nameof(CopyCases))]
    public void TheCopyWinsOnlyWhenItIsWhole(string copy, int loaded, bool keptAside)
    {
        Directory.CreateDirectory(PrefsDir);
        var whole = Bytes.Concat(DataClient.ToBytes("v", 1), DataClient.ToBytes("w", "x"));
        File.WriteAllBytes(MainFile(), DataClient.ToBytes("v", 2));
        // Dropping two bytes damages only the second record. The garbage is six bytes long, fewer
        // than the nine that come before the key in a record.
        File.WriteAllBytes(TempFile(), copy switch
        {
            "whole" => whole,
            "empty" => [],
            "cut" => whole[..^2],
            _ => [0xff, 0xff, 0xff, 0xff, 1, 2],
        });

        var archive = Open();
        Assert.Equal(loaded, archive.GetInt("v", 0));
        Assert.True(File.Exists(MainFile()));
        Assert.False(File.Exists(TempFile()));
        Assert.Equal(keptAside, Directory.GetFiles(PrefsDir, "prefs.tmp.*.bad").Length == 1);
        // A bad copy beside an intact file costs no values, so it must not be logged as an error.
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Error);
        Assert.Equal(copy == "whole", Logged(LogType.Warning, "Preference archive prefs.prefs restored its last good copy"));
    }

    [Fact]
    public void AnEmptyFileLoadsEmptyWithAWarningNamingIt()
    {
        Directory.CreateDirectory(PrefsDir);
        File.WriteAllBytes(MainFile(), []);
        Assert.Equal(0, Open().GetInt("v", 0));
        Assert.True(Logged(LogType.Warning, "Preference archive prefs.prefs: its file prefs.prefs is empty"));
    }

    /// <summary>
    /// The listing picks the same file as a real load, so v is 1, but it must not rename or remove
    /// either one. An unknown name gives an empty result, not an exception.
    /// </summary>
    [Fact]
    public void ListingReadsTheCopyFirstAndChangesNoFile()
    {
        Directory.CreateDirectory(PrefsDir);
        File.WriteAllBytes(MainFile("shown"), DataClient.ToBytes("v", 2));
        File.WriteAllBytes(TempFile("shown"), Bytes.Concat(DataClient.ToBytes("v", 1), DataClient.ToBytes("w", "x")));

        _ = Headless;
        var pairs = PreferenceArchive.LoadPreferenceOnly("shown");

        Assert.Equal([("v", (object?)1), ("w", "x")], pairs);
        Assert.True(File.Exists(MainFile("shown")));
        Assert.True(File.Exists(TempFile("shown")));
        Assert.Empty(PreferenceArchive.LoadPreferenceOnly("nothing_here"));
    }

    [Fact]
    public void AReadOnlyFolderIsLoggedKeepsValuesAndIsRetried()
    {
        var io = new FailingIO { FailWrites = true };
        var archive = Build("ro", io);
        archive.SetInt("a", 1);
        // The archive goes idle with the failure flag still set, so it waits for a new reason to
        // write instead of retrying endlessly.
        StepUntil(() => archive.WriteFailed && archive.IsIdle);
        Assert.True(Logged(LogType.Error, "Preference archive ro.prefs could not be written"));
        Assert.Equal(1, archive.GetInt("a", 0));

        io.FailWrites = false;
        // Setting b triggers the retry, which must carry a along, since a never reached the disk.
        archive.SetInt("b", 2);
        WaitIdle(archive);
        Assert.False(archive.WriteFailed);

        Restart();
        var reloaded = Open("ro");
        Assert.Equal(1, reloaded.GetInt("a", 0));
        Assert.Equal(2, reloaded.GetInt("b", 0));
    }

    /// <summary>
    /// HoldRewrite starts open, so nothing is delayed until a test resets it. RewriteEntered is
    /// never reset and only tells that CreateNew was entered at least once.
    /// </summary>
    private sealed class GatedIO : ArchiveIO
    {
        public ManualResetEventSlim HoldRewrite { get; } = new(true);

        public ManualResetEventSlim RewriteEntered { get; } = new(false);

        public override FileStream CreateNew(string path)
        {
            // Signalled before the wait, because the test opens the gate only after seeing this
            // signal; the other order would block both sides.
            RewriteEntered.Set();
            HoldRewrite.Wait();
            return base.CreateNew(path);
        }
    }

    /// <summary>
    /// The value 1 is on disk before the failures start, as something to fall back on. With one
    /// failure the write of 2 fails and the retry by the flush succeeds; with int.MaxValue the
    /// retry fails too, so the flush returns false and the restart finds 1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(int.MaxValue, false)]
    public void AFlushWritesAnArchiveWhoseLastWriteFailedOnceMore(int failures, bool written)
    {
        var io = new FailingIO();
        var archive = Build("retry", io);
        archive.SetInt("a", 1);
        WaitIdle(archive);
        io.FailNext = failures;
        archive.SetInt("a", 2);
        StepUntil(() => archive.WriteFailed && archive.IsIdle);

        Assert.Equal(written, ArchiveFlush.Run(() => [new PendingArchive("retry.prefs", null, archive)], Headless.Host.Queue, TimeSpan.FromSeconds(30)));
        Assert.Equal(!written, Logged(LogType.Error, "Archives whose last write failed: retry.prefs"));

        Restart();
        Assert.Equal(written ? 2 : 1, Open("retry").GetInt("a", 0));
    }

    private sealed class FailingIO : ArchiveIO
    {
        public volatile bool FailWrites;

        // Fails this many writes, then lets them through.
        public int FailNext;

        public override FileStream OpenForUpdate(string path) => Fails() ? throw new UnauthorizedAccessException("read-only") : base.OpenForUpdate(path);

        public override FileStream CreateNew(string path) => Fails() ? throw new IOException("No space left on device") : base.CreateNew(path);

        /// <summary>
        /// With FailNext at 1, the first call lowers it to 0 and fails, and the second lowers it to
        /// -1 and passes. While FailWrites is set the counter is not touched.
        /// </summary>
        private bool Fails() => FailWrites || Interlocked.Decrement(ref FailNext) >= 0;
    }
}
