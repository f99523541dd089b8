using System.Collections;
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Ambient;

/// <summary>The air base's red lights, switched on and off together every 3 s for as long as the scene runs.</summary>
public sealed class AirPortLightFlares : Behaviour
{
    public const float BlinkSeconds = 3f;
    // One wait for every blink: a new one each time was the only allocation of a steady mission frame.
    private static readonly WaitSeconds Blink = Wait.Seconds(BlinkSeconds);

    public readonly List<SceneObject> Red_Lights = [];

    protected override void OnStart() => StartRoutine(NightLampShow());

    public IEnumerator NightLampShow()
    {
        if (Red_Lights.Count == 0) yield break;
        while (true)
        {
            foreach (var l in Red_Lights) l.SetActive(true);
            yield return Blink;
            foreach (var l in Red_Lights) l.SetActive(false);
            yield return Blink;
        }
    }
}

/// <summary>A light that brightens after the scene starts: 2 s in, a hundred frames each add a little more, until
/// it passes <see cref="intensity"/>.</summary>
public sealed class LightIntensity : Behaviour
{
    public const float StartDelay = 2f;
    public const int Steps = 100;

    public SceneLight? light;
    public float intensity = 3f;

    protected override void OnStart()
    {
        light ??= GetBehaviour<SceneLight>();
        StartRoutine(IntensityControler());
    }

    public IEnumerator IntensityControler()
    {
        yield return Wait.Seconds(StartDelay);
        for (int i = 0; i < Steps; i++)
        {
            if (light is not null && light.intensity <= intensity) light.intensity += i * 0.001f;
            yield return Wait.Frame;
        }
    }
}

/// <summary>
/// City names written over the 3D view where the cities are in sight, from <see cref="FirstShowTimer"/> seconds
/// after the start: each city's anchor is projected into the main camera's view, and its name drawn at that point
/// when it lies inside the view and in front of the camera, fading with distance and left out where it would cover
/// the jet or another name (<see cref="LabelSpace"/>).
/// </summary>
public sealed class City_Positions : Behaviour
{
    public readonly List<SceneObject?> City_Pos = [];
    public readonly List<string?> City_Names = [];
    public float FirstShowTimer = 5f;
    public TextStyle MyFontStyle = new(20, new Color32(255, 255, 255, 220), TextAlignment.UpperLeft, Bold: true);
    public bool isShow;
    /// <summary>A name shows whole up to this distance from the camera and fades out by <see cref="ShowGone"/>: a village
    /// is worth naming while it is a place to fly to, not as a speck on the horizon.</summary>
    public float ShowFull = 3000f, ShowGone = 6000f;

    protected override void OnStart() => Invoke(DelayedCalls.Show, FirstShowTimer);

    public void show() => isShow = true;

    protected override void OnDrawPass()
    {
        if (!isShow || Scene.MainCamera is not { } camera || Scene.Services.Get<DrawingLayer>() is not { } layer) return;
        var screen = Scene.Screen;
        for (int i = 0; i < City_Pos.Count; i++)
        {
            // A city without an anchor or a name ends the list for this pass.
            if (City_Pos[i] is not { } anchor || i >= City_Names.Count || City_Names[i] is not { } name) return;
            Vector3 v = camera.WorldToViewportPoint(anchor.Position, screen);
            if (v.X <= 0f || v.X >= 1f || v.Y <= 0f || v.Y >= 1f || v.Z <= 0f) continue;
            float fade = LabelSpace.Fade(Vector3.Distance(camera.Object.Position, anchor.Position), ShowFull, ShowGone);
            if (fade <= 0f) continue;
            float x = v.X * screen.Width, y = screen.Height - v.Y * screen.Height;
            var size = layer.MeasureText(name, MyFontStyle);
            if (!LabelSpace.Of(Scene).TryClaim(Scene, new RectF(x, y, size.X, size.Y))) continue;
            var colour = MyFontStyle.Color;
            layer.Label(new RectF(x, y, 600f, 200f), name, MyFontStyle with { Color = colour with { A = (byte)(colour.A * fade) } });
        }
    }
}
