/*
 * Checks the typed preference accessors of LocalDataSerializationManager against the raw
 * PreferenceStore beneath them, so that the stored format is pinned as well as the round trip.
 * Tests boot the game before touching Prefs, which looks the singleton up again at each use and so
 * still works after a second boot.
 */
using Engine;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

public class PreferenceTests : GameTestBase
{
    private LocalDataSerializationManager Prefs => LocalDataSerializationManager.Instance!;

    [Fact]
    public void LongsAreStoredAsInvariantDecimalText()
    {
        BootGame();
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // The culture belongs to the thread, which later tests may share, so the finally block
            // must put it back.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Prefs.SetLong("t_long", -5);
            Assert.Equal("-5", PreferenceStore.GetString("t_long"));
            Assert.Equal(-5, Prefs.GetLong("t_long", 7));
            Prefs.SetLong("t_big", long.MinValue);
            Assert.Equal(long.MinValue, Prefs.GetLong("t_big", 0));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("12x")]
    [InlineData("1.5")]
    public void UnreadableLongsGiveTheDefault(string stored)
    {
        BootGame();
        PreferenceStore.SetString("t_long", stored);
        Assert.Equal(42, Prefs.GetLong("t_long", 42));
        Assert.Equal(42, Prefs.GetLong("t_missing", 42));
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(7, true, false)]
    public void BoolsReadMissingAsTheDefaultAndOnlyOneAsTrue(int? stored, bool defaultValue, bool expected)
    {
        BootGame();
        // A null row leaves the key unwritten, which is how the default gets exercised; a stored 7
        // reads as false.
        if (stored is { } value)
        {
            PreferenceStore.SetInt("t_bool", value);
        }

        Assert.Equal(expected, Prefs.GetBool("t_bool", defaultValue));
    }

    [Fact]
    public void AFlagStoredFalseStaysFalseAcrossABoot()
    {
        BootGame();
        Prefs.SetBool("t_flag", false);
        Prefs.Userlevel = 4;
        BootGame();
        // The default here is true, so a flag lost in the reboot would show.
        Assert.False(Prefs.GetBool("t_flag", true));
        Assert.Equal(4, Prefs.Userlevel);
        Assert.Equal(4, PreferenceStore.GetInt("key_user_level"));
    }
}
