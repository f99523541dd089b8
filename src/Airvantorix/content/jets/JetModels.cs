/*
 * Turns a jet's name into a shared, finished model. Create, Build and PaintJobOf all go through
 * Entry, which looks the name up in Designs, runs that design on a fresh JetDraft, hands the
 * filled draft to JetAssembly and keeps the model together with its paint job in Built. A design
 * returns nothing: its calls add parts to the draft, so it has to run before assembly. Coordinates
 * follow the jet's own frame, nose along +z, right along +x and up along +y, and the designs give
 * side parts at positive x only. Detail only picks the step for callers that name none.
 */
using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>
/// The low-poly hull of each selectable jet, built in code from lofted bodies and thick plates. Each
/// design keeps the features that make the type recognisable from a chase view: the Phantom's drooped
/// tailplanes and upturned wingtips, the Mirage's tailless delta, the Tomcat's glove and spread
/// nacelles, canards on the Sukhoi and the Eurofighter, canted twin fins on the teen-series, Flanker
/// and stealth designs, the stealth jets' chined noses and diamond wings.
/// </summary>
public static class JetModels
{
    /// <summary>
    /// Keys match exactly, including case, spaces and hyphens, and the same string also selects the
    /// paint scheme in Entry, so renaming a key affects both. The values are method references, so
    /// filling the table builds no hull.
    /// </summary>
    private static readonly Dictionary<string, Action<JetDraft>> Designs = new()
    {
        ["F5 Tiger"] = F5Tiger,
        ["F4 Phantom"] = F4Phantom,
        ["Mig 29"] = Mig29,
        ["F-16"] = F16,
        ["F-15"] = F15,
        ["Mirage-4000"] = Mirage4000,
        ["F14 Tomcat"] = F14Tomcat,
        ["Sukhoi-35"] = Sukhoi35,
        ["Eurofighter"] = Eurofighter,
        ["F-35"] = F35,
        ["T-50"] = T50,
        ["F-22 Raptor"] = F22Raptor,
    };

    /// <summary>Names that have a model, in no particular order.</summary>
    public static IEnumerable<string> Names => Designs.Keys;

    /// <summary>The detail step new models are built at; the graphics-quality setting switches it
    /// (a scene built afterwards shows the new form). Medium by default: per-pixel highlights cost a
    /// software rasteriser about as much again as the whole textured jet.</summary>
    public static JetDetail Detail { get; set; } = JetDetail.Medium;

    /// <summary>
    /// Keyed by name and detail together, so changing Detail leaves earlier models in place and
    /// changing it back returns the same instances. Entries are never removed, and Entry touches
    /// the dictionary only while holding its lock.
    /// </summary>
    private static readonly Dictionary<(string, JetDetail), (JetModel Model, JetAssembly.PaintJob? Job)> Built = [];

    /// <summary>The hull mesh of the named jet.</summary>
    public static MeshData Build(string jetName) => Create(jetName).Mesh;

    /// <summary>The model of the named jet at the current <see cref="Detail"/>; an unknown name is an error.</summary>
    public static JetModel Create(string jetName) => Create(jetName, Detail);

    /// <summary>The model of the named jet at a detail step. Each jet and step is built once and shared
    /// (its atlas is painted the first time it is drawn).</summary>
    public static JetModel Create(string jetName, JetDetail detail) => Entry(jetName, detail).Model;

    /// <summary>The design of the named jet, for builders that paint it another way; an unknown name is an error.</summary>
    internal static Action<JetDraft> DesignOf(string jetName) =>
        Designs.TryGetValue(jetName, out var design) ? design : throw new ArgumentException($"no model for jet \"{jetName}\"", nameof(jetName));

    /// <summary>The paint job behind a textured model (null at the untextured step).</summary>
    internal static JetAssembly.PaintJob? PaintJobOf(string jetName, JetDetail detail) => Entry(jetName, detail).Job;

