using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.View;

namespace Airvantorix.Radar;

/// <summary>
/// What the player's radar draws in each drawing pass: a heading-up scope in the top-left corner with a
/// blip for every enemy of the mode, missile and friendly unit in range (turned by the unit's heading
/// relative to the jet's), the sweep and its trail, the attack circle and the mode badge; on the 3D view
/// corner brackets and the distance around enemies ahead, and the closing lock box around the selected
/// one; and, while the pilot looks through the front or back camera, an enlarged overlay of nearby
/// units that lie off the view. Sizes follow the screen's height; the artwork is painted for it.
/// Nothing here allocates once the artwork exists: distances are written into a buffer of its own.
/// </summary>
public sealed class RadarScope
{
    /// <summary>Units nearer than this that lie off the view get the enlarged overlay.</summary>
    public const float OverlayRange = 2000f;
    /// <summary>The overlay places a unit this many times further from the screen's centre than the scope does from its own.</summary>
    public const float OverlayMagnification = 14f;
    public const string AirToAirBadge = "AIR TO AIR";
    public const string AirToGroundBadge = "AIR TO GROUND";
    public const string EnemyLabel = "enemy";
    public const string FriendLabel = "friend";
    public const string MissileLabel = "missile";
    private const int AttackCircleDashes = 40;

    private readonly Radar_X _radar;
    private readonly TextLine _text = new(24);
    private RadarArt? _art;

    // This pass's layout.
    private DrawingLayer _layer = null!;
    private Camera? _camera;
    private ScreenInfo _screen = null!;
    private bool _overlayView;
    private int _w, _h;
    private float _size, _half, _ox, _oy, _thickness;
    private Vector3 _own;
    private float _heading;

    internal RadarScope(Radar_X radar) => _radar = radar;

    /// <summary>The artwork of the last pass (none before the first).</summary>
    public RadarArt? Art => _art;

    /// <summary>Side of the attack circle's square for a jet speed and radar reach, at most the scope's side.</summary>
    public static float AttackCircleSide(float speed, float reach, float radarSize) =>
        reach > 0f ? Math.Clamp((speed + 35f) * 21000f / reach, 0f, 2f * radarSize) * 0.5f : 0f;

    internal void Draw(DrawingLayer layer, bool enemiesListed)
    {
        var r = _radar;
        _layer = layer;
        _w = layer.ScreenWidth;
        _h = layer.ScreenHeight;
        _size = r.radarSize = r.RADAR_SIZE * _h;
        _half = _size * 0.5f;
        _ox = r.RadarOffset_x * _w;
        _oy = r.RadarOffset_y * _h;
        if (_art is null || !_art.Fits(_size, _h)) _art = new RadarArt(_size, _h);
        var art = _art;
        _thickness = MathF.Max(2f, MathF.Round(2f * art.Scale));
        _own = r.Object.Position;
        _heading = r.Object.EulerAngles.Y;
        _screen = r.Scene.Screen;
        _camera = r.Scene.MainCamera;
        _overlayView = _camera is not null && _camera.Object.Name != SceneNames.EnemyCamera
            && (_camera.Object.Name == SceneNames.CameraFront || r.Camera_backshow is { ActiveInHierarchy: true });

        var scope = new RectF(_ox, _oy, _size, _size);
        var centre = scope.Center;
        layer.DrawTexture(scope, art.Face);
        if (r.RADAR_TYPE == Radar_X.RadarType.AirPlane)
        {
            layer.PushMatrix();
            layer.RotateAroundPivot(r.RadarSearchLineTimer, centre);
            layer.DrawTexture(scope, art.SweepTrail);
            layer.PopMatrix();
        }

        r.RadarObj_Size_x = _size / 14.4f;
        r.RadarObj_Size_y = _size / 7.68f;
        if (enemiesListed) DrawEnemies(art);
        DrawMissiles(art);
        DrawFriends(art, r.searchObjects_friendsAir, ground: false);
        DrawFriends(art, r.searchObjects_friendsGround, ground: true);
        DrawBadge(art);
        DrawSweep(art, centre);
    }

    // ----- blips -----

