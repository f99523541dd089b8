using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.AI;

/// <summary>
/// The target searches of the computer's units: the closest object carrying a tag, and the choice over a
/// list of search tags in which the first tag that has anything wins unless a later one offers an object
/// a given distance closer. Decoy flares are never taken. Allocates nothing (the caller lends the list).
/// </summary>
public static class TagSearch
{
    /// <summary>Among every object carrying <paramref name="tag"/> except <paramref name="skip"/>, the one
    /// closest to <paramref name="from"/> (the first found on a tie), or none.</summary>
    public static SceneObject? Closest(Scene scene, string tag, Vector3 from, SceneObject? skip, List<SceneObject> buffer)
    {
        scene.FindAllWithTag(tag, buffer);
        SceneObject? closest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < buffer.Count; i++)
        {
            if (buffer[i] == skip) continue;
            float d = Vector3.DistanceSquared(buffer[i].Position, from);
            if (d < best)
            {
                best = d;
                closest = buffer[i];
            }
        }
        buffer.Clear();
        return closest;
    }

    /// <summary>
    /// The pick over <paramref name="tags"/> in order: the closest object of each tag replaces the choice
    /// when it is more than <paramref name="laterCloser"/> closer than the choice so far; with nothing found
    /// the choice stays <paramref name="current"/>. A choice tagged "Dead" is none.
    /// </summary>
    public static SceneObject? Pick(Scene scene, IReadOnlyList<string> tags, Vector3 from, SceneObject? skip, float laterCloser,
        SceneObject? current, List<SceneObject> buffer)
    {
        var choice = current;
        float best = float.PositiveInfinity;
        for (int i = 0; i < tags.Count; i++)
        {
            var found = Closest(scene, tags[i], from, skip, buffer);
            if (found is null || Contract.IsFlare(found)) continue;
            float d = Vector3.Distance(from, found.Position);
            if (d + laterCloser < best)
            {
                choice = found;
                best = d;
            }
        }
        return choice is not null && choice.CompareTag(Tags.Dead) ? null : choice;
    }
}
