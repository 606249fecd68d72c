using System.Runtime.CompilerServices;
using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>
/// Combined block meshes, built once per body mesh, stud model, size and look and then shared by every block of
/// that build: a model of ten thousand 1 x 1 bricks holds one mesh, not ten thousand. The colour lives in each
/// block's material, so sharing the geometry changes nothing on screen. Meshes live as long as the body mesh.
/// </summary>
public static class CombinedMeshes
{
    public readonly record struct Key(Mesh body, Mesh stud, Vec3 studPosition, Vec3 studScale, Vec3 size, Vec3 shapeScale, bool temp);

    private static readonly ConditionalWeakTable<Mesh, Dictionary<Key, (Mesh mesh, int instances)>> ByBody = new();

    public static (Mesh mesh, int instances) Get(Key key, Func<(Mesh, int)> build)
    {
        var table = ByBody.GetOrCreateValue(key.body);
        lock (table)
        {
            if (table.TryGetValue(key, out var found) && !found.mesh.IsDestroyed) return found;
            var made = build();
            table[key] = made;
            return made;
        }
    }
}
