using Jitter2.Dynamics;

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
}