    private void DrawEnemies(RadarArt art)
    {
        var r = _radar;
        var targets = r.Targets;
        bool air = r.RADAR_STATE == Radar_X.RadarState.ATA;
        var selected = r.SelectedTarget;
        float sx = r.RadarObj_Size_x, sy = r.RadarObj_Size_y;
        for (int i = 0; i < targets.Count; i++)
        {
            var o = targets.TargetGameObj(i);
            if (o is null || !o.ActiveInHierarchy || Contract.IsFlare(o)) continue;
            // Only the enemies of the mode get an icon (after a switch the list may still hold the other kind).
            bool ofMode = air ? o.CompareTag(r.EnemyAirPlanesTag) : o.CompareTag(r.EnemyGroundsTag);
            if (!ofMode) continue;
            bool isSelected = ReferenceEquals(o, selected);
            var icons = art.Blips;
            var icon = air ? (isSelected ? icons.LockedAir : icons.EnemyAir) : (isSelected ? icons.LockedGround : icons.EnemyGround);
            var tint = isSelected ? HudPalette.Locked : HudPalette.Enemy;
            var offset = targets.Offset(i);
            var rect = BlipRect(offset, sx, sy, out var blipCentre);
            float turn = Turn(o);
            DrawIcon(rect, icon, tint, turn);

            float distance = targets.Distance(i);
            bool visible = Project(o.Position, out var onView);
            if (visible && targets.TargetInView(i))
            {
                if (isSelected)
                {
                    if (r.targetRedSize >= 0f) r.targetRedSize -= 2f;
                    LockBox(onView, sy + r.targetRedSize);
                }
                float s = sy * 1.7f;
                TrackBox(onView, s);
                DistanceLabel(new RectF(onView.X + s * 0.5f, onView.Y + s * 0.5f, 300f, 50f), distance, " m ", LabelSize, HudPalette.Enemy);
            }
            if (!air) DistanceLabel(new RectF(blipCentre.X, blipCentre.Y, 300f, 50f), distance, " m", ScopeLabelSize, HudPalette.Text);
            if (!visible && distance < OverlayRange && _overlayView)
            {
                var overlayIcon = air ? (isSelected ? art.Overlay.LockedAir : art.Overlay.EnemyAir) : (isSelected ? art.Overlay.LockedGround : art.Overlay.EnemyGround);
                DrawOverlay(offset, overlayIcon, tint, turn, 32f, 60f, EnemyLabel);
            }
        }
    }

