/*
 * Checks the kernel's shared services: the backend check, the host clock, the registry lookup, the
 * JSON record storage and the reader of the argument line. Tests that use a simulation install it
 * before Boot, then run frames or advance the clock and read the outcome. The storage tests write
 * and read real files under the host's persistent data path. AppConfigTests only parses strings
 * and needs no host.
 */
using Engine;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Velkit.Core;
using Velkit.Core.Model;

namespace Keystel.Kernel.Tests;

public sealed class CoreTests : KernelTestBase
{
    [Fact]
    public void The_backend_check_completes_after_the_first_frame_and_is_shared()
    {
        var sim = new BackendAvailabilitySim().Install();
        Boot();
        var task = FirebaseUtil.Instance.Initialize();
        Assert.Same(task, FirebaseUtil.Instance.Initialize());
        // Initialize only schedules the work: no check is counted until the host has run frames.
        Assert.False(task.IsCompleted);
        Assert.Equal(0, sim.CheckCalls);

        Assert.True(H.RunUntil(() => task.IsCompleted, 120));

        Assert.Equal(InitResult.Success, Done(task));
        Assert.Equal(1, sim.CheckCalls);
        // The finished task is handed out again, so a late caller gets the stored result without a
        // second check.
        Assert.Same(task, FirebaseUtil.Instance.Initialize());
    }