    /// <summary>
    /// Returns model and paint job as one pair from one build, so a job got from PaintJobOf belongs
    /// to the very model that Create returns for the same name and step.
    /// </summary>
    private static (JetModel Model, JetAssembly.PaintJob? Job) Entry(string jetName, JetDetail detail)
    {
        // Checked before the lock, so an unknown name fails without waiting for a build and leaves
        // no cache entry. Designs is not changed after it is initialised, so reading it here needs
        // no lock.
        if (!Designs.TryGetValue(jetName, out var design))
            throw new ArgumentException($"no model for jet \"{jetName}\"", nameof(jetName));
        // Held through the whole build, not just the lookup: two threads asking for the same jet
        // get one instance, at the price that a request for a different or already built jet waits
        // too.
        lock (Built)
        {
            if (Built.TryGetValue((jetName, detail), out var done)) return done;
            // The form is used twice: its ring segments and airfoil setting shape the parts as the
            // design adds them, and the whole form then steers assembly. Both must come from the
            // same detail step.
            var form = JetForm.Of(detail);
            // A new draft for each build, because the design fills it in place; reusing one would
            // mix the parts of two builds.
            var draft = new JetDraft(jetName, new JetShapes(form.RingSegments, form.Airfoils), JetSchemes.For(jetName));
            design(draft);
            var model = JetAssembly.Build(draft, form, out var job);
            // Stored only once design and assembly have both finished, so an exception in either
            // leaves no half-built entry and the next request tries again.
            Built[(jetName, detail)] = (model, job);
            return (model, job);
        }
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    /// <summary>
    /// A cross-section at station z, with separate top and bottom extents so it can be uneven.
    /// Since y comes before e, a call that changes only e still has to write 0f for y.
    /// </summary>
    private static Section S(float z, float w, float top, float bottom, float y = 0f, float e = 2f) => new(z, w, top, bottom, y, e);

    private static void F5Tiger(JetDraft d)
    {
        // Sections run from nose to tail with falling z, as in the other designs. The first has
        // zero width and height, which closes the nose to a point at z 7.6.
        d.Body(S(7.6f, 0, 0, 0, 0.1f), S(6.5f, .25f, .28f, .25f, 0.05f), S(5f, .45f, .5f, .45f), S(3.5f, .6f, .65f, .55f),
               S(2f, .92f, .6f, .6f), S(0f, 1f, .58f, .6f), S(-3f, .95f, .55f, .55f), S(-5.5f, .82f, .55f, .5f), S(-7f, .78f, .45f, .45f));
        d.Canopy(4.6f, 2.2f, .5f, .34f, .45f);
        d.Intake(.85f, 0f, 2.9f, .4f, .28f, .36f, .34f, 4f);
        d.Plate([V(.5f, .05f, 4.2f), V(1.0f, 0f, 1.6f), V(1.0f, 0f, .9f), V(.5f, .05f, .9f)]);
        // Root leading edge and chord, tip leading edge and chord, then root and tip thickness.
        // The root at x .9 lies within the hull, about 1 wide here, so no gap shows at the joint.
        d.Wing(V(.9f, -.15f, 1.2f), 3.4f, V(4.1f, -.05f, -.9f), 1.1f, .3f, .1f);
        d.Rod(V(4.2f, -.05f, .8f), 3.0f, .09f);
        d.Tail(V(.7f, .1f, -4.6f), 1.9f, V(2.6f, .1f, -5.8f), .8f);
        // A fin on the centreline passes twin: false; the designs with a pair leave it out and
        // place the fin off centre.
        d.Fin(V(0f, .45f, -3.2f), 3.4f, V(0f, 2.9f, -5.6f), 1.1f, twin: false);
        d.Nozzle(.35f, -.05f, -6.9f, -7.6f, .32f);
        // Nose and main wheels share one y, here -1.45, as in the other designs, so the wheels
        // stand level with each other. Change both together.
        d.Wheels(V(0f, -1.45f, 4.4f), V(1.2f, -1.45f, -.8f), .3f);
    }

    private static void F4Phantom(JetDraft d)
    {
        // The last two sections rise to y .35 and .6, forming a tail boom that carries on above
        // and behind the engine exits.
        d.Body(S(9.6f, 0, 0, 0, -.35f), S(8.8f, .45f, .45f, .45f, -.25f), S(7.5f, .75f, .7f, .65f, -.1f), S(5.8f, .85f, .9f, .75f), S(4f, 1.5f, .85f, .8f),
               S(1f, 1.65f, .8f, .8f), S(-2.5f, 1.45f, .75f, .75f), S(-5f, 1f, .7f, .55f), S(-7.5f, .55f, .6f, .35f, .35f), S(-9.3f, .25f, .3f, .2f, .6f));
        // Starts at the z of the first body section, so moving the nose means moving this too; it
        // reaches back 1.6 to z 8.0.
        d.Radome(9.6f, 8.0f);
        d.Canopy(6.8f, 2.6f, .7f, .44f, .5f);
        d.Intake(1.45f, 0f, 4.7f, 1.2f, .42f, .56f, .56f, 5f);
        // All four corners share x .98, so this plate stands upright between hull and intake, and
        // the x direction is passed as its facing. Its front edge at z 5.1 leads the intake lip by
        // .4.
        d.Plate([V(.98f, .6f, 5.1f), V(.98f, .6f, 3.6f), V(.98f, -.6f, 3.6f), V(.98f, -.6f, 5.1f)], [.06f], V(1f, 0f, 0f));
        d.Wing(V(1.5f, -.35f, 2.0f), 5.6f, V(4.6f, -.35f, -.6f), 2.9f, .4f, .25f);
        // The outer panel repeats the inner panel's tip point, chord 2.9 and thickness .25 as its
        // root; change these in both calls or the wing shows a step. It rises .4 over 1.5 of span,
        // about 15 degrees.
        d.Wing(V(4.6f, -.35f, -.6f), 2.9f, V(6.1f, .05f, -1.7f), 1.5f, .25f, .1f);
        // The tip lies 1.1 below the root over 2.55 of span, a droop of about 23 degrees.
        d.Tail(V(.45f, .35f, -6.8f), 2.2f, V(3.0f, -.75f, -8.4f), .9f);
        d.Fin(V(0f, .6f, -4.8f), 4.0f, V(0f, 3.6f, -7.8f), 1.4f, twin: false);
        d.Nozzle(.62f, -.25f, -6.1f, -7.0f, .5f);
        d.Wheels(V(0f, -1.95f, 5.5f), V(2.7f, -1.95f, -.6f), .4f);
    }

    private static void Mig29(JetDraft d)
    {
        d.Body(S(8.6f, 0, 0, 0, -.32f), S(7.8f, .3f, .3f, .3f, -.24f), S(6.5f, .55f, .55f, .45f, -.1f), S(5f, .7f, .8f, .55f), S(3.5f, 1.2f, .6f, .4f, 0f, 2.4f),
               S(1f, 1.6f, .45f, .35f, 0f, 2.6f), S(-2.5f, 1.5f, .4f, .3f, 0f, 2.6f), S(-5f, 1f, .35f, .3f), S(-6.6f, .5f, .3f, .2f));
        d.Radome(8.6f, 7.2f);
        d.Canopy(5.9f, 3.4f, .6f, .38f, .5f);
        // The section stations are in the jet's frame, while the first two numbers shift the whole
        // nacelle sideways and down.
        d.Nacelle(1.25f, -.45f, [S(3.0f, .45f, .5f, .5f, 0f, 5f), S(1f, .5f, .5f, .5f, 0f, 4f), S(-4f, .5f, .5f, .5f), S(-6.8f, .42f, .42f, .42f)]);
        d.Plate([V(.6f, .05f, 5.4f), V(1.6f, 0f, 1.6f), V(1.6f, 0f, -1.0f), V(.6f, .05f, -1.0f)]);
        d.Wing(V(1.5f, -.05f, 1.6f), 5.0f, V(5.7f, -.2f, -2.6f), 1.3f, .3f, .1f);
        d.Tail(V(1.4f, -.3f, -4.6f), 2.2f, V(3.6f, -.35f, -6.4f), .9f);
        d.Fin(V(1.3f, .15f, -2.8f), 3.2f, V(1.75f, 3.0f, -5.6f), 1.1f);
        // Repeats the nacelle's offset, its last station -6.8 and its end size .42, so the exit
        // continues the nacelle without a step. The other nacelle designs pair the two calls
        // likewise.
        d.Nozzle(1.25f, -.45f, -6.8f, -7.6f, .42f);
        d.Wheels(V(0f, -1.9f, 4.8f), V(1.5f, -1.9f, -.8f), .35f);
    }

    private static void F16(JetDraft d)
    {
        // A slim nose and bubble canopy over a fuselage that swells into the wing roots, the chin
        // intake, blended strakes, wing-tip rails, one fin, ventral fins and the single big nozzle.
        d.Body(S(7.7f, 0, 0, 0), S(7f, .3f, .3f, .3f), S(5.8f, .52f, .6f, .5f), S(4.5f, .66f, .76f, .62f), S(3f, .95f, .66f, .76f, 0f, 2.3f),
               S(.5f, 1.2f, .62f, .8f, 0f, 2.6f), S(-2f, 1.12f, .58f, .76f, 0f, 2.6f), S(-4.5f, .9f, .55f, .62f, 0f, 2.3f), S(-6.3f, .6f, .52f, .52f), S(-7f, .55f, .5f, .5f));
        d.Radome(7.7f, 6.7f);
        d.Canopy(5.7f, 2.6f, .6f, .38f, .6f);
        // On the centreline, so mirror: false keeps it a single intake instead of a left and right
        // pair.
        d.Intake(0f, -1.0f, 3.5f, -1.4f, .62f, .42f, .36f, 4f, mirror: false);
        d.Plate([V(.6f, .05f, 5.0f), V(1.55f, 0f, 1.6f), V(1.55f, 0f, -.5f), V(.9f, .05f, -.5f)], [.12f]);
        d.Wing(V(1.4f, 0f, 1.6f), 4.2f, V(4.7f, 0f, -1.8f), 1.2f, .28f, .1f);
        // Lies at x 4.8, just outside the wing tip at 4.7, and has to move with it.
        d.Rod(V(4.8f, 0f, .2f), 2.8f, .1f);
        d.Tail(V(.9f, -.1f, -4.6f), 2.1f, V(2.9f, -.25f, -6.2f), .9f);
        d.Fin(V(0f, .5f, -2.8f), 3.6f, V(0f, 3.4f, -5.6f), 1.3f, twin: false);
        d.Plate([V(.55f, -.55f, -3.4f), V(.55f, -.55f, -5.0f), V(.95f, -1.25f, -4.9f), V(.95f, -1.25f, -4.1f)], [.06f], V(.87f, -.5f, 0f));
        d.Nozzle(0f, 0f, -7.0f, -7.9f, .52f, mirror: false);
        d.Wheels(V(0f, -1.75f, 3.6f), V(1.2f, -1.75f, -.7f), .3f);
    }

    private static void F15(JetDraft d)
    {
        // The rear stays wide and squarish, 1.4 at z -8.8, to enclose both engines: exits centred
        // on .65 with radius .55 reach out to x 1.2.
        d.Body(S(9.6f, 0, 0, 0), S(8.8f, .35f, .35f, .35f), S(7.5f, .65f, .65f, .55f), S(6f, .8f, .95f, .6f), S(4.5f, .9f, .75f, .6f),
               S(2f, 1f, .6f, .6f), S(-2f, 1.6f, .5f, .55f, 0f, 2.6f), S(-5f, 1.7f, .45f, .5f, 0f, 2.8f), S(-7.8f, 1.5f, .4f, .45f, 0f, 2.8f), S(-8.8f, 1.4f, .35f, .4f, 0f, 2.8f));
        d.Canopy(7.0f, 3.9f, .85f, .42f, .55f);
        d.Intake(1.35f, -.1f, 4.6f, -1.5f, .5f, .62f, .6f, 6f);
        d.Wing(V(1.6f, .25f, 1.8f), 6.0f, V(6.5f, 0f, -3.0f), 1.8f, .35f, .12f);
        d.Tail(V(1.9f, 0f, -6.4f), 2.6f, V(4.4f, 0f, -8.2f), 1.2f);
        d.Fin(V(1.1f, .4f, -5.2f), 3.3f, V(1.3f, 3.6f, -7.6f), 1.4f);
        d.Nozzle(.65f, -.05f, -8.8f, -9.6f, .55f);
        d.Wheels(V(0f, -2.0f, 6.2f), V(1.4f, -2.0f, -1.2f), .38f);
    }

    private static void Mirage4000(JetDraft d)
    {
        d.Body(S(9.0f, 0, 0, 0), S(8.3f, .3f, .3f, .3f), S(6.8f, .6f, .6f, .5f), S(5f, .75f, .85f, .6f), S(3f, 1.3f, .6f, .6f),
               S(0f, 1.4f, .55f, .55f), S(-4f, 1.35f, .5f, .5f), S(-7.5f, 1.1f, .45f, .45f), S(-8.5f, 1f, .4f, .4f));
        d.Radome(9.0f, 7.6f);
        d.Rod(V(0f, 0f, 10.2f), 1.4f, .06f);
        d.Canopy(5.9f, 3.2f, .68f, .4f, .5f);
        d.Intake(1.05f, -.05f, 3.9f, .3f, .45f, .55f, .55f, 2f);
        // Uses the intake's x and y so the cone sits in the middle of its mouth, with the tip at z
        // 4.5, .6 ahead of the lip.
        d.ShockCone(1.05f, -.05f, 4.5f, 1.3f, .22f);
        // The trailing edge is almost straight, which makes the delta: the root ends at 3.0 - 10.5
        // = -7.5 and the tip at -6.4 - 1.2 = -7.6.
        d.Wing(V(1.2f, -.15f, 3.0f), 10.5f, V(6.0f, -.25f, -6.4f), 1.2f, .4f, .1f);
        // Tail serves for foreplanes as well: this pair starts at z 3.6, ahead of the wing root at
        // 3.0.
        d.Tail(V(1.3f, .3f, 3.6f), 1.3f, V(2.5f, .35f, 2.8f), .5f);
        d.Fin(V(0f, .45f, -3.2f), 5.0f, V(0f, 4.0f, -7.4f), 1.5f, twin: false);
        d.Nozzle(.55f, 0f, -8.5f, -9.2f, .5f);
        d.Wheels(V(0f, -2.0f, 5.0f), V(1.6f, -2.0f, -2.2f), .38f);
    }

    private static void F14Tomcat(JetDraft d)
    {
        d.Body(S(9.5f, 0, 0, 0), S(8.7f, .35f, .35f, .35f), S(7.3f, .65f, .7f, .55f), S(5.5f, .8f, 1f, .6f), S(3.5f, .85f, .7f, .6f),
               S(1f, .8f, .5f, .4f), S(-3f, .7f, .35f, .3f), S(-8f, .5f, .3f, .25f));
        d.Radome(9.5f, 8.0f);
        d.Canopy(6.8f, 3.1f, .8f, .44f, .52f);
        // Begins at x 0, so the two halves meet on the centreline and form one deck between the
        // nacelles.
        d.Plate([V(0f, .05f, 2.0f), V(1.8f, .05f, 2.0f), V(1.8f, .05f, -8.4f), V(0f, .05f, -8.4f)], [.4f]);
        // The glove reaches x 3.4 while the wing root starts at 3.2, an overlap of .2 that hides
        // the joint.
        d.Plate([V(.8f, .1f, 4.4f), V(3.4f, .1f, -.8f), V(3.4f, .1f, -2.2f), V(.8f, .1f, -2.2f)], [.3f]);
        d.Nacelle(1.9f, -.35f, [S(3.6f, .55f, .65f, .5f, 0f, 5f), S(1f, .6f, .6f, .55f, 0f, 4f), S(-5f, .6f, .55f, .55f), S(-8.3f, .5f, .5f, .5f)]);
        d.Wing(V(3.2f, .1f, -.6f), 2.8f, V(9.0f, .1f, -4.6f), 1.2f, .25f, .1f);
        d.Tail(V(2.2f, -.2f, -6.2f), 3.0f, V(5.0f, -.2f, -8.6f), 1.2f);
        d.Fin(V(1.6f, .3f, -4.6f), 3.6f, V(1.9f, 3.5f, -7.5f), 1.4f);
        d.Nozzle(1.9f, -.35f, -8.3f, -9.2f, .5f);
        d.Wheels(V(0f, -2.0f, 6.2f), V(2.4f, -2.0f, -1.4f), .4f);
    }

    private static void Sukhoi35(JetDraft d)
    {
        d.Body(S(10.3f, 0, 0, 0, -.1f), S(9.5f, .35f, .35f, .35f, -.1f), S(8f, .65f, .65f, .6f, -.1f), S(6.2f, .8f, .9f, .6f), S(4.5f, 1.2f, .65f, .45f, 0f, 2.3f),
               S(2f, 1.9f, .5f, .35f, 0f, 2.6f), S(-2f, 1.8f, .45f, .3f, 0f, 2.6f), S(-5f, 1f, .35f, .3f), S(-8f, .45f, .3f, .3f), S(-10f, .3f, .25f, .25f));
        d.Radome(10.3f, 8.8f);
        d.Canopy(7.0f, 4.3f, .72f, .4f, .55f);
        d.Nacelle(1.5f, -.55f, [S(3.6f, .5f, .55f, .55f, 0f, 6f), S(1.5f, .55f, .55f, .55f, 0f, 4f), S(-3f, .55f, .55f, .55f), S(-7.2f, .5f, .5f, .5f)]);
        d.Plate([V(.7f, .05f, 6.0f), V(2.0f, 0f, 2.0f), V(2.0f, 0f, -.5f), V(.7f, .05f, -.5f)]);
        d.Wing(V(1.9f, -.05f, 2.0f), 5.2f, V(7.2f, -.2f, -3.2f), 1.5f, .32f, .1f);
        // The first Tail call makes the canards ahead of the wing, the second the tailplanes
        // behind it.
        d.Tail(V(.8f, .2f, 5.2f), 1.3f, V(2.3f, .2f, 4.4f), .5f);
        d.Tail(V(1.7f, -.45f, -5.6f), 2.6f, V(4.5f, -.5f, -7.8f), 1.1f);
        d.Fin(V(1.5f, .05f, -3.6f), 3.4f, V(1.65f, 3.6f, -6.6f), 1.3f);
        d.Nozzle(1.5f, -.55f, -7.2f, -8.1f, .5f);
        d.Wheels(V(0f, -2.1f, 6.5f), V(2.0f, -2.1f, -1.2f), .4f);
    }

    private static void Eurofighter(JetDraft d)
    {
        d.Body(S(8.0f, 0, 0, 0), S(7.2f, .32f, .32f, .32f), S(5.8f, .58f, .6f, .5f), S(4.3f, .7f, .8f, .5f), S(2.5f, .8f, .6f, .55f),
               S(0f, 1.1f, .5f, .55f), S(-3.5f, 1.15f, .45f, .5f), S(-6.2f, 1f, .45f, .45f), S(-7f, .95f, .4f, .4f));
        d.Canopy(5.3f, 2.6f, .62f, .36f, .5f);
        d.Intake(0f, -.9f, 2.6f, -2.5f, .72f, .38f, .35f, 5f, mirror: false);
        d.Tail(V(.6f, .15f, 4.6f), 1.3f, V(2.2f, .15f, 3.7f), .5f);
        d.Wing(V(1.0f, -.2f, 1.6f), 7.6f, V(5.5f, -.25f, -4.6f), 1.4f, .32f, .1f);
        d.Fin(V(0f, .45f, -2.0f), 4.2f, V(0f, 3.4f, -5.6f), 1.3f, twin: false);
        // Centred on .45 with radius .43, so each exit stops .02 short of the centreline and the
        // pair does not overlap.
        d.Nozzle(.45f, 0f, -7.0f, -7.8f, .43f);
        d.Wheels(V(0f, -1.8f, 4.4f), V(1.3f, -1.8f, -1.4f), .33f);
    }

    private static void F35(JetDraft d)
    {
        d.Body(S(7.9f, 0, 0, 0, -.05f), S(7f, .45f, .35f, .35f, -.05f, 1.4f), S(5.5f, .8f, .65f, .5f, 0f, 1.5f), S(4f, 1f, .85f, .6f, 0f, 1.6f),
               S(2f, 1.55f, .7f, .7f, 0f, 1.8f), S(-1f, 1.65f, .65f, .7f), S(-4f, 1.35f, .6f, .6f), S(-6f, 1f, .5f, .5f), S(-7f, .8f, .45f, .45f));
        d.Canopy(5.0f, 2.2f, .7f, .4f, .46f);
        d.Intake(1.25f, 0f, 3.6f, .6f, .42f, .45f, .45f, 1.3f);
        d.Wing(V(1.5f, -.05f, 1.4f), 5.0f, V(5.3f, -.1f, -1.4f), 1.5f, .3f, .1f);
        d.Tail(V(1.2f, -.05f, -4.3f), 2.5f, V(3.3f, -.05f, -5.6f), 1.2f);
        // Moves out .97 while rising 2.08, a cant of about 25 degrees.
        d.Fin(V(.9f, .55f, -2.8f), 3.0f, V(1.87f, 2.63f, -4.8f), 1.2f);
        d.Nozzle(0f, 0f, -7.0f, -7.9f, .6f, mirror: false);
        d.Wheels(V(0f, -1.9f, 4.6f), V(1.6f, -1.9f, -1.0f), .35f);
    }

    private static void T50(JetDraft d)
    {
        d.Body(S(10f, 0, 0, 0, -.05f), S(9f, .45f, .4f, .35f, -.05f, 1.5f), S(7.5f, .8f, .7f, .45f, 0f, 1.6f), S(5.8f, 1f, .85f, .45f),
               S(4f, 1.8f, .5f, .35f, 0f, 2.2f), S(1f, 2.3f, .4f, .3f, 0f, 2.5f), S(-3f, 2.2f, .35f, .3f, 0f, 2.5f), S(-6f, 1.3f, .3f, .3f), S(-8.5f, .5f, .25f, .25f), S(-10f, .3f, .2f, .2f));
        d.Canopy(6.9f, 4.1f, .76f, .42f, .5f);
        d.Nacelle(1.55f, -.45f, [S(3.8f, .5f, .45f, .5f, 0f, 1.3f), S(1f, .55f, .5f, .5f, 0f, 4f), S(-4f, .55f, .5f, .5f), S(-7.8f, .5f, .48f, .48f)]);
        d.Plate([V(1.0f, .05f, 5.2f), V(2.4f, 0f, 2.4f), V(2.4f, 0f, 0f), V(1.0f, .05f, 0f)]);
        // The root at x 2.3 matches the hull's greatest width at z 1, so narrowing the body there
        // would expose the root.
        d.Wing(V(2.3f, -.05f, 2.4f), 5.4f, V(7.1f, -.15f, -2.4f), 1.6f, .3f, .1f);
        d.Tail(V(2.0f, -.3f, -5.8f), 2.6f, V(4.8f, -.3f, -7.6f), 1.3f);
        d.Fin(V(1.5f, .2f, -4.2f), 2.8f, V(2.46f, 2.18f, -6.2f), 1.1f);
        d.Nozzle(1.55f, -.45f, -7.8f, -8.7f, .48f);
        d.Wheels(V(0f, -2.1f, 6.6f), V(2.0f, -2.1f, -1.0f), .4f);
    }

    private static void F22Raptor(JetDraft d)
    {
        d.Body(S(9.4f, 0, 0, 0, -.05f), S(8.5f, .45f, .35f, .35f, -.05f, 1.4f), S(7f, .85f, .65f, .45f, 0f, 1.5f), S(5.3f, 1.05f, .9f, .5f, 0f, 1.6f),
               S(3.5f, 1.7f, .65f, .55f, 0f, 1.8f), S(.5f, 2f, .55f, .55f, 0f, 2.4f), S(-3.5f, 1.9f, .5f, .5f, 0f, 2.6f), S(-6.5f, 1.5f, .45f, .45f, 0f, 3f), S(-8.2f, 1.3f, .35f, .35f, 0f, 4f));
        d.Canopy(6.5f, 3.3f, .75f, .42f, .5f);
        d.Intake(1.45f, 0f, 4.0f, -1.0f, .5f, .55f, .55f, 1.3f);
        d.Wing(V(1.6f, 0f, 2.5f), 7.5f, V(6.8f, -.1f, -2.2f), 1.1f, .35f, .1f);
        d.Tail(V(1.6f, -.05f, -5.8f), 3.0f, V(4.6f, -.05f, -7.6f), 1.0f, .25f, .08f);
        d.Fin(V(1.3f, .45f, -3.8f), 3.6f, V(2.52f, 2.75f, -6.4f), 1.5f);
        // The higher exponent squares off the exit and the height of .3 against a half-width of
        // .45 flattens it, unlike the round exits elsewhere.
        d.Nozzle(.6f, 0f, -8.2f, -9.2f, .45f, exponent: 6f, height: .3f);
        d.Wheels(V(0f, -2.0f, 5.6f), V(1.7f, -2.0f, -1.2f), .38f);
    }
}
