/*
 * Plays mission 3 from start to win in a complete game and then reads what it left behind. Setting
 * ScoreCurrent stands in for the kills, and two frames after each change let the game react to it.
 * The files are read only after the rig is disposed, when the game has ended.
 */
using System.Text.Json;
using Airvantorix.Engine.Hosting;
using Airvantorix.Launch;
using Airvantorix.Progress;
using Airvantorix.Tests.Launch;

namespace Airvantorix.Tests.Progress;

/// <summary>The score rules in a whole game started as the command line starts it, on the battle map.</summary>
public sealed class BattleMapScoreTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, so the stored progress starts from nothing.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("av-score-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Kills_on_the_battle_map_fill_the_bar_win_the_mission_and_reach_the_disk_and_the_event_log()
    {
        var events = Path.Combine(_root, "events.jsonl");
        var data = Path.Combine(_root, "data");
        string summary;
        using (var rig = GameRig.Start(new LaunchOptions { DataDir = data, Mission = 3, Events = events }))
        {
            var setting = rig.Scene.FindBehaviour<GameSetting>()!;
            Assert.Equal(235f, setting.maxScoreCurrent);
            Assert.NotNull(setting.Canvas_win);
            Assert.NotNull(setting.Score_Anim);

            setting.ScoreCurrent = 100;
            rig.RunFrames(2);
            // 100 of 235 is 42.55 percent, and the text shows 42: the fraction is cut off, not
            // rounded.
            Assert.Equal("42 % : Success ", setting.Text_ScoreCurrent!.Text);
            Assert.True(setting.Score_Anim_Text!.Object.ActiveInHierarchy);

            // 250 is above the 235 that the mission asks for, so this change wins it.
            setting.ScoreCurrent = 250;
            rig.RunFrames(2);
            Assert.True(setting.Canvas_win!.ActiveInHierarchy);
            Assert.Same(setting.Win, setting.Canvas_win.GetBehaviourInChildren<WinPanel>()!.Shown);
            // The summary needs the live scene, so it is made before the rig is disposed and
            // examined afterwards.
            summary = HeadlessRun.Summary(new HeadlessResult(), rig.Scene);
        }

        Assert.Equal("won", JsonDocument.Parse(summary).RootElement.GetProperty("outcome").GetString());
        var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
        Assert.Equal(4, stored.GetProperty("LastUnLockLevel").GetInt32());   // a fresh player opens mission 4
        Assert.Equal(236, stored.GetProperty("sc").GetInt32());
        Assert.Equal("176", GameSetting.Decrypt(stored.GetProperty("hss").GetString()!));
        var types = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("type").GetString()).ToList();
        // Events of other types are left out, so only the order of these four counts: one score
        // for each of the two changes, then the rank and the win.
        Assert.Equal(["score", "score", "rank", "win"], types.Where(t => t is "score" or "rank" or "win"));
    }
}
