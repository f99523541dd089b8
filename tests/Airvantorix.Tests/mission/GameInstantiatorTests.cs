/*
 * Puts a GameInstantiator into a small scene with a GameSetting and bare templates, runs simulated
 * time and counts the units by tag. Start fills the preference store first, because mission, mode
 * and purchases are read from it, and then lets the director build the scene. Most tests run long
 * enough for the caps to fill, then remove or retag units and run one more period to see what is
 * replaced. The draw tests call the choosing methods many times instead and compare the set of
 * results.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Storage;
using Airvantorix.Mission;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Mission;

/// <summary>
/// The spawner on a small scene of its own: caps and periods by mission and mode, one unit per pass, the
/// stops at the jet's death and at the win, the template draws, the special group and what is bought.
/// Units here are bare objects carrying their group's tag; nothing shoots them down unless the test does.
/// </summary>
public sealed class GameInstantiatorTests
{
    private sealed class Rig
    {
        public required SceneDirector Director { get; init; }
        public required HeadlessHost Host { get; init; }
        public Scene Scene => Director.Current!;
        public GameInstantiator Spawner => Scene.FindBehaviour<GameInstantiator>()!;
        /// <summary>
        /// Goes by the tag alone, so a unit retagged as dead drops out of the count while its
        /// object is still there.
        /// </summary>
        public int Alive(string tag) => Scene.FindAllWithTag(tag).Count;
        public void Run(double seconds) => Host.Run(seconds);
    }

    /// <summary>
    /// The defaults give an ordinary mission with nothing bought, no fixed sites and no special
    /// group.
    /// </summary>
    private static Rig Start(int mission, int freeFly = 0, int friendAir = 0, int friendGround = 0, int music = 1, int seed = 1,
        int airTemplates = 10, bool special = false, int sites = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ProgressKeys.LevelNum.Key, mission);
        prefs.SetInt(ProgressKeys.FreeFly.Key, freeFly);
        prefs.SetInt(ProgressKeys.FriendAir.Key, friendAir);
        prefs.SetInt(ProgressKeys.FriendGround.Key, friendGround);
        prefs.SetInt(ProgressKeys.Music.Key, music);
        // The scene index passed in is ignored: whatever is asked for, this small scene is built
        // as scene 1.
        var director = new SceneDirector(_ =>
        {
            var scene = new Scene(1, "spawn-test", seed);
            scene.Services.Add<IPreferenceStore>(prefs);
            scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
            // Only template paths are kept here; no unit exists until the spawner makes one.
            // ToList registers each template once, where a lazy sequence would register again each
            // time it was walked.
            var air = Enumerable.Range(0, airTemplates).Select(i => Unit(scene, "Air" + i, Tags.airenemy)).ToList();
            var ground = Enumerable.Range(0, 3).Select(i => Unit(scene, "Ground" + i, Tags.groundenemy)).ToList();
            var friend = Unit(scene, "Friend", Tags.friends);
            // These carry the enemy ground tag but do not come from the spawner, so they show
            // whether the cap counts by tag or by what the spawner made.
            for (int i = 0; i < sites; i++) scene.CreateObject("Site" + i).Tag = Tags.groundenemy;
            var defence = scene.CreateObject("Defence");
            // Starts switched off; a bought defence is switched on by the spawner.
            defence.SetActive(false);
            scene.CreateObject("Spawner").AddBehaviour(new GameInstantiator
            {
                Air_Templates = air, Air_Positions = Points(4, 500f), Ground_Templates = ground, Ground_Positions = Points(3, 0f),
                AirFriend_Templates = [friend], AirFriend_Positions = Points(2, 600f), GroundFriend_Units = [defence],
                H3_Template = special ? Unit(scene, "H3", Tags.groundenemy) : null, H3_Positions = Points(5, 0f),
            });
            return scene;
        });
        // The scene has to be built before the rig is used, as Scene and Spawner read the
        // director's current one.
        director.Load(1);
        return new Rig { Director = director, Host = new HeadlessHost(GameFrame.Bare(new GameLoop(director))) };
    }

    private static string Unit(Scene scene, string name, string tag)
    {
        string path = "Test\\" + name;
        scene.Templates.Register(path, root => { root.Tag = tag; });
        return path;
    }

    /// <summary>
    /// Point i lies at X = i * 1000, so X alone tells which point a unit was placed at.
    /// </summary>
    private static List<SpawnPoint> Points(int count, float height) =>
        [.. Enumerable.Range(0, count).Select(i => new SpawnPoint(new Vector3(i * 1000f, height, 0f), Quaternion.Identity))];

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(4, 1, 2)]
    [InlineData(7, 2, 2)]
    [InlineData(12, 3, 2)]
    [InlineData(15, 4, 2)]
    [InlineData(20, 4, 2)]
    public void Each_group_fills_up_to_its_mission_s_cap_one_unit_per_pass(int mission, int airCap, int groundCap)
    {
        var rig = Start(mission);
        rig.Run(0.05);
        Assert.Equal((1, 1), (rig.Alive(Tags.airenemy), rig.Alive(Tags.groundenemy))); // the first pass at once, one unit
        var s = rig.Spawner;
        // The periods are drawn, so only their limits can be checked; the waits below are chosen
        // to suit the longest.
        Assert.InRange(s.InstantiationPeriod_A, 12.5f, 50f);
        Assert.InRange(s.InstantiationPeriod_G, 17.5f, 70f);

        // At the longest periods, 50 s and 70 s, this still leaves time for about eight air passes
        // and five ground passes, enough for caps of 4 and 2.
        rig.Run(400);
        Assert.Equal((airCap, groundCap), (rig.Alive(Tags.airenemy), rig.Alive(Tags.groundenemy)));
        Assert.Equal(0, rig.Alive(Tags.friends)); // none bought

        // A unit shot down is replaced at the group's next pass, and only one.
        foreach (var o in rig.Scene.FindAllWithTag(Tags.airenemy)) rig.Scene.Destroy(o);
        // One period and a little more holds the group's next pass but not the one after it. With
        // a cap of 4 and all four gone, just one is back.
        rig.Run(s.InstantiationPeriod_A + 0.1);
        Assert.Equal(1, rig.Alive(Tags.airenemy));
    }

    [Fact]
    public void The_map_s_fixed_sites_do_not_fill_the_ground_group_s_cap_and_a_burning_unit_leaves_it()
    {
        // Mission 4 has a ground cap of 2. If the 13 sites counted towards it, the group would be
        // full from the start and no vehicle would appear.
        var rig = Start(4, sites: 13);
        rig.Run(400);
        Assert.Equal(13 + 2, rig.Alive(Tags.groundenemy)); // both of the group's vehicles beside the sites
        int made = rig.Spawner.Spawned;

        // Sites and vehicles share a tag, so the name is what picks out one of the spawner's own.
        var vehicle = rig.Scene.FindAllWithTag(Tags.groundenemy).First(o => !o.Name.StartsWith("Site", StringComparison.Ordinal));
        vehicle.Tag = Tags.Dead; // its wreck burns on, out of the fight
        rig.Run(rig.Spawner.InstantiationPeriod_G + 0.1);
        // One more made and the tagged total back at 15: the burning vehicle freed its place
        // although it was not destroyed.
        Assert.Equal(made + 1, rig.Spawner.Spawned);
        Assert.Equal(13 + 2, rig.Alive(Tags.groundenemy));
    }

    [Fact]
    public void The_first_mission_spawns_nothing_and_leaves_what_was_bought_at_home()
    {
        var rig = Start(1, friendAir: 1, friendGround: 1);
        rig.Run(600);
        Assert.Equal(0, rig.Spawner.Spawned);
        Assert.False(rig.Scene.FindIncludingInactive("Defence")!.ActiveSelf);
    }

    [Fact]
    public void Free_flight_with_one_friend_bought_keeps_three_enemies_and_one_friend_on_their_own_periods()
    {
        var rig = Start(6, freeFly: 1, friendAir: 1, friendGround: 1);
        rig.Run(0.05);
        var s = rig.Spawner;
        Assert.Equal((3, 1), (s.Air_instantiateCount, s.AirFriend_instantiateCount));
        Assert.InRange(s.InstantiationPeriod_A, 10f, 19f);
        // The enemy period in free flight is a whole number of seconds, from 10 to 19.
        Assert.Equal(MathF.Floor(s.InstantiationPeriod_A), s.InstantiationPeriod_A);
        Assert.InRange(s.FriendPeriod, 90f, 119f);
        Assert.True(rig.Scene.Find("Defence")!.ActiveSelf);
        // Even at the longest periods there is time for 15 enemy passes and two friend passes, so
        // it is the caps that hold the numbers at 3 and 1.
        rig.Run(300);
        Assert.Equal((3, 1), (rig.Alive(Tags.airenemy), rig.Alive(Tags.friends)));
    }

    [Fact]
    public void Spawning_stops_for_good_when_the_jet_dies_and_when_the_mission_is_won()
    {
        var dead = Start(9);
        dead.Run(1);
        Messages.Send(dead.Spawner.Object, MessageNames.IsDead);
        // Clearing the aircraft makes room under the cap, so an unchanged count can only mean that
        // spawning has stopped.
        foreach (var o in dead.Scene.FindAllWithTag(Tags.airenemy)) dead.Scene.Destroy(o);
        int made = dead.Spawner.Spawned;
        dead.Run(300);
        Assert.Equal(made, dead.Spawner.Spawned);

        var won = Start(9);
        won.Run(1);
        var setting = won.Scene.FindBehaviour<GameSetting>()!;
        setting.ScoreCurrent = 10000; // past the target: the win
        // No frame has run since the score was set, so setting it ends the game at once.
        Assert.True(setting.GameEnded);
        made = won.Spawner.Spawned;
        won.Run(300);
        Assert.Equal(made, won.Spawner.Spawned);
    }

    [Theory]
    [InlineData(12, 10, 4, 9)] // a draw of 10 or 11 is drawn again within the list
    [InlineData(12, 14, 4, 11)]
    [InlineData(3, 14, 1, 2)]
    [InlineData(20, 5, 0, 4)]  // fewer templates than half the mission: any of them
    [InlineData(2, 14, 0, 1)]
    public void The_enemy_aircraft_drawn_lie_in_the_mission_s_range(int mission, int templates, int lowest, int highest)
    {
        var random = new SceneRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(GameInstantiator.EnemyAirIndex(random, mission, templates));
        // Compares whole sets: an index outside the range fails, and so does one inside it that
        // 2000 draws never gave.
        Assert.Equal(Enumerable.Range(lowest, highest - lowest + 1), seen.Order());
    }

    [Theory]
    [InlineData(2, new[] { 0 })]        // m = 1: the first only
    [InlineData(4, new[] { 0, 1 })]     // m = 2
    [InlineData(9, new[] { 0, 1, 2 })]  // m = 4 is more than the three templates: any of them
    public void Ground_templates_open_up_with_the_mission(int mission, int[] expected)
    {
        var rig = Start(mission);
        // A short run lets the spawner start and take in its mission before it is asked for
        // templates.
        rig.Run(0.02);
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++) seen.Add(rig.Spawner.ChooseTemplate(Tags.groundenemy)!);
        // Names are sorted as text, which matches the number order as long as the numbers have one
        // digit.
        Assert.Equal(expected.Select(i => "Test\\Ground" + i), seen.Order());
    }

    [Theory]
    [InlineData(2, 0, 5)]
    [InlineData(2, 1, 5)]
    [InlineData(3, 0, 0)]
    public void Mission_two_places_its_special_group_at_every_point(int mission, int freeFly, int placed)
    {
        var rig = Start(mission, freeFly: freeFly, special: true);
        rig.Run(0.02);
        // Free flight places none, whatever the row says. The special units share the ground tag
        // with ordinary ones, so they are counted by name; all five are there after 0.02 s, so
        // they do not wait for one pass each.
        Assert.Equal(freeFly == 0 ? placed : 0, rig.Scene.FindAllWithTag(Tags.groundenemy).Count(o => o.Name.Contains("H3", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_same_seed_spawns_the_same_units_at_the_same_points_in_the_same_order()
    {
        // Builds a new rig for each call and writes the units as text in the order found, so that
        // unit, point and order are compared together.
        string Run(int seed)
        {
            var rig = Start(14, seed: seed);
            rig.Run(600);
            return string.Join(";", rig.Scene.FindAllWithTag(Tags.airenemy).Concat(rig.Scene.FindAllWithTag(Tags.groundenemy))
                .Select(o => o.Name + "@" + o.Position.X));
        }
        Assert.Equal(Run(4), Run(4));
        // Guards against a spawner that ignores the seed, which would pass the line above.
        Assert.NotEqual(Run(4), Run(5));
    }
}