    /// <summary>
    /// An unavailable backend fails and asks for one fix, a check that throws fails without one and
    /// is logged as an exception, and a delayed check still succeeds.
    /// </summary>
    [Theory]
    [InlineData("unavailable", InitResult.Failure, 1)]
    [InlineData("throw", InitResult.Failure, 0)]
    [InlineData("delay:500", InitResult.Success, 0)]
    public void The_backend_check_result_follows_the_simulation(string mode, InitResult expected, int fixes)
    {
        var sim = BackendAvailabilitySim.Parse(mode).Install();
        Boot();
        var task = FirebaseUtil.Instance.Initialize();

        Assert.True(H.RunUntil(() => task.IsCompleted, 120));
        // Waited for on its own because the fix may be counted after the task has completed; where
        // no fix is expected the condition holds at once.
        Assert.True(H.RunUntil(() => sim.FixCalls == fixes, 30));

        Assert.Equal(expected, Done(task));
        if (mode == "throw")
        {
            Assert.Contains(Lines, l => l.Type == LogType.Exception && l.Message.Contains("Simulated dependency check failure.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_delayed_check_waits_for_the_host_clock()
    {
        BackendAvailabilitySim.Parse("delay:1000").Install();
        Boot();
        var task = FirebaseUtil.Instance.Initialize();

        // After 900 of the 1000 ms the check must still be open; the last 100 ms pass while
        // RunUntil runs frames.
        H.AdvanceTime(900);
        Assert.False(task.IsCompleted);
        Assert.True(H.RunUntil(() => task.IsCompleted, 60));
    }

    /// <summary>
    /// Only the ending counts: "appinner" passes without a dot before "inner", while "inner" in the
    /// middle does not.
    /// </summary>
    [Theory]
    [InlineData("com.tubrio.inner", true)]
    [InlineData("com.tubrio.appinner", true)]
    [InlineData("com.inner.tubrio", false)]
    public void IsInnerDebug_needs_the_identifier_to_end_with_inner(string identifier, bool inner)
    {
        Boot(identifier: identifier);

        Assert.Equal(inner, Vk.IsInnerDebug);
    }

    [Fact]
    public void TimeMilliseconds_reads_the_host_clock_in_whole_Unix_milliseconds()
    {
        Boot();
        // Read before the clock moves. The host starts at a fixed moment, so the absolute value
        // can be compared as well as the 250 ms step.
        var start = TimeUtil.TimeMilliseconds;
        H.AdvanceTime(250);

        Assert.Equal(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), start);
        Assert.Equal(start + 250, TimeUtil.TimeMilliseconds);
    }

    [Fact]
    public void Vk_resolves_through_the_registry()
    {
        var p = new TestPackage("P");
        Boot([() => p]);

        Assert.Same(p, Vk.Resolve<ITestApi>());
        // A null gives an InvalidOperationException with this fixed message, not an
        // ArgumentNullException.
        Assert.Equal("object checked is null.", Assert.Throws<InvalidOperationException>(() => Keystel.IO.Utils.CheckNotNull<string>(null)).Message);
    }

    /// <summary>
    /// The attributes are visible only through reflection, so losing one would still compile; this
    /// test would catch it.
    /// </summary>
    [Fact]
    public void The_kernel_settings_types_carry_their_editor_labels()
    {
        var domain = typeof(DaraDozurorUettings).GetProperty(nameof(DaraDozurorUettings.Domain))!;
        Assert.Equal("域名", ((AutoDrawAttribute)Attribute.GetCustomAttribute(domain, typeof(AutoDrawAttribute))!).Display);
        Assert.NotNull(Attribute.GetCustomAttribute(typeof(CoreSetting), typeof(SettingsInjectorAttribute)));
    }
}

public sealed class JsonStorageTests : KernelTestBase
{
    /// <summary>
    /// The defaults tell a fresh record from a loaded one, and the order of the fields is the order
    /// in the saved JSON.
    /// </summary>
    public sealed class Record
    {
        public int Count;
        public string Name = "fresh";
        public List<int> Items = new();
    }

    private string PathOf(string key) => Path.Combine(App.PersistentDataPath, key);

    [Fact]
    public void A_record_survives_a_save_and_a_new_storage()
    {
        Boot();
        var storage = new JsonStorage<Record>("VelkitNotiSaver");
        Assert.False(storage.Exists());
        storage.Data.Count = 3;
        storage.Data.Items.Add(7);
        storage.Save();
        // The second save has to replace a file that already exists, which the first did not.
        storage.Save();

        var again = new JsonStorage<Record>("VelkitNotiSaver");

        Assert.Equal(3, again.Data.Count);
        Assert.Equal([7], again.Data.Items);
        Assert.Equal("{\"Count\":3,\"Name\":\"fresh\",\"Items\":[7]}", File.ReadAllText(PathOf("VelkitNotiSaver")));
        // A save goes through a temporary file, which must be gone once the save is done.
        Assert.False(File.Exists(PathOf("VelkitNotiSaver") + JsonStorage<Record>.TempSuffix));
        Assert.Contains("VK_CORE Load : New", Messages);
    }

    /// <summary>
    /// An empty object or an empty file holds nothing to lose, so no copy is kept. Broken JSON is
    /// set aside, and so is "[1,2]", which is valid JSON but not an object.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("", false)]
    [InlineData("{not json", true)]
    [InlineData("[1,2]", true)]
    public void An_empty_or_bad_record_starts_fresh_and_a_bad_one_is_kept_aside(string content, bool keptAside)
    {
        Boot();
        File.WriteAllText(PathOf("rec"), content);

        var storage = new JsonStorage<Record>("rec");

        Assert.Equal(0, storage.Data.Count);
        Assert.Equal("fresh", storage.Data.Name);
        Assert.Equal(keptAside, File.Exists(PathOf("rec") + JsonStorage<Record>.CorruptSuffix));
        if (keptAside)
        {
            Assert.Equal(content, File.ReadAllText(PathOf("rec") + JsonStorage<Record>.CorruptSuffix));
            Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Message.Contains("'rec' could not be read", StringComparison.Ordinal));
            // The bad file is moved, not copied, so its name is free for the next save.
            Assert.False(File.Exists(PathOf("rec")));
        }

        Assert.Equal(content == string.Empty, Lines.Any(l => l.Type == LogType.Warning && l.Message.Contains("'rec' in 'rec' is empty", StringComparison.Ordinal)));
    }

    public sealed class Measured
    {
        public double Ratio = 0.5;
    }

    [Fact]
    public void A_number_past_the_range_of_a_double_is_kept_aside_and_the_record_saves_again()
    {
        Boot();
        // The largest double is about 1.8e308, so 1e309 has no finite value; the file counts as
        // unreadable and Ratio starts from its default 0.5.
        File.WriteAllText(PathOf("measured"), "{\"Ratio\":1e309}");

        var storage = new JsonStorage<Measured>("measured");
        Assert.Equal(0.5, storage.Data.Ratio);
        storage.Data.Ratio = 2;
        storage.Save();

        Assert.Equal(2, new JsonStorage<Measured>("measured").Data.Ratio);
        Assert.Equal("{\"Ratio\":1e309}", File.ReadAllText(PathOf("measured") + JsonStorage<Measured>.CorruptSuffix));
    }

    [Fact]
    public void Save_before_any_read_loads_the_record_first_and_a_leftover_temporary_file_is_ignored()
    {
        Boot();
        File.WriteAllText(PathOf("rec"), "{\"Count\":5}");
        File.WriteAllText(PathOf("rec") + ".tmp", "{\"Count\":99"); // an interrupted save

        // Nothing has read Data yet, so saving without loading first would write Count 0 over the
        // stored 5. The cut-off temporary file with 99 must not win either.
        new JsonStorage<Record>("rec").Save();

        Assert.Equal(5, new JsonStorage<Record>("rec").Data.Count);
    }

    /// <summary>
    /// The key becomes a file name under the data path, and Path.Combine drops that path for a
    /// rooted key. Separators of both kinds, parent steps and drive prefixes are therefore refused
    /// in the constructor.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/rec")]
    [InlineData("sub\\rec")]
    [InlineData("/etc/rec")]
    [InlineData("..")]
    [InlineData("c:rec")]
    public void A_key_that_is_not_a_plain_file_name_is_refused(string key)
    {
        Boot();

        var e = Assert.Throws<ArgumentException>(() => new JsonStorage<Record>(key));

        Assert.StartsWith($"JsonStorage key '{key}' is not a plain file name", e.Message, StringComparison.Ordinal);
    }

    public struct Tally
    {
        public int Count;
        public string Label;
    }

    [Fact]
    public void A_structure_record_is_changed_in_place_saved_and_loaded_again()
    {
        Boot();
        var storage = new JsonStorage<Tally>("tally");
        // Tally is a structure, so Data has to give access to the stored value itself; a change to
        // a copy would never reach Save.
        storage.Data.Count = 4;
        storage.Data.Label = "four";
        storage.Save();

        var again = new JsonStorage<Tally>("tally");

        Assert.Equal((4, "four"), (again.Data.Count, again.Data.Label));
        // A JSON null is no structure value, and the storage then gives the default with Count 0.
        File.WriteAllText(PathOf("tally"), "null");
        Assert.Equal(0, new JsonStorage<Tally>("tally").Data.Count);
    }
}

public sealed class AppConfigTests
{
    /// <summary>
    /// A token with a dash is a key and takes the next token as its value, even one that starts
    /// with a dash: "-x -y" gives x = "-y". Two spaces make an empty token, so "-k  word" gives k
    /// an empty value and "word" is skipped. A repeated key keeps its last value, and a key at the
    /// end gets an empty one.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("-mode d -log on", "mode=d;log=on")]
    [InlineData("a -x -y", "x=-y")]
    [InlineData("-k  word", "k=")]
    [InlineData("-k 1 -k 2", "k=2")]
    [InlineData("-last", "last=")]
    public void The_argument_line_gives_key_value_pairs(string? line, string expected)
    {
        var config = new AppConfig(line);
        var keys = expected.Length == 0 ? [] : expected.Split(';').Select(p => p.Split('=')).ToArray();

        // Comparing the count shows that skipped words and repeated keys left no extra entries.
        Assert.Equal(keys.Length, config.Count);
        foreach (var kv in keys)
        {
            Assert.Equal(kv[1], config.GetString(kv[0]));
        }
    }

    /// <summary>
    /// The fallback is true, so a false result must come from the value: "off" is a false form, and
    /// a key without a value counts as false too. "maybe" is neither form and gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("-f yes", true)]
    [InlineData("-f off", false)]
    [InlineData("-f", false)]
    [InlineData("-f maybe", true)]
    public void Boolean_values_follow_the_true_and_false_forms(string line, bool expected)
    {
        Assert.Equal(expected, new AppConfig(line).GetBool("f", fallback: true));
    }
}
