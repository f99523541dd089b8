using Airvantorix.Engine;

namespace Airvantorix.Contracts;

/// <summary>Contract queries on objects a caller holds, and the name rule for decoys.</summary>
public static class Contract
{
    /// <summary>The first live behaviour of the object that answers <typeparamref name="T"/>, or none
    /// (also for a missing or destroyed object). Callers check for none before use.</summary>
    public static T? Get<T>(SceneObject? obj) where T : class =>
        obj is null || obj.IsDestroyed ? null : obj.GetBehaviour<T>();

    /// <summary>Decoys are recognised by name: they are never steered at nor held as a camera target.</summary>
    public static bool IsFlare(SceneObject? obj) =>
        obj is not null && obj.Name.Contains("Flare", StringComparison.Ordinal);
}
