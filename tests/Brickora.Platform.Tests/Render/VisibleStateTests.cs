/*
 * Checks that VisibleState.Of returns a different number whenever something that affects the
 * picture changes. Scene builds a small world with a camera and one rendered triangle. One test
 * walks the public fields of the material and the camera by reflection, taking a changed value for
 * each from Other; the second moves, hides and edits the mesh. The fingerprint is read directly
 * after each change, with no step in between.
 */
using System.Reflection;
using Brickora.Platform;

namespace Brickora.Platform.Tests.Render;

/// <summary>The fingerprint that decides whether a frame is drawn sees every setting of what is drawn.</summary>
public class VisibleStateTests
{
    private static (TestWorld t, MeshRenderer r, Camera cam) Scene()
    {
        var t = new TestWorld();
        var camObj = t.World.CreateObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        var o = t.World.CreateObject("Box");
        var mesh = new Mesh();
        mesh.Set(new[] { Vec3.Zero, Vec3.UnitX, Vec3.UnitY }, new[] { Vec3.UnitZ, Vec3.UnitZ, Vec3.UnitZ }, null, new[] { 0, 1, 2 });
        o.AddComponent<MeshFilter>().mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material();
        // Steps once so the world has been through a frame before the first fingerprint is taken.
        t.Step();
        return (t, r, cam);
    }

    /// <summary>A value of the field's type that differs from <paramref name="current"/>.</summary>
    private static object Other(Type type, object current) => type switch
    {
        _ when type == typeof(bool) => !(bool)current,
        _ when type == typeof(float) => (float)current + 0.5f,
        _ when type == typeof(int) => (int)current ^ 0x10,
        _ when type == typeof(Rgba) => new Rgba(0.1f, 0.2f, 0.3f, 0.4f),
        _ when type == typeof(Rgba?) => (Rgba?)new Rgba(0.4f, 0.3f, 0.2f, 1f),
        _ when type == typeof(Vec2) => new Vec2(3, 4),
        _ when type == typeof(Image) => new Image(2, 2),
        _ when type == typeof(RenderTarget) => new RenderTarget(8, 8),
        _ => null,
    };

    [Fact]
    public void ChangingAnyMaterialOrCameraSettingChangesTheFingerprint()
    {
        var (t, r, cam) = Scene();
        // Reading the fields by reflection brings a new public field into the test without an edit
        // here. Properties are not covered. The material's Name is left out, as it does not affect
        // the picture.
        var targets = new (object owner, FieldInfo field)[0]
            .Concat(typeof(Material).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.Name != nameof(Material.Name)).Select(f => ((object)r.sharedMaterial, f)))
            .Concat(typeof(Camera).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => ((object)cam, f)));
        foreach (var (owner, field) in targets)
        {
            ulong before = VisibleState.Of(t.World);
            // For colours, vectors and images Other returns a fixed sample, so a field whose
            // default equalled that sample would look unchanged and fail below.
            var value = Other(field.FieldType, field.GetValue(owner));
            // Null means Other has no case for the field's type; add one when a field of a new
            // type appears.
            Assert.True(value != null, $"no test value for {field.DeclaringType.Name}.{field.Name} ({field.FieldType.Name})");
            var old = field.GetValue(owner);
            field.SetValue(owner, value);
            Assert.True(VisibleState.Of(t.World) != before, $"{field.DeclaringType.Name}.{field.Name} changes the picture but not the fingerprint");
            field.SetValue(owner, old);
            // Putting the old value back must restore the old number, so the fingerprint depends
            // on the state itself and not on how many changes were made. It also gives the next
            // field the same starting point.
            Assert.Equal(before, VisibleState.Of(t.World));
        }
    }

    [Fact]
    public void MovingHidingOrChangingAMeshChangesTheFingerprint()
    {
        var (t, r, _) = Scene();
        ulong s0 = VisibleState.Of(t.World);
        r.transform.localPosition = new Vec3(1, 0, 0);
        ulong s1 = VisibleState.Of(t.World);
        Assert.NotEqual(s0, s1);
        r.enabled = false;
        Assert.NotEqual(s1, VisibleState.Of(t.World));
        r.enabled = true;
        r.gameObject.GetComponent<MeshFilter>().mesh.MarkChanged();
        // Enabling the renderer again undoes the hiding, so the mesh's change mark is the one
        // thing left that can separate this from s1. The vertices themselves are the same.
        Assert.NotEqual(s1, VisibleState.Of(t.World));
    }
}
