using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>A tapered panel as placed: root and tip leading edges and chords (the right-hand one of a pair).</summary>
internal readonly record struct PanelPlan(Vector3 RootLead, float RootChord, Vector3 TipLead, float TipChord)
{
    /// <summary>The point at a share of the span and of the local chord, on the panel's mid-plane.</summary>
    public Vector3 At(float span, float chord)
    {
        var lead = Vector3.Lerp(RootLead, TipLead, span);
        float c = RootChord + (TipChord - RootChord) * span;
        return lead - new Vector3(0f, 0f, c * chord);
    }
}

/// <summary>An engine exit: its centre and the size and shape of its opening.</summary>
public readonly record struct NozzleExit(Vector3 Centre, float HalfWidth, float HalfHeight, float Exponent);

/// <summary>
/// The working sheet of one jet design: wraps <see cref="JetShapes"/> with the parts an aircraft is made
/// of and records what later steps need to know as the parts are placed: the child points (exhausts,
/// wing tips, wheels), the canopy, the main wing and the fins (where markings go).
/// </summary>
internal sealed class JetDraft
{
    private readonly List<Vector3> _exhausts = [];
    private readonly List<NozzleExit> _nozzles = [];
    private readonly List<(PanelPlan Plan, bool Twin)> _fins = [];
    private Vector3 _rightTip;
    private Vector3 _noseWheel, _rightWheel;
    private float _wheelRadius = 0.35f;
    private int _lastBodyStart;

    public JetDraft(string name, JetShapes shapes, JetScheme scheme)
    {
        Name = name;
        Shapes = shapes;
        Scheme = scheme;
    }

    public string Name { get; }
    public JetShapes Shapes { get; }
    public JetScheme Scheme { get; }

    /// <summary>Canopy stations and size: front, back, base height, half width, height above the base.</summary>
    public (float Front, float Back, float Y, float HalfWidth, float Top) CanopyPlan { get; private set; }
    /// <summary>The first main wing panel placed (markings on the wing go there).</summary>
    public PanelPlan? MainWing { get; private set; }
    public IReadOnlyList<(PanelPlan Plan, bool Twin)> Fins => _fins;
    public IReadOnlyList<NozzleExit> Nozzles => _nozzles;

    /// <summary>The main fuselage, nose first.</summary>
    public void Body(params Section[] sections)
    {
        _lastBodyStart = Shapes.FaceCount;
        Shapes.Loft(sections, PartRole.Fuselage, Finish.Paint, Scheme.Base,
                    LoftEnd.Flat(Finish.Paint, Scheme.Base), LoftEnd.Flat(Finish.Paint, Scheme.Base));
    }

    /// <summary>The last body's radome or nose cone: the part between the two stations takes the scheme's radome colour.</summary>
    public void Radome(float zFront, float zBack) => Shapes.Refinish(_lastBodyStart, zFront, zBack, Finish.Colour, Scheme.Radome);

    /// <summary>A canopy bubble from <paramref name="zFront"/> back to <paramref name="zBack"/>, its base at
    /// height <paramref name="y"/> sunk into the fuselage.</summary>
    public void Canopy(float zFront, float zBack, float y, float halfWidth, float top)
    {
        CanopyPlan = (zFront, zBack, y, halfWidth, top);
        float len = zFront - zBack;
        var glass = LoftEnd.Flat(Finish.Glass, Scheme.Glass);
        Shapes.Loft([
            new Section(zFront, 0f, 0f, 0f, y),
            new Section(zFront - len * 0.12f, halfWidth * 0.55f, top * 0.45f, top * 0.3f, y),
            new Section(zFront - len * 0.3f, halfWidth * 0.9f, top * 0.85f, top * 0.35f, y),
            new Section(zFront - len * 0.55f, halfWidth, top, top * 0.35f, y),
            new Section(zFront - len * 0.8f, halfWidth * 0.88f, top * 0.82f, top * 0.3f, y),
            new Section(zBack, halfWidth * 0.35f, top * 0.28f, top * 0.1f, y),
        ], PartRole.Canopy, Finish.Glass, Scheme.Glass, glass, glass);
    }

    /// <summary>An air intake duct beside (or, with <paramref name="mirror"/> false, under) the fuselage;
    /// its mouth opens into a dark duct.</summary>
    public void Intake(float x, float y, float zFront, float zBack, float halfWidth, float top, float bottom,
                       float exponent, bool mirror = true)
    {
        Shapes.Loft([
            new Section(zFront, halfWidth, top, bottom, y, exponent, x),
            new Section(zFront - 0.3f, halfWidth, top, bottom, y, exponent, x),
            new Section(zBack, halfWidth * 0.85f, top * 0.85f, bottom * 0.85f, y, exponent, x),
        ], PartRole.Intake, Finish.Paint, Scheme.Base, LoftEnd.Recess(0.8f, 0.9f), LoftEnd.Flat(Finish.Hollow, JetShapes.Hollow), mirror);
    }

    /// <summary>An engine nacelle on each side: intake mouth in front, sections relative to (x, y).</summary>
    public void Nacelle(float x, float y, Section[] sections)
    {
        var placed = new Section[sections.Length];
        for (int i = 0; i < sections.Length; i++) placed[i] = sections[i] with { X = x, Y = y + sections[i].Y };
        Shapes.Loft(placed, PartRole.Nacelle, Finish.Paint, Scheme.Base, LoftEnd.Recess(0.82f, 0.9f),
                    LoftEnd.Flat(Finish.Hollow, JetShapes.Hollow), mirror: true);
    }

