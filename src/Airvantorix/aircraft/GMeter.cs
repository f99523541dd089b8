using System.Numerics;

namespace Airvantorix.Aircraft;

/// <summary>
/// The G value: twice the change per step of the length of the jet's Euler-angle vector, as a magnitude
/// of at most 10. An angle wrapping through 0/360 makes a jump that the limit caps.
/// </summary>
public sealed class GMeter
{
    public float currentRotation, lastFrameRotation, gforce;

    public void Update(Vector3 eulerAngles)
    {
        currentRotation = eulerAngles.Length();
        gforce = MathF.Abs(Math.Clamp((currentRotation - lastFrameRotation) * 2f, -10f, 10f));
        lastFrameRotation = currentRotation;
    }
}
