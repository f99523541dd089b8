using System.Numerics;
using Airvantorix.Engine;

namespace Airvantorix.Aircraft;

/// <summary>
/// Swing wings: the two outer wing panels sweep back a step each time the speed has risen by more than 1 since
/// the last sweep, and forward again as it falls, each step turning them further the further they already are
/// (the sweep follows 5° × the counter², the counter kept within [−1, 2.95]).
/// </summary>
public sealed class SwingWings
{
    /// <summary>The panels: right (0), left (1); slots may be empty.</summary>
    public SceneObject?[] wingsRotation = new SceneObject?[2];
    /// <summary>The speed at the last sweep.</summary>
    public float tempSpeed;
    /// <summary>Sweep counter.</summary>
    public float rotateCounter;

    public const float MostSwept = 2.95f;
    public const float MostSpread = -1f;

    public bool HasParts => Array.Exists(wingsRotation, w => w is not null);

    public SwingWings CopyFor(TemplateCopy copy)
    {
        var own = (SwingWings)MemberwiseClone();
        own.wingsRotation = Array.ConvertAll(wingsRotation, copy.CopyOf);
        return own;
    }

    public void WingRotaion(float speed, float dt)
    {
        if (speed > tempSpeed + 1f && rotateCounter < MostSwept)
        {
            Turn(10f * rotateCounter * dt);
            rotateCounter += dt;
            tempSpeed = speed;
        }
        else if (speed < tempSpeed - 1f && rotateCounter > MostSpread)
        {
            Turn(-10f * rotateCounter * dt);
            rotateCounter -= dt;
            tempSpeed = speed;
        }
    }

    private void Turn(float degrees)
    {
        if (wingsRotation.Length > 0) wingsRotation[0]?.Rotate(new Vector3(0f, degrees, 0f), Space.Self);
        if (wingsRotation.Length > 1) wingsRotation[1]?.Rotate(new Vector3(0f, -degrees, 0f), Space.Self);
    }
}
