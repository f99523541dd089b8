using Airvantorix.AI.Air;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Units.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Tests.AI.Air;

/// <summary>The dogfight on the battle map with nobody at the controls, judged from its event log alone.</summary>
public sealed class DogfightTests
{
    [Fact]
    public void Eight_enemies_and_four_friends_take_off_find_each_other_fight_and_die_for_score_and_none_flies_into_the_ground_unhurt()
    {
        var services = new ServiceRegistry();
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelNum", 5);
        services.Add<IPreferenceStore>(store);
        var events = new EventRecorder();
        var director = new SceneDirector(_ => AirCombatStage.BuildDogfight(services, seed: 2));
        director.SceneBuilt += s => s.Events.Attach(events);
        var loop = new GameLoop(director);
        director.Load(BattleMapScene.Index);
        var host = new HeadlessHost(GameFrame.Bare(loop));
        host.Run(600);

        int Count(string type, string? detail = null) => events.Events.Count(e => e.Type == type && (detail is null || e.Detail == detail));
        // The aircraft; the map's fixed ground sites record their own spawns beside them.
        Assert.Equal(12, Count(EventTypes.Spawn) - Count(EventTypes.Spawn, Tags.groundenemy));
        Assert.Equal(8, Count(EventTypes.Spawn, Tags.airenemy));
        Assert.Equal(4, Count(EventTypes.TakeOff));
        // Both sides find something to fight.
        var hunters = events.Events.Where(e => e.Type == EventTypes.Target).Select(e => e.Subject!).Distinct().ToList();
        Assert.True(hunters.Count(h => h.StartsWith(AirUnitTable.EnemyPrefix, StringComparison.Ordinal)) >= 5, string.Join(", ", hunters));
        Assert.True(hunters.Count(h => h.StartsWith(AirUnitTable.FriendPrefix, StringComparison.Ordinal)) >= 3, string.Join(", ", hunters));
        Assert.Contains(events.Events, e => e.Type == EventTypes.State && e.Detail == nameof(MoveAirBaseAI.AirPlaneState.Attack));
        Assert.True(Count(EventTypes.Missile) > 0 && Count(EventTypes.Shot) > 0);

        var kills = events.Events.Where(e => e.Type == EventTypes.Kill).ToList();
        Assert.True(kills.Count >= 3, $"{kills.Count} kills");
        Assert.All(kills, k => Assert.Equal(EventTypes.ByHit, k.Detail));
        // Enemies shot down score; the score log names what was destroyed.
        var scores = events.Events.Where(e => e.Type == EventTypes.Score).ToList();
        Assert.NotEmpty(scores);
        Assert.All(scores, s => Assert.StartsWith(AirUnitTable.EnemyPrefix, s.Subject));
        // The shot-down fall and end on the ground; the last may still be falling.
        Assert.InRange(Count(EventTypes.Death), 1, kills.Count);
        director.Unload();
    }
}
