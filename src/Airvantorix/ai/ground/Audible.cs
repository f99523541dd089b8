using System.Numerics;
using Airvantorix.Engine;

namespace Airvantorix.AI.Ground;

/// <summary>How loud a sound made somewhere on the map is where the main camera listens: full within a
/// tenth of its range, fading to nothing at its range.</summary>
public static class Audible
{
    public static float Volume(Scene scene, Vector3 at, float range)
    {
        if (scene.MainCamera?.Object is not { } ear || !(range > 0f)) return 0f;
        float d = Vector3.Distance(ear.Position, at);
        float f = 1f - (d - 0.1f * range) / (0.9f * range);
        return Math.Clamp(f, 0f, 1f);
    }
}
