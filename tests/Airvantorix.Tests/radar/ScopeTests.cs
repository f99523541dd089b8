/*
 * Checks the drawing commands a radar issues, kept by a RecordingDrawBackend. The Rig helper
 * builds the scene, runs two frames and empties the record; a test then runs further frames and
 * looks up textures, texts or fills by name or colour. Expected positions are worked out here from
 * the screen size: the scope's side is 0.3 of the height, its corner lies 1% in from the left and
 * the top, and a 6000 m reach ends at its rim.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Rendering;
using Airvantorix.Radar;

namespace Airvantorix.Tests.Radar;

/// <summary>What the player's radar draws: the scope's layout, blips and their turn, the attack circle, the
/// markers on the view with their distances, the overlay, and nothing once dead.</summary>
public sealed class ScopeTests
{
    /// <summary>
    /// The size is set before the first frame, so nothing is laid out for the default 1280 × 720,
    /// and the record is emptied last, so a test sees just the frames it runs itself. The caller
    /// owns the returned rig and disposes it.
    /// </summary>
    private static (RadarRig Rig, RecordingDrawBackend Drawn) Rig(int width, int height, Action<Scene> content, Action<Radar_X>? configure = null)
    {
        var drawn = new RecordingDrawBackend();
        var rig = RadarRig.Create(content, configure, draw: drawn);
        rig.Surface = new SurfaceSize(width, height);
        rig.RunFrames(2);
        drawn.Clear();
        return (rig, drawn);
    }

    /// <summary>
    /// The last two values are offsets as shares of half the scope: east / 6000 to the right, and
    /// north / 6000 upwards, which is negative on screen. At 1080 lines the scope is 324 px wide,
    /// so 3000 m north gives -0.5, a point 81 px above the centre; 6000 m lands on the rim.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 3000f, 0f, -0.5f)]
    [InlineData(1920, 1080, 0f, 6000f, 0f, -1f)]
    [InlineData(1920, 1080, 3000f, 0f, 0.5f, 0f)]
    [InlineData(1280, 720, 0f, 3000f, 0f, -0.5f)]
    [InlineData(1280, 720, -1500f, -1500f, -0.25f, 0.25f)]
    public void A_blip_sits_by_bearing_and_range_in_a_scope_sized_by_the_screen_height(int width, int height, float east, float north, float bx, float by)
    {
        var (rig, drawn) = Rig(width, height, s => RadarRig.Place(s, "jet", Tags.airenemy, east, north));
        using var _ = rig;
        rig.RunFrames(1);

        float size = 0.3f * height, half = size / 2f, ox = 0.01f * width, oy = 0.01f * height;
        var face = drawn.FindTexture("radar-face")!;
        AssertRect(new RectF(ox, oy, size, size), face.Rect);
        float sx = size / 14.4f, sy = size / 7.68f;
        float cx = ox + half + bx * half, cy = oy + half + by * half;
        var blip = drawn.FindTexture("radar-locked-air")!;
        AssertRect(new RectF(cx - sx / 2f, cy - sx, sx, sy), blip.Rect);

        // Painted for this size, not stretched.
        var art = rig.Radar.Scope!.Art!;
        Assert.Equal((int)MathF.Round(size), art.Face.Width);
        Assert.Equal(((int)MathF.Round(sx), (int)MathF.Round(sy)), (art.Blips.LockedAir.Width, art.Blips.LockedAir.Height));
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, 1f)]
    [InlineData(-90f, -1f, 0f)]
    public void An_icon_points_the_way_its_unit_flies_relative_to_the_jet(float yaw, float noseX, float noseY)
    {
        var (rig, drawn) = Rig(1280, 720, s => RadarRig.Place(s, "wingman", Tags.friends, 300f, 300f, yaw: yaw));
        using var _ = rig;
        rig.RunFrames(1);
        var icon = drawn.FindTexture("radar-friend-air")!;
        // The artwork's nose points down the screen at rest.
        var nose = Vector2.TransformNormal(new Vector2(0f, 1f), icon.Matrix);
        Assert.Equal(noseX, nose.X, 0.001f);
        Assert.Equal(noseY, nose.Y, 0.001f);
        // Holds only if the icon turns about its own middle.
        Assert.Equal(icon.Rect.Center, icon.ToScreen(icon.Rect.Center));
    }

    /// <summary>
    /// The side is the circle's diameter in pixels. The second row meets the cap: 324 px is the
    /// whole scope at 1080 lines, so its dashes lie 162 px from the centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 6000f, 61.25f)]
    [InlineData(300f, 6000f, 324f)]
    [InlineData(100f, 9000f, 157.5f)]
    public void The_attack_circle_grows_with_speed_up_to_the_scope(float speed, float reach, float side)
    {
        var (rig, drawn) = Rig(1920, 1080, _ => { }, r => r.max_radarDistance = reach);
        using var _ = rig;
        rig.Carrier.Speed = speed;
        rig.RunFrames(1);
        var centre = new Vector2(0.01f * 1920 + 162f, 0.01f * 1080 + 162f);
        var dashes = drawn.Commands.Where(c => c.Kind == DrawCommandKind.FillRect && c.Color == HudPalette.AttackCircle).ToList();
        Assert.Equal(40, dashes.Count);
        Assert.All(dashes, d => Assert.Equal(side / 2f, Vector2.Distance(d.ToScreen(d.Rect.Center), centre), 0.05f));
    }

    [Fact]
    public void A_helicopters_scope_drops_a_bar_50_px_a_second_from_the_centre_and_starts_again_at_the_top()
    {
        var (rig, drawn) = Rig(1280, 720, _ => { }, r => r.RADAR_TYPE = Radar_X.RadarType.Helicopter);
        using var _ = rig;
        float Bar()
        {
            // Without this, Assert.Single would also find the bars of earlier frames.
            drawn.Clear();
            rig.RunFrames(1);
            var bar = Assert.Single(drawn.Commands, c => c.Kind == DrawCommandKind.FillRect && c.Color == HudPalette.Sweep);
            Assert.Equal(216f, bar.Rect.Width, 0.01f);
            return bar.Rect.Y;
        }
        float first = Bar();
        Assert.InRange(first, 7.2f + 108f + 3f, 7.2f + 108f + 8f);
        // These 59 frames and the one that Bar runs make 60, one second, hence 50 px.
        rig.RunFrames(59);
        Assert.Equal(first + 50f, Bar(), 0.1f);
        Assert.Null(drawn.FindTexture("radar-sweep"));
        // Each turn runs 30 + 1 frames, so eight turns move the bar about 207 px. It starts them
        // at most 55 px above the bottom, so it must pass the bottom, yet each reading has to stay
        // within the 216 px face.
        for (int i = 0; i < 8; i++)
        {
            rig.RunSeconds(0.5);
            Assert.InRange(Bar(), 7.2f, 7.2f + 216f);
        }
    }

    [Fact]
    public void A_locked_target_ahead_gets_a_closing_box_inside_its_brackets_and_its_distance()
    {
        var (rig, drawn) = Rig(1920, 1080, s =>
        {
            RadarRig.AddCamera(s);
            RadarRig.Place(s, "locked", Tags.airenemy, 0f, 3000f);
            RadarRig.Place(s, "other", Tags.airenemy, 600f, 2000f);
            RadarRig.Place(s, "behind", Tags.airenemy, 0f, -2500f);
        });
        using var _ = rig;
        // The nearest target is other, at about 2088 m, so a step is needed to lock entry 0.
        rig.Radar.TargetChange();
        Assert.Equal("locked", rig.Radar.SelectedTarget?.Name);
        float sy = 324f / 7.68f;
        var closing = new List<float>();
        // At 1080 lines the blip is 42.1875 px high, so the widths run 67.375, 65.375 and so on.
        // The fourteenth would be 41.375, the first below the blip's height, which leaves the last
        // passes at rest.
        for (int pass = 0; pass < 18; pass++)
        {
            drawn.Clear();
            rig.RunFrames(1);
            closing.Add(Bounds(drawn, HudPalette.Locked).Width);
        }
        // From twice the blip height less 15 px, 2 px a pass, until the box has closed to the blip's height.
        Assert.Equal(2f * sy - 15f - 2f, closing[0], 0.01f);
        Assert.Equal(closing[0] - 2f, closing[1], 0.01f);
        Assert.InRange(closing[^1], sy - 2f, sy);
        Assert.Equal(closing[^1], closing[^2]);

        // Brackets around both targets ahead, and their distances beside them; nothing for the one behind.
        var brackets = drawn.Commands.Where(c => c.Kind == DrawCommandKind.FillRect && c.Color == HudPalette.Enemy).ToList();
        // Eight fills make up one target's brackets; the first eight belong to the locked one,
        // which was placed first.
        Assert.Equal(16, brackets.Count);
        Assert.Equal(1.7f * sy, Bounds(brackets.Take(8)).Width, 0.01f);
        var label = drawn.Texts.First(t => t.Text == "3000 m " && t.Color == HudPalette.Enemy);
        // A target dead ahead at camera height sits mid-screen at (960, 540), and the label starts
        // at the brackets' lower right corner, half of 1.7 blip heights out. Its text ends in a
        // space, unlike the distance of a ground unit on the scope.
        Assert.Equal(new Vector2(960f + 0.85f * sy, 540f + 0.85f * sy), label.Position);
        Assert.NotNull(drawn.Texts.FirstOrDefault(t => t.Text!.EndsWith(" m ") && t.Text != "3000 m "));
        Assert.Null(drawn.FindText("2500 m "));
    }

    [Fact]
    public void Air_to_ground_draws_ground_units_with_their_distance_on_the_scope_and_its_own_badge()
    {
        var (rig, drawn) = Rig(1280, 720, s =>
        {
            RadarRig.Place(s, "tank", Tags.groundenemy, 0f, 2000f);
            // Nearer than the tank, so it would take the lock if the mode were ignored.
            RadarRig.Place(s, "jet", Tags.airenemy, 0f, 1000f);
        }, r => r.RADAR_STATE = Radar_X.RadarState.ATG);
        using var _ = rig;
        rig.RunFrames(1);
        Assert.NotNull(drawn.FindTexture("radar-locked-ground"));
        Assert.DoesNotContain(drawn.Commands, c => c.TextureName is { } n && n.EndsWith("-air"));
        Assert.NotNull(drawn.FindText("2000 m"));
        Assert.NotNull(drawn.FindTexture("radar-mode-atg"));
        Assert.NotNull(drawn.FindText(RadarScope.AirToGroundBadge));
        Assert.Null(drawn.FindTexture("radar-mode-ata"));
    }

    [Fact]
    public void A_flare_can_be_stepped_to_but_is_never_drawn()
    {
        // Tagged like a jet and well in range, so it is the name that keeps it off the drawing;
        // selection and table take it as they would a jet.
        var (rig, drawn) = Rig(1280, 720, s => RadarRig.Place(s, "Flare(Clone)", Tags.airenemy, 0f, 500f));
        using var _ = rig;
        rig.RunFrames(1);
        Assert.Equal("Flare(Clone)", rig.Radar.SelectedTarget?.Name);
        Assert.Equal(1, rig.Radar.Targets.Count);
        Assert.DoesNotContain(drawn.Commands, c => c.TextureName is { } n && n.Contains("-air"));
    }

    [Fact]
    public void Missiles_blink_on_one_clock_cross_below_2_s_and_diamond_until_3_s()
    {
        var (rig, drawn) = Rig(1280, 720, s => RadarRig.Place(s, "missile", Tags.missile, 0f, 1500f));
        using var _ = rig;
        var seen = new List<string?>();
        // Samples are 0.75 s apart, not a second. With the rig's two frames they fall at about
        // 0.78, 1.53, 2.28 and 3.03 s, so the third alone lands between 2 and 3 s, and the fourth
        // shows that the clock has started again.
        for (int second = 0; second < 4; second++)
        {
            rig.RunSeconds(0.75);
            // The record is not emptied between samples, so the newest frame's icon is the last
            // match.
            seen.Add(drawn.Commands.LastOrDefault(c => c.TextureName?.StartsWith("radar-missile") == true)?.TextureName);
        }
        Assert.Equal(["radar-missile", "radar-missile", "radar-missile-blink", "radar-missile"], seen);
    }

    [Theory]
    [InlineData(SceneNames.CameraFront, true)]
    [InlineData(SceneNames.MainCameraObject, false)]
    [InlineData(SceneNames.EnemyCamera, false)]
    public void Through_the_front_camera_nearby_units_off_the_view_show_enlarged_around_the_centre(string camera, bool overlay)
    {
        var (rig, drawn) = Rig(1920, 1080, s =>
        {
            RadarRig.AddCamera(s, camera);
            RadarRig.Place(s, "behind", Tags.airenemy, 0f, -1000f);
            RadarRig.Place(s, "wingman", Tags.friends, 0f, -600f);
            // At 2500 m this one is too far off for the overlay, so one enemy icon is expected,
            // not two.
            RadarRig.Place(s, "far behind", Tags.airenemy, 0f, -2500f);
        });
        using var _ = rig;
        rig.RunFrames(1);
        var enemy = drawn.Commands.Where(c => c.TextureName?.StartsWith("radar-overlay-") == true && c.TextureName.EndsWith("-air")
            && !c.TextureName.Contains("friend")).ToList();
        Assert.Equal(overlay ? 1 : 0, enemy.Count);
        Assert.Equal(overlay, drawn.FindText(RadarScope.FriendLabel) is not null);
        // With the other cameras the list is empty and enemy[0] would throw.
        if (!overlay) return;
        // 14 times the scope's placement, from the screen's centre; 32 × 60 px at 720 lines, grown with the height.
        float reach = 14f * 162f * (1000f / 6000f);
        AssertRect(new RectF(960f - 24f, 540f + reach - 45f, 48f, 90f), enemy[0].Rect);
        Assert.NotNull(drawn.FindText(RadarScope.EnemyLabel));
    }

    [Fact]
    public void Once_dead_the_radar_draws_nothing()
    {
        var (rig, drawn) = Rig(1280, 720, s =>
        {
            RadarRig.AddCamera(s);
            RadarRig.Place(s, "jet", Tags.airenemy, 0f, 2000f);
            RadarRig.Place(s, "wingman", Tags.friends, 100f, 100f);
        });
        using var _ = rig;
        rig.RunFrames(1);
        // Shows that this scene does draw while the unit lives, so the empty record below is down
        // to the death message.
        Assert.NotEmpty(drawn.Commands);
        Messages.Broadcast(rig.Owner, MessageNames.IsDead);
        drawn.Clear();
        rig.RunFrames(3);
        Assert.Empty(drawn.Commands);
    }

    [Fact]
    public void Only_the_players_radar_draws()
    {
        var drawn = new RecordingDrawBackend();
        using var rig = RadarRig.Create(s => RadarRig.Place(s, "target", Tags.Player, 0f, 2000f),
            r => r.EnemyAirPlanesTag = Tags.Player, ownerTag: Tags.airenemy, draw: drawn);
        rig.RunFrames(3);
        // The lock and the table entry prove that this radar is working, so the empty record is
        // not due to an idle one.
        Assert.Equal("target", rig.Radar.SelectedTarget?.Name);
        Assert.Equal(1, rig.Radar.Targets.Count);
        Assert.Empty(drawn.Commands);
    }

    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }

    private static RectF Bounds(RecordingDrawBackend drawn, Color32 colour) =>
        Bounds(drawn.Commands.Where(c => c.Kind == DrawCommandKind.FillRect && c.Color == colour));

    /// <summary>
    /// Finds the smallest rectangle around the fills from Rect as laid out, without applying a
    /// command's matrix. With no fills the start values stay crossed, x0 above x1, and the result
    /// is RectF.Zero, so a colour that was not drawn shows up as width 0.
    /// </summary>
    private static RectF Bounds(IEnumerable<DrawCommand> commands)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in commands)
        {
            x0 = MathF.Min(x0, c.Rect.X);
            y0 = MathF.Min(y0, c.Rect.Y);
            x1 = MathF.Max(x1, c.Rect.XMax);
            y1 = MathF.Max(y1, c.Rect.YMax);
        }
        return x0 > x1 ? RectF.Zero : RectF.FromMinMax(x0, y0, x1, y1);
    }
}
