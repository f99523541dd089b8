using Airvantorix.Audio;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;

namespace Airvantorix.Content.Sounds;

/// <summary>Puts the scene's sound manager in place with the game's own music and sounds.</summary>
public static class SceneSounds
{
    /// <summary>Seconds into a mission before the radio call that opens it.</summary>
    public const float MainOperationDelay = 2.5f;

    /// <summary>Makes the music and sounds every mission's manager holds (each is made once and kept), so
    /// that loading a mission does not wait for them; safe on any thread.</summary>
    public static void Prepare()
    {
        for (int i = 1; i <= 5; i++) _ = CockpitSounds.ButtonClick(i);
        _ = GameMusic.BackgroundTrack;
        _ = GameMusic.CombatLoop;
        _ = GameMusic.Win;
        _ = GameMusic.Defeat;
        _ = CockpitSounds.Jamming;
        _ = PilotSounds.Breathing;
        _ = CockpitSounds.MainOperation;
        _ = CockpitSounds.EnemyAirLock;
        _ = CockpitSounds.EnemyGroundLock;
        _ = CockpitSounds.Damage;
        _ = CockpitSounds.EnemyPilot;
    }

    public static SoundManager AddSoundManager(Scene scene)
    {
        var o = scene.CreateObject(SoundManager.ObjectName);
        o.AddBehaviour(new AudioSource());
        return o.AddBehaviour(new SoundManager
        {
            buttonClick_fx = CockpitSounds.ButtonClick(1),
            buttonClick_fx2 = CockpitSounds.ButtonClick(2),
            buttonClick_fx3 = CockpitSounds.ButtonClick(3),
            buttonClick_fx4 = CockpitSounds.ButtonClick(4),
            buttonClick_fx5 = CockpitSounds.ButtonClick(5),
            backGround_fx = GameMusic.BackgroundTrack,
            fighting_fx = GameMusic.CombatLoop,
            Win_fx = GameMusic.Win,
            Defeat_fx = GameMusic.Defeat,
            parazit_fx1 = CockpitSounds.Jamming,
            breathingSounds = [PilotSounds.Breathing],
            mainOperation_fx = CockpitSounds.MainOperation,
            enemyAirLock_fx = CockpitSounds.EnemyAirLock,
            enemyGroundLock_fx = CockpitSounds.EnemyGroundLock,
            damage_fx = CockpitSounds.Damage,
            enemyPilot_fx = CockpitSounds.EnemyPilot,
            MainOperationStartT = MainOperationDelay,
        });
    }
}
