/*
 * Pins down how EngineJson turns objects into JSON and back. The nested types are sample data:
 * Level, with its base class, mixes fields that are saved with members that are not, Ball shows
 * how nulls are treated, WithMap holds a kind that is refused, and TreeNode contains itself. Tests
 * write with ToJson, create objects with FromJson or change an existing one with Overwrite, then
 * compare exact text, field values or the exception type.
 */
using Engine;

namespace Platform.Core.Tests;

public sealed class EngineJsonTests
{
    /// <summary>
    /// The gap between the values makes Blue's number, 3, differ from its position, 1, and leaves
    /// numbers such as 7 without a name.
    /// </summary>
    public enum Shade
    {
        Red = 0,
        Blue = 3,
    }

    public class Base
    {
        public int baseValue = 1;
    }

    /// <summary>
    /// Most initial values differ from the type's default, so a test can tell a value the
    /// constructor set from one that was reset.
    /// </summary>
    public sealed class Level : Base
    {
        public string name = "x";
        public int[] bottles = [1, 2];
        public List<Ball> balls = new();
        public Shade shade = Shade.Blue;
        /// <summary>
        /// A double cannot hold this number exactly, so a detour through floating point would show
        /// in the text.
        /// </summary>
        public long big = long.MaxValue;
        /// <summary>
        /// Must be written as 0.1. Widened to double first, it would show extra digits.
        /// </summary>
        public float ratio = 0.1f;
        public double precise = 1.0 / 3.0;
        public bool flag;
        public Ball nested = new();

        /// <summary>
        /// The attribute brings a private field into the JSON. Without it, as with notSaved below,
        /// a private field is neither written nor read.
        /// </summary>
        [SerializedField]
        private int hidden = 9;

        private int notSaved = 5;

        /// <summary>
        /// Public, yet left out because of the attribute. The readonly field and the properties
        /// below are not written either.
        /// </summary>
        [NonSerialized]
        public int skipped = 4;

        public readonly int fixedValue = 2;

        public int Property { get; set; } = 8;

        public int Hidden => hidden;

        public int NotSaved => notSaved;

        public void SetHidden(int v) => hidden = v;

        public void SetNotSaved(int v) => notSaved = v;
    }

    public sealed class Ball
    {
        public int color;
        public string? label;

        /// <summary>
        /// With this attribute null is written as null and read back as null. The label field above
        /// lacks it, so its null becomes an empty string both ways.
        /// </summary>
        [KeepNull]
        public string? maybe;

        [KeepNull]
        public List<int>? optional;
    }

    public sealed class WithMap
    {
        public Dictionary<string, int> map = new();
    }

    [Fact]
    public void Writes_fields_base_first_in_declaration_order_with_enums_as_numbers()
    {
        var json = EngineJson.ToJson(new Level());

        Assert.Equal(
            "{\"baseValue\":1,\"name\":\"x\",\"bottles\":[1,2],\"balls\":[],\"shade\":3,\"big\":9223372036854775807,\"ratio\":0.1," +
            "\"precise\":0.3333333333333333,\"flag\":false,\"nested\":{\"color\":0,\"label\":\"\",\"maybe\":null,\"optional\":null},\"hidden\":9}",
            json);
    }

    [Fact]
    public void Round_trips_every_supported_kind()
    {
        var level = new Level
        {
            baseValue = -3,
            name = "ñ \"q\" 你",
            bottles = [5],
            balls = [new Ball { color = 2, label = "a", maybe = "m", optional = [1] }],
            shade = Shade.Red,
            big = -1,
            ratio = 3.4028235E+38f,
            flag = true,
        };
        // The private field gets a value other than its initial 9, so a reader that skipped it
        // would be noticed.
        level.SetHidden(11);

        var back = EngineJson.FromJson<Level>(EngineJson.ToJson(level, pretty: true))!;

        // Level has no equality of its own, so the two objects are compared through their JSON. A
        // field missing from both texts would go unseen here, which is why Hidden is also checked
        // directly.
        Assert.Equal(EngineJson.ToJson(level), EngineJson.ToJson(back));
        Assert.Equal(11, back.Hidden);
    }

    [Fact]
    public void A_partial_object_keeps_constructed_values_and_ignores_unknown_members()
    {
        // The unknown member holds nested values, so the reader has to skip a whole subtree.
        // Property and notSaved match real members that are not serialized, and they keep 8 and 5.
        var level = EngineJson.FromJson<Level>("{\"name\":\"only\",\"unknown\":[1,{\"x\":2}],\"Property\":99,\"notSaved\":1}")!;

        Assert.Equal("only", level.name);
        Assert.Equal([1, 2], level.bottles);
        Assert.Equal(Shade.Blue, level.shade);
        Assert.Equal(8, level.Property);
        Assert.Equal(5, level.NotSaved);
    }

