/*
 * Tests how positions, angles and scales combine between a local frame and the world through
 * parent objects, in both directions. The tests set local or world values on small trees without a
 * host or scene, then read the other side back. Positions and scales are compared by distance
 * through Near and angles by rounding, since the float arithmetic is not exact.
 */
namespace Tapville.Engine.Tests.SceneGraph;

using System.Numerics;
using Tapville.Engine.SceneGraph;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesComposeThroughRotatedScaledParents()
    {
        var parent = new SceneObject("P") { LocalPosition = new Vector3(1, 2, 0), LocalAngle = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = parent.AddChild(new SceneObject("C") { LocalPosition = new Vector3(1, 0, -0.5f), LocalAngle = 30 });

        // The child's offset (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2) and
        // moved by (1, 2), giving (1, 4). Depth is -0.5 times 1.
        Near(new Vector3(1, 4, -0.5f), child.Position);
        Assert.Equal(120f, child.Angle, 3);
        Near(new Vector3(2, 2, 1), child.LossyScale);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(45f, 0.5f)]
    [InlineData(200f, 3f)]
    public void ReparentingKeepsWorldPositionAngleAndScale(float parentAngle, float parentScale)
    {
        var a = new SceneObject("A") { LocalPosition = new Vector3(-3, 1, 0.2f), LocalAngle = 10, LocalScale = new Vector3(1.5f, 1.5f, 1) };
        // The parents scale x and y alike, because a turned child under uneven scaling would be
        // sheared, which position, angle and scale cannot express.
        var b = new SceneObject("B") { LocalPosition = new Vector3(4, -2, 0), LocalAngle = parentAngle, LocalScale = new Vector3(parentScale, parentScale, 1) };
        var obj = a.AddChild(new SceneObject("O") { LocalPosition = new Vector3(0.5f, 0.25f, -0.1f), LocalAngle = 20 });
        Vector3 pos = obj.Position;
        float angle = obj.Angle;
        Vector3 scale = obj.LossyScale;

        obj.SetParent(b);
        Near(pos, obj.Position);
        Assert.Equal(angle, obj.Angle, 2);
        Near(scale, obj.LossyScale);

        // Without a parent the local values are the world values, so they must now equal what was
        // recorded at the start.
        obj.SetParent(null);
        Near(pos, obj.LocalPosition);
        Assert.Equal(angle, obj.LocalAngle, 2);
        Near(scale, obj.LocalScale);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.0001f, 359.9999f)]
    public void AnglesReadInZeroTo360(float set, float read)
    {
        var o = new SceneObject("O") { LocalAngle = set };
        Assert.Equal(read, o.Angle, 2);
    }

    [Fact]
    public void NlerpTakesTheShorterWayRound()
    {
        Quaternion from = Angles.ToRotation(350);
        Quaternion to = Angles.ToRotation(10);
        float mid = Angles.FromRotation(Angles.Nlerp(from, to, 0.5f));
        // The middle is 0 degrees, but rounding may read it as just under 360, so the distance to
        // either end counts. The long way round would give 180.
        Assert.True(MathF.Min(mid, 360f - mid) < 1e-3f, $"half way from 350 to 10 read {mid}");
        Assert.Equal(10f, Angles.FromRotation(Angles.Nlerp(from, to, 1f)), 3);
    }

    /// <summary>
    /// The parent is moved, turned and unevenly scaled, so the setters must undo all three. Setting
    /// the angle afterwards must leave the position alone.
    /// </summary>
    [Fact]
    public void SettingWorldValuesUnderAParentEndsThere()
    {
        var parent = new SceneObject("P") { LocalPosition = new Vector3(2, 0, 0), LocalAngle = 45, LocalScale = new Vector3(2, 1, 1) };
        var child = parent.AddChild(new SceneObject("C"));
        child.Position = new Vector3(-1, 3, 0.5f);
        child.Angle = 100;
        Near(new Vector3(-1, 3, 0.5f), child.Position);
        Assert.Equal(100f, child.Angle, 3);
    }

    [Fact]
    public void AParentFlattenedToZeroDepthScaleStillPlacesChildrenInTheScreenPlane()
    {
        var flat = new SceneObject("F") { LocalPosition = new Vector3(1, 1, 0), LocalAngle = 90, LocalScale = new Vector3(2, 2, 0) };
        var child = flat.AddChild(new SceneObject("C"));

        child.Position = new Vector3(3, 5, 0.7f);
        // World (3, 5) less the parent's (1, 1) is (2, 4), turned back by 90 degrees it is (4,
        // -2), and halved it is (2, -1). A depth scale of 0 cannot be undone, so the depth of 0.7
        // is lost and reads as 0.
        Near(new Vector3(2, -1, 0), child.LocalPosition);
        Near(new Vector3(3, 5, 0), child.Position);

        var loose = new SceneObject("L") { LocalPosition = new Vector3(-1, 3, 0) };
        loose.SetParent(flat);
        Near(new Vector3(1, 1, 0), loose.LocalPosition);
        Near(new Vector3(-1, 3, 0), loose.Position);
    }

    /// <summary>
    /// Allowing this would close the tree into a loop. The path afterwards shows that the refused
    /// call left the tree as it was.
    /// </summary>
    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendantsChild()
    {
        var a = new SceneObject("A");
        var b = a.AddChild(new SceneObject("B"));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Equal("A/B", b.Path);
    }
}
