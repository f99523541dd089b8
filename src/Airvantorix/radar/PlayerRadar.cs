using Airvantorix.Content.Sounds;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;

namespace Airvantorix.Radar;

/// <summary>Fits the player's radar to its object: the radar with its two cockpit tones and the source they play from.</summary>
public static class PlayerRadar
{
    public static Radar_X Equip(SceneObject radarObject)
    {
        radarObject.AddBehaviour(new AudioSource());
        return radarObject.AddBehaviour(new Radar_X
        {
            changeTarget_fx = RadarSounds.ChangeTarget,
            LockToTarget_fx = RadarSounds.LockToTarget,
        });
    }
}
