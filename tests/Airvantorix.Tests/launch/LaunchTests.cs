/*
 * Applies LaunchOptions to an in-memory preference store through Bootstrap.ApplyLaunchOptions,
 * then checks the keys it stored and the scene number it returned. Each test starts from an empty
 * store, so a value read back was either written by the calls under test or is the default passed
 * to the getter.
 */
using Airvantorix.Launch;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Tests.Launch;

public class LaunchTests
{
    [Theory]
    [InlineData("f-16", 3, "F-16", 3)]
    [InlineData("  mig 29 ", 24, "Mig 29", 20)] // the menu stores missions above 20 as 20
    public void Jet_and_mission_are_stored_as_the_menu_would(string jet, int mission, string storedJet, int storedLevel)
    {
        var prefs = new MemoryPreferenceStore();
        Bootstrap.ApplyLaunchOptions(new LaunchOptions { Jet = jet, Mission = mission }, prefs);
        Assert.Equal(storedJet, prefs.GetString("GetSelectedJetName", ""));
        Assert.Equal(storedLevel, prefs.GetInt("LevelNum", 0));
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, prefs.GetInt("FreeFly", -1));
        Assert.True(prefs.FlushCount > 0);
    }

    [Fact]
    public void An_unknown_jet_is_refused_and_names_the_jets()
    {
        var prefs = new MemoryPreferenceStore();
        var e = Assert.Throws<LaunchException>(() => Bootstrap.ApplyLaunchOptions(new LaunchOptions { Jet = "Spitfire" }, prefs));
        Assert.Contains("\"F-22 Raptor\"", e.Message);
        // A refused name must leave no selection behind for the next start.
        Assert.False(prefs.HasKey("GetSelectedJetName"));
    }

    [Fact]
    public void Free_flight_sets_the_flag_and_a_plain_start_clears_a_stale_one()
    {
        var prefs = new MemoryPreferenceStore();
        Bootstrap.ApplyLaunchOptions(new LaunchOptions { FreeFlight = true }, prefs);
        Assert.Equal(1, prefs.GetInt("FreeFly", 0));
        Assert.Equal(0, Bootstrap.ApplyLaunchOptions(new LaunchOptions(), prefs)); // a plain start opens the menu
        Assert.Equal(1, Bootstrap.ApplyLaunchOptions(new LaunchOptions { Headless = true }, prefs)); // nobody clicks a headless run
        // The first call stored 1, and the default here is 1 too, so only a written 0 passes.
        Assert.Equal(0, prefs.GetInt("FreeFly", 1));
    }
}