    private void DrawMissiles(RadarArt art)
    {
        var r = _radar;
        var list = r.searchObjects_missile;
        float sx = _size / 50f, sy = _size / 30f;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!r.InTrueRange(o, _own, out float distance)) continue;
            // One blink clock for every missile, moved on by each missile drawn.
            r.missileTxtShowTimer += r.Clock.FrameDeltaTime;
            if (r.missileTxtShowTimer >= 3f) r.missileTxtShowTimer = 0f;
            bool warning = r.missileTxtShowTimer >= 2f;
            var offset = Offset(o, distance);
            var rect = BlipRect(offset, sx, sy, out _);
            float turn = Turn(o);
            DrawIcon(rect, warning ? art.MissileBlink : art.Missile, warning ? HudPalette.MissileWarning : HudPalette.Missile, turn);
            if (distance < OverlayRange && _overlayView && !Project(o.Position, out _))
                DrawOverlay(offset, art.OverlayMissile, HudPalette.Missile, turn, 6f, 12f, MissileLabel);
        }
    }

    private void DrawFriends(RadarArt art, List<SceneObject> list, bool ground)
    {
        var r = _radar;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!r.InTrueRange(o, _own, out float distance)) continue;
            var offset = Offset(o, distance);
            var rect = BlipRect(offset, r.RadarObj_Size_x, r.RadarObj_Size_y, out _);
            float turn = Turn(o);
            DrawIcon(rect, ground ? art.Blips.FriendGround : art.Blips.FriendAir, HudPalette.Friend, turn);
            if (distance < OverlayRange && _overlayView && !Project(o.Position, out _))
                DrawOverlay(offset, ground ? art.Overlay.FriendGround : art.Overlay.FriendAir, HudPalette.Friend, turn, 32f, 60f, FriendLabel);
        }
    }

    private Vector2 Offset(SceneObject o, float distance) =>
        BlipGeometry.Offset(_own, _heading, o.Position, distance, _radar.max_radarDistance, _radar.ObjFirstDirection);

    /// <summary>The blip's rectangle: centred across, and lifted by its width (its height is nearly twice that).</summary>
    private RectF BlipRect(Vector2 offset, float sx, float sy, out Vector2 centre)
    {
        centre = new Vector2(_half + offset.X * _half + _ox, _half + offset.Y * _half + _oy);
        return new RectF(centre.X - sx * 0.5f, centre.Y - sx, sx, sy);
    }

    /// <summary>The icon's turn on the screen: the unit's heading relative to the jet's, from the artwork's rest pose.</summary>
    private float Turn(SceneObject o) => o.EulerAngles.Y - _heading - _radar.ObjFirstRotation;

    private void DrawIcon(RectF rect, Texture icon, Color32 tint, float turn)
    {
        _layer.PushMatrix();
        _layer.RotateAroundPivot(turn, rect.Center);
        _layer.DrawTexture(rect, icon, tint);
        _layer.PopMatrix();
    }

    /// <summary>The enlarged overlay: the unit placed from the screen's centre as the scope places it from its own, magnified.</summary>
    private void DrawOverlay(Vector2 offset, Texture icon, Color32 tint, float turn, float width, float height, string label)
    {
        float k = _art!.Scale;
        float reach = OverlayMagnification * _half;
        var at = new Vector2(_w / 2 + reach * offset.X, _h / 2 + reach * offset.Y);
        var rect = new RectF(at.X - width * k * 0.5f, at.Y - height * k * 0.5f, width * k, height * k);
        DrawIcon(rect, icon, tint, turn);
        _layer.Label(new RectF(at.X - 150f, rect.YMax + 2f, 300f, 50f), label,
            new TextStyle(LabelSize, tint, TextAlignment.UpperCenter));
    }

    /// <summary>Projects a point into the main camera's view: on the view only when inside it and in front of the camera.</summary>
    private bool Project(Vector3 world, out Vector2 onScreen)
    {
        onScreen = default;
        if (_camera is not { } camera) return false;
        var v = camera.WorldToViewportPoint(world, _screen);
        if (!(v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f)) return false;
        var port = camera.Viewport;
        onScreen = new Vector2((port.X + v.X * port.Z) * _w, _h - (port.Y + v.Y * port.W) * _h);
        return true;
    }

    // ----- markers on the view -----

    /// <summary>Corner brackets around a target ahead.</summary>
    private void TrackBox(Vector2 at, float side)
    {
        var box = new RectF(at.X - side * 0.5f, at.Y - side * 0.5f, side, side);
        float arm = side * 0.28f;
        Brackets(Shifted(box), arm, HudPalette.Shadow);
        Brackets(box, arm, HudPalette.Enemy);
    }

    private void Brackets(RectF b, float arm, Color32 colour)
    {
        float t = _thickness;
        var l = _layer;
        l.FillRect(new RectF(b.X, b.Y, arm, t), colour);
        l.FillRect(new RectF(b.X, b.Y + t, t, arm - t), colour);
        l.FillRect(new RectF(b.XMax - arm, b.Y, arm, t), colour);
        l.FillRect(new RectF(b.XMax - t, b.Y + t, t, arm - t), colour);
        l.FillRect(new RectF(b.X, b.YMax - t, arm, t), colour);
        l.FillRect(new RectF(b.X, b.YMax - arm, t, arm - t), colour);
        l.FillRect(new RectF(b.XMax - arm, b.YMax - t, arm, t), colour);
        l.FillRect(new RectF(b.XMax - t, b.YMax - arm, t, arm - t), colour);
    }

    /// <summary>The selected target: a whole square with a tick into it from each side.</summary>
    private void LockBox(Vector2 at, float side)
    {
        if (side <= 2f * _thickness) return;
        var box = new RectF(at.X - side * 0.5f, at.Y - side * 0.5f, side, side);
        LockShape(Shifted(box), HudPalette.Shadow);
        LockShape(box, HudPalette.Locked);
    }

    private void LockShape(RectF b, Color32 colour)
    {
        float t = _thickness, tick = b.Width * 0.22f;
        var c = b.Center;
        var l = _layer;
        l.DrawFrame(b, t, colour);
        l.FillRect(new RectF(c.X - t * 0.5f, b.Y + t, t, tick), colour);
        l.FillRect(new RectF(c.X - t * 0.5f, b.YMax - t - tick, t, tick), colour);
        l.FillRect(new RectF(b.X + t, c.Y - t * 0.5f, tick, t), colour);
        l.FillRect(new RectF(b.XMax - t - tick, c.Y - t * 0.5f, tick, t), colour);
    }

    private static RectF Shifted(RectF r) => r with { X = r.X + 1f, Y = r.Y + 1f };

    // ----- texts -----

    private int LabelSize => Math.Max(10, (int)MathF.Round(_h / 45f));
    private int ScopeLabelSize => Math.Max(9, (int)MathF.Round(_h / 64f));

    /// <summary>The whole metres followed by <paramref name="suffix"/>, with a shadow, from the scope's own buffer
    /// (a distance changes every frame).</summary>
    private void DistanceLabel(RectF rect, float distance, string suffix, int size, Color32 colour)
    {
        _text.Clear().Append((int)MathF.Min(distance, int.MaxValue)).Append(suffix);
        _text.DrawShadowed(_layer, rect, new TextStyle(size, colour), HudPalette.Shadow);
    }

    // ----- the badge, the sweep and the attack circle -----

    private void DrawBadge(RadarArt art)
    {
        var r = _radar;
        bool air = r.RADAR_STATE == Radar_X.RadarState.ATA;
        var rect = new RectF((r.RADAR_SIZE - 0.02f) * _h, _oy, 0.14f * _h, 0.098f * _h);
        _layer.DrawTexture(rect, air ? art.AntiAir : art.AntiGround);
        var caption = new RectF(rect.X, rect.Y + rect.Height * 0.68f, rect.Width, rect.Height * 0.26f);
        _layer.Label(caption, air ? AirToAirBadge : AirToGroundBadge,
            new TextStyle(Math.Max(8, (int)MathF.Round(rect.Height / 6.5f)), HudPalette.Text, TextAlignment.MiddleCenter, Bold: true));
    }

    private void DrawSweep(RadarArt art, Vector2 centre)
    {
        var r = _radar;
        float side = AttackCircleSide(r.PlayerMove?.Speed ?? 0f, r.max_radarDistance, _size);
        if (side > 0f) DashedRing(centre, side * 0.5f);

        float width = art.SweepWidth;
        if (r.RADAR_TYPE == Radar_X.RadarType.AirPlane)
        {
            _layer.PushMatrix();
            _layer.RotateAroundPivot(r.RadarSearchLineTimer, centre);
            _layer.DrawTexture(new RectF(centre.X - width * 0.5f, centre.Y + 3f, width, _half - 3f), art.SweepLine, HudPalette.Sweep);
            _layer.PopMatrix();
        }
        else
        {
            // The helicopter's bar falls 50 px a second from just below the centre and starts again at the top.
            float travel = MathF.Max(1f, _size - width - 3f);
            float y = _oy + 3f + (_half + r.RadarSearchLineTimer * 0.5f) % travel;
            _layer.FillRect(new RectF(_ox, y, _size, width), HudPalette.Sweep);
        }
    }

    private void DashedRing(Vector2 centre, float radius)
    {
        float dash = MathF.Max(1f, 2f * MathF.PI * radius / AttackCircleDashes * 0.55f);
        float t = MathF.Max(1.5f, _thickness * 0.75f);
        var rect = new RectF(centre.X - dash * 0.5f, centre.Y - radius - t * 0.5f, dash, t);
        for (int i = 0; i < AttackCircleDashes; i++)
        {
            _layer.PushMatrix();
            _layer.RotateAroundPivot(i * (360f / AttackCircleDashes), centre);
            _layer.FillRect(rect, HudPalette.AttackCircle);
            _layer.PopMatrix();
        }
    }
}
