/*
 * Drives a trail by hand, moving its object along x and calling Simulate with a chosen time step,
 * so that distances, ages and expiry come out as exact numbers. NewTrail builds a scene with one
 * trail, and MoveTo is the single step that the tests repeat. Point 0 is the live head at the
 * object's position while emitting, and laid points follow from newest to oldest. Counts in the
 * tests therefore include one more than the laid points until emitting stops.
 */
using System.Numerics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Rendering;

public class TrailTests
{
    private static Trail NewTrail(int maxPoints = 8)
    {
        var scene = new Scene(0, "t");
        var trail = scene.CreateObject("Tip").AddBehaviour<Trail>();
        trail.MaxPoints = maxPoints;
        trail.MinVertexDistance = 1f;
        trail.Lifetime = 1f;
        scene.FinishLoading();
        return trail;
    }

    private static void MoveTo(Trail t, float x, float dt = 0.1f)
    {
        // The position is set before Simulate, which compares it with the last laid point and ages
        // the older ones by dt.
        t.Object.Position = new Vector3(x, 0, 0);
        t.Simulate(dt);
    }

    [Fact]
    public void Points_are_laid_after_the_minimum_distance_with_the_object_as_the_live_head()
    {
        var t = NewTrail();
        MoveTo(t, 0);
        MoveTo(t, 0.5f);   // too close to lay a point
        MoveTo(t, 1.2f);
        Assert.Equal(3, t.Count); // head + two laid points
        Assert.Equal(new TrailPoint(new Vector3(1.2f, 0, 0), 0f), t.GetPoint(0));
        Assert.Equal(1.2f, t.GetPoint(1).Position.X, 4);
        Assert.Equal(0f, t.GetPoint(2).Position.X, 4);
        // Laid in the first step at age 0, then aged by two steps of 0.1.
        Assert.Equal(0.2f, t.GetPoint(2).Age, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPoint(3));
    }

    [Fact]
    public void A_full_ring_keeps_the_newest_points()
    {
        var t = NewTrail(maxPoints: 4);
        t.Lifetime = 100f;
        for (int i = 0; i < 10; i++) MoveTo(t, i * 2f);
        // Ten points are laid at x = 0 to 18, and the four slots keep 12, 14, 16 and 18; the head
        // makes five. The long lifetime rules out expiry as the cause.
        Assert.Equal(5, t.Count);
        Assert.Equal(18f, t.GetPoint(1).Position.X);
        Assert.Equal(12f, t.GetPoint(4).Position.X);
    }

    [Fact]
    public void Points_expire_after_their_lifetime_and_stopping_drops_the_head()
    {
        var t = NewTrail();
        for (int i = 0; i < 5; i++) MoveTo(t, i * 2f, 0.3f); // laid at t = 0.3, 0.6, 0.9, 1.2, 1.5
        // At t = 1.5, points older than 1 s (laid at 0.3) are gone.
        Assert.Equal(4 + 1, t.Count);
        Assert.True(t.GetPoint(t.Count - 1).Age < 1f);
        t.Emitting = false;
        Assert.Equal(4, t.Count);
        t.Simulate(2f);
        Assert.Equal(0, t.Count);
        Assert.False(t.IsDrawn);
    }

    [Fact]
    public void Width_and_colour_taper_from_head_to_tail()
    {
        var t = NewTrail();
        t.Width = 2f;
        t.EndWidth = 0.5f;
        t.Color = new Color32(255, 255, 255, 200);
        Assert.Equal(2f, t.WidthAt(0f));
        // Halfway between 2 and 0.5 is 1.25. Fractions past the tail are clamped, so 3 gives the
        // end width, and alpha falls from 200 to 100 to 0.
        Assert.Equal(1.25f, t.WidthAt(0.5f));
        Assert.Equal(0.5f, t.WidthAt(3f));
        Assert.Equal(100, t.ColorAt(0.5f).A);
        Assert.Equal(0, t.ColorAt(1f).A);
    }

    [Fact]
    public void A_running_trail_allocates_nothing()
    {
        var t = NewTrail(32);
        // These 50 steps cover 2.5 s, past the 1 s lifetime, so the measured loop both lays and
        // expires points.
        for (int i = 0; i < 50; i++) MoveTo(t, i * 3f, 0.05f);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 50; i < 150; i++)
            {
                MoveTo(t, i * 3f, 0.05f);
                for (int k = 0; k < t.Count; k++) _ = t.GetPoint(k);
            }
        }));
    }
}
