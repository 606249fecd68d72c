/*
 * Checks ray and box queries against box colliders placed in a fresh world. Each test adds boxes
 * through the Box helper and queries at once, without stepping the world, so the physics must
 * notice new, moved and hidden objects by itself. Layer masks limit what a query may find.
 */
using System.Numerics;
using Brickora.Platform;

namespace Brickora.Platform.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// The box is centred on pos, and scale gives its full edge lengths.
    /// </summary>
    private static BoxCollider Box(World w, string layer, Vec3 pos, Vec3 scale)
    {
        var o = w.CreateObject("box");
        o.layer = Layers.NameToLayer(layer);
        o.transform.localPosition = pos;
        o.transform.localScale = scale;
        return o.AddComponent<BoxCollider>();
    }

    [Fact]
    public void RayFindsTheNearestBoxOnTheMaskWithTheExactFacePoint()
    {
        var t = new TestWorld();
        Box(t.World, "Block", new Vec3(0, 0, 10), Vec3.One);
        var near = Box(t.World, "Block", new Vec3(0, 0, 5), new Vec3(2, 2, 2));
        // Nearest to the ray's start but off the mask, so it must be passed over. The farther
        // block was added before the nearer one, so the order of adding must not decide either.
        Box(t.World, "Other", new Vec3(0, 0, 2), Vec3.One);
        Assert.True(t.World.Physics.Raycast(new Ray(new Vec3(0.3f, 0.2f, -3), Vec3.UnitZ), out var hit, Layers.Mask("Block")));
        Assert.Same(near, hit.collider);
        // The near box spans z from 4 to 6. Its front face is at (4 - 5) / 2 = -0.5 in local
        // space, and that value must come out exact, while the world point is compared to five
        // decimals.
        Assert.Equal(-0.5f, hit.localPoint.Z);
        Assert.Equal(4f, hit.point.Z, 5);
        Assert.False(t.World.Physics.Raycast(new Ray(new Vec3(5, 0, -3), Vec3.UnitZ), out _, Layers.Mask("Block")));
    }

    [Fact]
    public void QueriesIgnoreInactiveObjectsAndFollowMoves()
    {
        var t = new TestWorld();
        var b = Box(t.World, "Block", new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        int mask = Layers.Mask("Block");
        // The third argument holds half extents: 0.45 around 0.5 covers 0.05 to 0.95, just inside
        // the unit box.
        Assert.Single(t.World.Physics.OverlapBox(new Vec3(0.5f, 0.5f, 0.5f), new Vec3(0.45f), Quaternion.Identity, mask));
        b.gameObject.SetActive(false);
        Assert.Empty(t.World.Physics.OverlapBox(new Vec3(0.5f, 0.5f, 0.5f), new Vec3(0.45f), Quaternion.Identity, mask));
        b.gameObject.SetActive(true);
        b.transform.localPosition = new Vec3(40.5f, 0.5f, 0.5f);
        Assert.Empty(t.World.Physics.OverlapBox(new Vec3(0.5f, 0.5f, 0.5f), new Vec3(0.45f), Quaternion.Identity, mask));
        Assert.Single(t.World.Physics.OverlapBox(new Vec3(40.5f, 0.5f, 0.5f), new Vec3(0.45f), Quaternion.Identity, mask));
    }

    [Theory]
    [InlineData(1.5f, false)]  // touching faces with the 0.05 margin
    [InlineData(1.4f, true)]
    [InlineData(0.95f + 0.5f, true)]
    public void OverlapOfShrunkenBoxes(float x, bool overlaps)
    {
        var t = new TestWorld();
        Box(t.World, "Block", new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        // The block's face is at x = 1 and the query's near edge at x - 0.45. For 1.5 that edge is
        // 1.05 and misses; for 1.4 it is 0.95 and overlaps. For 1.45 it lands on the face, to
        // within rounding, and is expected to count.
        var found = t.World.Physics.OverlapBox(new Vec3(x, 0.5f, 0.5f), new Vec3(0.45f), Quaternion.Identity, Layers.Mask("Block"));
        Assert.Equal(overlaps, found.Count > 0);
    }

    [Fact]
    public void RotatedQueryBoxFollowsItsOrientation()
    {
        var t = new TestWorld();
        Box(t.World, "Block", new Vec3(3, 0, 0), Vec3.One);
        var rot = Quaternion.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);
        int mask = Layers.Mask("Block");
        // A long thin box along z, turned onto x, reaches the block at x = 3.
        Assert.Empty(t.World.Physics.OverlapBox(Vec3.Zero, new Vec3(0.1f, 0.1f, 4), Quaternion.Identity, mask));
        // 4 is a half length, so the turned box covers x from -4 to 4, past the block's near face
        // at 2.5.
        Assert.Single(t.World.Physics.OverlapBox(Vec3.Zero, new Vec3(0.1f, 0.1f, 4), rot, mask));
    }

    [Fact]
    public void RayWalksAcrossManyCellsToAFarBox()
    {
        var t = new TestWorld();
        for (int i = 0; i < 50; i++) Box(t.World, "Block", new Vec3(i * 3, 0, 0), Vec3.One);
        var far = Box(t.World, "Block", new Vec3(60, 40, 30), Vec3.One);
        var origin = new Vec3(-10, -5, -20);
        // The direction is left unnormalised, about 97 units long. The ray passes clear of the row
        // of boxes along x, so the far box must be its first hit.
        Assert.True(t.World.Physics.Raycast(new Ray(origin, new Vec3(60, 40, 30) - origin), out var hit, Layers.All));
        Assert.Same(far, hit.collider);
    }
}
