using Jitter2.Dynamics;
using Jitter2;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// Static terrain made from a <see cref="Heightfield"/>. It belongs to no body (<see cref="Collider.Body"/>
/// is null). The surface is solid when met from above; bodies below it are not pulled up through it.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    internal HeightfieldCollider(PhysicsWorld world, object? owner, Heightfield field, ulong terrainId, RigidBody staticBody)
        : base(world, null, owner)
    {
        Field = field;
        TerrainId = terrainId;
        StaticBody = staticBody;
        int cellsX = field.SamplesX - 1, cellsZ = field.SamplesZ - 1;
        int tilesX = (cellsX + HeightfieldTile.CellsPerSide - 1) / HeightfieldTile.CellsPerSide;
        int tilesZ = (cellsZ + HeightfieldTile.CellsPerSide - 1) / HeightfieldTile.CellsPerSide;
        _tilesX = tilesX;
        _tilesZ = tilesZ;
        Tiles = new HeightfieldTile[tilesX * tilesZ];
        for (int tz = 0; tz < tilesZ; tz++)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                int x0 = tx * HeightfieldTile.CellsPerSide, z0 = tz * HeightfieldTile.CellsPerSide;
                Tiles[tz * tilesX + tx] = new HeightfieldTile(this, x0, z0,
                    Math.Min(cellsX, x0 + HeightfieldTile.CellsPerSide), Math.Min(cellsZ, z0 + HeightfieldTile.CellsPerSide));
            }
        }
    }

    public Heightfield Field { get; }

    /// <summary>Terrain is never a trigger; setting true is refused.</summary>
    public override bool IsTrigger
    {
        get => false;
        set
        {
            if (value) throw new NotSupportedException("A terrain collider cannot be a trigger.");
        }
    }

    public override BoundingBox WorldBounds
    {
        get
        {
            var box = Tiles[0].WorldBoundingBox;
            foreach (var tile in Tiles)
            {
                var b = tile.WorldBoundingBox;
                box.Min = Jitter2.LinearMath.JVector.Min(box.Min, b.Min);
                box.Max = Jitter2.LinearMath.JVector.Max(box.Max, b.Max);
            }
            return box.ToBounds();
        }
    }

    /// <summary>
    /// Re-reads <see cref="Heightfield.Heights"/> after game code edited them (a crater, say): tile boxes are
    /// rebuilt and resting bodies are woken so they settle on the new surface.
    /// </summary>
    public void Refresh()
    {
        ThrowIfRemoved();
        World.RefreshTerrain(this);
    }

    internal ulong TerrainId { get; }

    /// <summary>A shape-less static engine body standing in for the terrain in contacts.</summary>
    internal RigidBody StaticBody { get; }

    internal HeightfieldTile[] Tiles { get; }

    private readonly int _tilesX, _tilesZ;

    /// <summary>
    /// Registers contacts between the terrain and a solid shape of a dynamic body, visiting the tiles under the
    /// shape in their own order. The broad phase meets a shape's tiles in an order that differs between
    /// processes, and a manifold fed by two tiles keeps points that depend on the order they came in.
    /// </summary>
    internal void Collide(ColliderShape shape, RigidBody body, World world, float dt)
    {
        var box = HeightfieldTile.ContactBox(shape, body.Data.Velocity * dt, out float reach);
        float tileSize = Field.CellSize * HeightfieldTile.CellsPerSide;
        var o = Field.Origin;
        int tx0 = Math.Max(0, (int)MathF.Floor((box.Min.X - o.X) / tileSize));
        int tz0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - o.Z) / tileSize));
        int tx1 = Math.Min(_tilesX - 1, (int)MathF.Floor((box.Max.X - o.X) / tileSize));
        int tz1 = Math.Min(_tilesZ - 1, (int)MathF.Floor((box.Max.Z - o.Z) / tileSize));
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++)
                Tiles[tz * _tilesX + tx].Collide(shape, body, world, box, reach);
    }
}
