using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>
/// The working sheet of one jet design: wraps <see cref="JetShapes"/> with the parts an aircraft is made
/// of and records the child points (exhausts, wing tips, wheels) as the parts are placed.
/// </summary>
internal sealed class JetDraft
{
    private readonly string _name;
    private JetShapes _shapes = new(new Livery(Color32.White, Color32.White, null, Color32.White, Color32.Black));
    private readonly List<Vector3> _exhausts = [];
    private Vector3 _rightTip;
    private Vector3 _noseWheel, _rightWheel;
    private float _wheelRadius = 0.35f;
    private int _lastBodyStart;

    public JetDraft(string name) => _name = name;

    public void Use(Livery livery) => _shapes = new JetShapes(livery);

    /// <summary>The main fuselage, nose first.</summary>
    public void Body(params Section[] sections)
    {
        _lastBodyStart = _shapes.Mesh.TriangleCount;
        _shapes.Loft(sections, null, null, Livery.Hollow);
    }

    /// <summary>Recolours the part of the last body in front of <paramref name="zBack"/> (radomes, nose cones).</summary>
    public void Paint(float zFront, float zBack, Color32 colour)
    {
        var mesh = _shapes.Mesh;
        for (int t = _lastBodyStart; t < mesh.TriangleCount; t++)
        {
            int i0 = mesh.Indices[t * 3], i1 = mesh.Indices[t * 3 + 1], i2 = mesh.Indices[t * 3 + 2];
            float z = (mesh.Positions[i0].Z + mesh.Positions[i1].Z + mesh.Positions[i2].Z) / 3f;
            if (z < zBack || z > zFront) continue;
            mesh.Colors[i0] = colour; mesh.Colors[i1] = colour; mesh.Colors[i2] = colour;
        }
    }

    /// <summary>A canopy bubble from <paramref name="zFront"/> back to <paramref name="zBack"/>, its base at
    /// height <paramref name="y"/> sunk into the fuselage.</summary>
    public void Canopy(float zFront, float zBack, float y, float halfWidth, float top)
    {
        float len = zFront - zBack;
        _shapes.Loft([
            new Section(zFront, 0f, 0f, 0f, y),
            new Section(zFront - len * 0.22f, halfWidth * 0.8f, top * 0.7f, top * 0.3f, y),
            new Section(zFront - len * 0.5f, halfWidth, top, top * 0.35f, y),
            new Section(zFront - len * 0.8f, halfWidth * 0.85f, top * 0.8f, top * 0.3f, y),
            new Section(zBack, halfWidth * 0.3f, top * 0.25f, top * 0.1f, y),
        ], _shapes.Livery.Canopy);
    }

    /// <summary>An air intake duct beside (or, with <paramref name="mirror"/> false, under) the fuselage;
    /// its mouth is dark.</summary>
    public void Intake(float x, float y, float zFront, float zBack, float halfWidth, float top, float bottom,
                       float exponent, bool mirror = true)
    {
        _shapes.Loft([
            new Section(zFront, halfWidth, top, bottom, y, exponent, x),
            new Section(zFront - 0.3f, halfWidth, top, bottom, y, exponent, x),
            new Section(zBack, halfWidth * 0.85f, top * 0.85f, bottom * 0.85f, y, exponent, x),
        ], null, Livery.Hollow, null, mirror);
    }

    /// <summary>An engine nacelle on each side: intake mouth in front, sections relative to (x, y).</summary>
    public void Nacelle(float x, float y, Section[] sections)
    {
        var placed = new Section[sections.Length];
        for (int i = 0; i < sections.Length; i++) placed[i] = sections[i] with { X = x, Y = y + sections[i].Y };
        _shapes.Loft(placed, null, Livery.Hollow, null, mirror: true);
    }

    /// <summary>A nozzle from <paramref name="zFront"/> to <paramref name="zBack"/>; its exit is an exhaust point.</summary>
    public void Nozzle(float x, float y, float zFront, float zBack, float radius, bool mirror = true,
                       float exponent = 2f, float? height = null)
    {
        float h = height ?? radius;
        _shapes.Loft([
            new Section(zFront, radius, h, h, y, exponent, x),
            new Section(zBack, radius * 0.88f, h * 0.88f, h * 0.88f, y, exponent, x),
        ], Livery.Metal, null, Livery.Hollow, mirror && x != 0f);
        _exhausts.Add(new Vector3(x, y, zBack));
        if (mirror && x != 0f) _exhausts.Add(new Vector3(-x, y, zBack));
    }

    /// <summary>A wing panel on both sides; the last wing placed sets the wing-tip points.</summary>
    public void Wing(Vector3 rootLead, float rootChord, Vector3 tipLead, float tipChord, float rootThickness, float tipThickness)
    {
        _shapes.Panel(rootLead, rootChord, tipLead, tipChord, rootThickness, tipThickness, Vector3.UnitY);
        WingTips(tipLead - new Vector3(0f, 0f, tipChord * 0.5f));
    }

    public void WingTips(Vector3 right) => _rightTip = right;

    /// <summary>A horizontal tail or canard on both sides.</summary>
    public void Tail(Vector3 rootLead, float rootChord, Vector3 tipLead, float tipChord) =>
        _shapes.Panel(rootLead, rootChord, tipLead, tipChord, 0.2f, 0.08f, Vector3.UnitY);

    /// <summary>A vertical fin on the centreline, or a pair (canted when the tip's x differs from the base's).</summary>
    public void Fin(Vector3 baseLead, float baseChord, Vector3 tipLead, float tipChord, bool twin = true) =>
        _shapes.Panel(baseLead, baseChord, tipLead, tipChord, 0.22f, 0.08f, Vector3.UnitX, null, twin);

    /// <summary>A thick flat plate on both sides (strakes, gloves, splitters, diamond wings).</summary>
    public void Plate(Vector3[] outline, float[]? thickness = null, Vector3? up = null) =>
        _shapes.Plate(outline, thickness ?? [0.18f], up ?? Vector3.UnitY, null, mirror: true);

    public void Rod(Vector3 front, float length, float radius) =>
        _shapes.Rod(front, length, radius, Livery.Radome, mirror: front.X != 0f);

    /// <summary>Wheel hubs: the nose wheel on the centreline and the right main wheel (the left mirrors it).</summary>
    public void Wheels(Vector3 nose, Vector3 rightMain, float radius)
    {
        _noseWheel = nose;
        _rightWheel = rightMain;
        _wheelRadius = radius;
    }

    public JetModel Finish()
    {
        var mesh = _shapes.Mesh;
        var (min, max) = mesh.Bounds();
        float length = max.Z - min.Z;
        var mirror = new Vector3(-1f, 1f, 1f);
        return new JetModel(
            _name, mesh, _exhausts.ToArray(),
            LeftWingTip: _rightTip * mirror,
            RightWingTip: _rightTip,
            FrontPos: new Vector3(0f, 0f, max.Z),
            CameraPosition: new Vector3(0f, 3f + 0.05f * length, min.Z - 0.75f * length),
            NoseWheel: _noseWheel,
            LeftWheel: _rightWheel * mirror,
            RightWheel: _rightWheel,
            WheelRadius: _wheelRadius);
    }
}