    /// <summary>A nozzle from <paramref name="zFront"/> to <paramref name="zBack"/>; its exit is an exhaust point.</summary>
    public void Nozzle(float x, float y, float zFront, float zBack, float radius, bool mirror = true,
                       float exponent = 2f, float? height = null)
    {
        float h = height ?? radius;
        bool pair = mirror && x != 0f;
        const float Taper = 0.88f, Lip = 0.84f;
        Shapes.Loft([
            new Section(zFront, radius, h, h, y, exponent, x),
            new Section(zFront - (zFront - zBack) * 0.45f, radius * 0.97f, h * 0.97f, h * 0.97f, y, exponent, x),
            new Section(zBack, radius * Taper, h * Taper, h * Taper, y, exponent, x),
        ], PartRole.Nozzle, Finish.Metal, JetShapes.Metal, LoftEnd.Flat(Finish.Hollow, JetShapes.Hollow),
           LoftEnd.Recess(Lip, radius * 0.9f), pair);
        AddExit(new NozzleExit(new Vector3(x, y, zBack), radius * Taper * Lip, h * Taper * Lip, exponent), pair);
    }

    private void AddExit(NozzleExit exit, bool pair)
    {
        _exhausts.Add(exit.Centre);
        _nozzles.Add(exit);
        if (!pair) return;
        var mirrored = exit with { Centre = exit.Centre * new Vector3(-1f, 1f, 1f) };
        _exhausts.Add(mirrored.Centre);
        _nozzles.Add(mirrored);
    }

    /// <summary>A wing panel on both sides; the last wing placed sets the wing-tip points, the first is where wing markings go.</summary>
    public void Wing(Vector3 rootLead, float rootChord, Vector3 tipLead, float tipChord, float rootThickness, float tipThickness)
    {
        Shapes.Panel(rootLead, rootChord, tipLead, tipChord, rootThickness, tipThickness, Vector3.UnitY, PartRole.Wing, Finish.Paint, Scheme.Base);
        MainWing ??= new PanelPlan(rootLead, rootChord, tipLead, tipChord);
        WingTips(tipLead - new Vector3(0f, 0f, tipChord * 0.5f));
    }

    public void WingTips(Vector3 right) => _rightTip = right;

    /// <summary>A horizontal tail or canard on both sides.</summary>
    public void Tail(Vector3 rootLead, float rootChord, Vector3 tipLead, float tipChord, float rootThickness = 0.2f, float tipThickness = 0.08f) =>
        Shapes.Panel(rootLead, rootChord, tipLead, tipChord, rootThickness, tipThickness, Vector3.UnitY, PartRole.Tail, Finish.Paint, Scheme.Base);

    /// <summary>A vertical fin on the centreline, or a pair (canted when the tip's x differs from the base's).</summary>
    public void Fin(Vector3 baseLead, float baseChord, Vector3 tipLead, float tipChord, bool twin = true)
    {
        Shapes.Panel(baseLead, baseChord, tipLead, tipChord, 0.22f, 0.08f, Vector3.UnitX, PartRole.Fin, Finish.Paint, Scheme.Base, twin);
        _fins.Add((new PanelPlan(baseLead, baseChord, tipLead, tipChord), twin));
    }

    /// <summary>A thick flat plate on both sides (strakes, gloves, splitters).</summary>
    public void Plate(Vector3[] outline, float[]? thickness = null, Vector3? up = null) =>
        Shapes.Plate(outline, thickness ?? [0.18f], up ?? Vector3.UnitY, PartRole.Strake, Finish.Paint, Scheme.Base, mirror: true);

    /// <summary>The half-cone in an intake's mouth on each side, its tip at <paramref name="zTip"/>.</summary>
    public void ShockCone(float x, float y, float zTip, float length, float radius)
    {
        var end = LoftEnd.Flat(Finish.Colour, Scheme.Radome);
        Shapes.Loft([new Section(zTip, 0f, 0f, 0f, y, 2f, x), new Section(zTip - length * 0.6f, radius, radius, radius, y, 2f, x),
                     new Section(zTip - length, radius, radius, radius, y, 2f, x)], PartRole.Rod, Finish.Colour, Scheme.Radome, end, end, mirror: true);
    }

    public void Rod(Vector3 front, float length, float radius) =>
        Shapes.Rod(front, length, radius, Scheme.Radome, mirror: front.X != 0f);

    /// <summary>Wheel hubs: the nose wheel on the centreline and the right main wheel (the left mirrors it).</summary>
    public void Wheels(Vector3 nose, Vector3 rightMain, float radius)
    {
        _noseWheel = nose;
        _rightWheel = rightMain;
        _wheelRadius = radius;
    }

    /// <summary>The finished model around the given mesh and material.</summary>
    public JetModel Complete(MeshData mesh, Material material)
    {
        var (min, max) = mesh.Bounds();
        float length = max.Z - min.Z;
        var mirror = new Vector3(-1f, 1f, 1f);
        return new JetModel(
            Name, mesh, _exhausts.ToArray(),
            LeftWingTip: _rightTip * mirror,
            RightWingTip: _rightTip,
            FrontPos: new Vector3(0f, 0f, max.Z),
            CameraPosition: new Vector3(0f, 3f + 0.05f * length, min.Z - 0.75f * length),
            NoseWheel: _noseWheel,
            LeftWheel: _rightWheel * mirror,
            RightWheel: _rightWheel,
            WheelRadius: _wheelRadius)
        {
            Material = material,
            Nozzles = _nozzles.ToArray(),
        };
    }
}