    [Fact]
    public void Nulls_become_empty_values_unless_the_field_keeps_them()
    {
        // A null that is present differs from a missing member: bottles ends up empty here, while
        // leaving it out keeps the constructed [1, 2].
        var level = EngineJson.FromJson<Level>("{\"name\":null,\"bottles\":null,\"balls\":null,\"nested\":null,\"flag\":null}")!;
        Assert.Equal(string.Empty, level.name);
        Assert.Empty(level.bottles);
        Assert.Empty(level.balls);
        Assert.NotNull(level.nested);
        Assert.False(level.flag);

        var ball = EngineJson.FromJson<Ball>("{\"maybe\":null,\"optional\":null}")!;
        Assert.Null(ball.maybe);
        Assert.Null(ball.optional);
        Assert.Equal(string.Empty, ball.label);
    }

    [Fact]
    public void Enums_read_from_numbers_including_values_without_a_name()
    {
        Assert.Equal((Shade)7, EngineJson.FromJson<Level>("{\"shade\":7}")!.shade);
        // Names are refused even when they are valid members; only numbers are read.
        Assert.Throws<FormatException>(() => EngineJson.FromJson<Level>("{\"shade\":\"Blue\"}"));
    }

    /// <summary>
    /// The path starts at the type name and counts elements from zero, so the second bottle is
    /// bottles[1]. 1e40 fits a double but exceeds the float maximum of about 3.4e38, and 1e309
    /// exceeds the double maximum of about 1.8e308. A fraction in a long field is an error and is
    /// not rounded.
    /// </summary>
    [Theory]
    [InlineData("{\"bottles\":[1,\"two\"]}", "Level.bottles[1]")]
    [InlineData("{\"nested\":{\"color\":true}}", "Level.nested.color")]
    [InlineData("{\"big\":1.5}", "Level.big")]
    [InlineData("{\"balls\":{}}", "Level.balls")]
    [InlineData("{\"ratio\":1e40}", "Level.ratio")]
    [InlineData("{\"precise\":1e309}", "Level.precise")]
    [InlineData("{\"precise\":-1e309}", "Level.precise")]
    public void A_type_mismatch_names_the_member_path(string json, string path)
    {
        var e = Assert.Throws<FormatException>(() => EngineJson.FromJson<Level>(json));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Empty_text_reads_as_null_and_non_objects_are_refused()
    {
        // Blank text means no object and gives null, whereas text that is cut off or holds an
        // array is an error.
        Assert.Null(EngineJson.FromJson<Level>(""));
        Assert.Null(EngineJson.FromJson<Level>("   "));
        Assert.Throws<FormatException>(() => EngineJson.FromJson<Level>("[1]"));
        Assert.Throws<FormatException>(() => EngineJson.FromJson<Level>("{\"name\":"));
    }

    [Fact]
    public void NaN_dictionaries_and_non_objects_are_refused_on_write()
    {
        // JSON has no notation for NaN, so writing it is refused as a bad argument. An unsupported
        // field type raises a different exception.
        Assert.Throws<ArgumentException>(() => EngineJson.ToJson(new Level { ratio = float.NaN }));
        Assert.Throws<NotSupportedException>(() => EngineJson.ToJson(new WithMap()));
        Assert.Throws<ArgumentException>(() => EngineJson.ToJson(42));
    }

    [Fact]
    public void Overwrite_changes_only_the_members_present()
    {
        var level = new Level { name = "kept", flag = true };
        // Works on the caller's object, so members absent from the text keep what the caller set
        // and do not return to their initial values.
        EngineJson.Overwrite("{\"baseValue\":7}", level);

        Assert.Equal(7, level.baseValue);
        Assert.Equal("kept", level.name);
        Assert.True(level.flag);
    }

    public sealed class TreeNode
    {
        public string name = string.Empty;
        public List<TreeNode> children = new();
    }

    [Fact]
    public void A_type_that_holds_itself_reads_and_writes_even_when_first_used_from_many_threads_at_once()
    {
        var tree = new TreeNode { name = "root", children = [new TreeNode { name = "leaf" }] };
        var texts = new string[16];
        var trees = new TreeNode?[16];

        // TreeNode is used by this test only, so these calls can be the first to meet the type,
        // and they run at the same time. Each iteration writes its own array slot, so the arrays
        // need no lock.
        Parallel.For(0, 16, i =>
        {
            texts[i] = EngineJson.ToJson(tree);
            trees[i] = EngineJson.FromJson<TreeNode>(texts[i]);
        });

        Assert.All(texts, t => Assert.Equal("{\"name\":\"root\",\"children\":[{\"name\":\"leaf\",\"children\":[]}]}", t));
        Assert.All(trees, t => Assert.Equal("leaf", t!.children[0].name));
    }
}
