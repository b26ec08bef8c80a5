/*
 * Checks the arithmetic of Transform: world and local placement, reparenting, Euler angles, facing
 * directions and lookup by path. Results are floating point, so the tests compare positions by
 * distance and rotations by the angle between them, each with a small tolerance. They also fix the
 * conventions other code relies on: angles are in degrees, forward is +Z, and a yaw of 90 turns
 * forward to +X.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three components together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Angle in degrees between two rotations (q and -q are the same rotation).</summary>
    private static double AngleBetween(Quaternion a, Quaternion b)
    {
        // Takes the nearer of the two signs; otherwise equal rotations with opposite signs would
        // come out as 360 degrees apart.
        if (Quaternion.Dot(a, b) < 0) b = -b;
        // For unit quaternions the distance is 2 * sin(angle / 4), so a quarter turn gives about
        // 0.765, half of that is 0.383, its arcsine is 22.5 degrees, and four times that is 90.
        // Unlike an arccosine of the dot product, this stays accurate for tiny angles. Min keeps
        // rounding from pushing the argument past 1.
        return 4 * Math.Asin(Math.Min(1, (a - b).Length() / 2)) * 180 / Math.PI;
    }

    private static (Transform Parent, Transform Child) RotatedScaledPair()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, -2, 5);
        parent.LocalEulerAngles = new Vector3(30, 45, 10);
        // The uneven scale makes the order of scaling, turning and moving matter, so a wrong order
        // shows up in the results.
        parent.LocalScale = new Vector3(2, 3, 0.5f);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(0, 90, 0);
        return (parent, child);
    }

    [Fact]
    public void World_and_local_placement_round_trip_under_a_rotated_scaled_parent()
    {
        using var tw = new TestWorld();
        var (parent, child) = RotatedScaledPair();

        Near(Vector3.Transform(child.LocalPosition, parent.LocalToWorld), child.Position);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        // World rotation is built from rotations alone, without the scale; in this product the
        // child's turn is applied first.
        Assert.True(AngleBetween(parent.Rotation * child.LocalRotation, child.Rotation) < 1e-3);

        var target = new Vector3(-4, 7, 1.5f);
        // Setting a world value must work back through the parent to the local one. Reading it
        // again, directly and through the matrix, checks both routes.
        child.Position = target;
        Near(target, child.Position);
        Near(target, Vector3.Transform(Vector3.Zero, child.LocalToWorld));

        var turned = Transform.FromEuler(new Vector3(-20, 200, 75));
        child.Rotation = turned;
        Assert.True(AngleBetween(turned, child.Rotation) < 1e-3);

        // Taken after the changes above, so both matrices must reflect the new position and
        // rotation.
        var identity = child.LocalToWorld * child.WorldToLocal;
        Assert.True(Matrix4x4.Identity.Equals(identity) || IsNearIdentity(identity));
        var p = new Vector3(0.3f, -1, 2);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
    }

    /// <summary>
    /// Each of the 16 elements may be off by less than 1e-4, so an error in one cannot be hidden by
    /// the others.
    /// </summary>
    private static bool IsNearIdentity(Matrix4x4 m)
    {
        var d = m - Matrix4x4.Identity;
        return new[] { d.M11, d.M12, d.M13, d.M14, d.M21, d.M22, d.M23, d.M24, d.M31, d.M32, d.M33, d.M34, d.M41, d.M42, d.M43, d.M44 }
            .All(x => MathF.Abs(x) < 1e-4f);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_or_the_local_one()
    {
        using var tw = new TestWorld();
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("Kept").Transform;
        kept.LocalPosition = new Vector3(1, 2, 3);
        kept.LocalEulerAngles = new Vector3(10, 20, 30);
        var worldPos = kept.Position;
        var worldRot = kept.Rotation;
        kept.SetParent(parent, keepWorld: true);
        Near(worldPos, kept.Position);
        Assert.True(AngleBetween(worldRot, kept.Rotation) < 1e-3);
        // Under a parent scaled by 2, keeping a world scale of 1 requires a local scale of 0.5.
        Near(Vector3.One, kept.LossyScale);
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.LocalScale);
        Assert.Same(parent, kept.Parent);
        Assert.Same(kept, parent.GetChild(0));

        var local = new SceneObject("Local").Transform;
        local.LocalPosition = new Vector3(1, 0, 0);
        local.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 0, 0), local.LocalPosition);
        // (1,0,0) scaled by 2, turned 90 degrees about Y to -Z, moved by the parent.
        Near(new Vector3(5, 0, -2), local.Position);
        // Kept was attached first and holds index 0.
        Assert.Equal(1, local.SiblingIndex);

        // Detached, the object keeps its world position and becomes a root of the active scene.
        local.SetParent(null, keepWorld: true);
        Near(new Vector3(5, 0, -2), local.Position);
        Assert.Null(local.Parent);
        Assert.Contains(local.SceneObject, tw.World.ActiveScene.Roots);
        // Kept is a child of parent, so this would close a loop in the tree and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(kept));
    }

    /// <summary>
    /// Ordinary angles come first, then pitches close to straight up or down, where 270.2 is the
    /// same as -89.8, and last the exact 90 and 270, where yaw and roll turn about the same axis.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 330, 270, 15 }, { 45, 180, 350 },
        { 89, 10, 20 }, { 89.8f, 45, 20 }, { 89.9f, 200, 170 }, { 270.2f, 30, 40 },
        { 90, 0, 0 }, { 90, 30, 0 }, { 90, 30, 40 }, { 270, 0, 40 }, { 270, 120, 200 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_and_quaternions_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var euler = Transform.ToEuler(q);
        // Compares the rotations, not the angles, because at a pitch of 90 or 270 many different
        // triples describe the same rotation.
        Assert.True(AngleBetween(q, Transform.FromEuler(euler)) < 0.05, $"{euler} is off");
        foreach (var a in new[] { euler.X, euler.Y, euler.Z }) Assert.InRange(a, 0f, 360f);

        // Away from straight up or down the angles come back as given.
        var pitch = x > 180 ? x - 360 : x;
        // The pitch is brought to a signed value first, so 330 becomes -30 and is compared, while
        // 270.2 becomes -89.8 and is left out.
        if (MathF.Abs(pitch) < 89.5f) Near(new Vector3(x, y, z), euler, 1e-2f);
    }

    [Fact]
    public void Euler_angles_turn_about_the_documented_axes()
    {
        using var tw = new TestWorld();
        var t = new SceneObject("T").Transform;
        Near(Vector3.UnitZ, t.Forward);
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        // A negative pitch raises the view: forward tips from +Z to +Y, and up follows it over to
        // -Z.
        t.EulerAngles = new Vector3(-90, 0, 0);
        Near(Vector3.UnitY, t.Forward);
        Near(-Vector3.UnitZ, t.Up);
        t.EulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);

        t.Position = new Vector3(1, 1, 1);
        // LookAt takes a point in the world, not a direction. This one lies straight above, where
        // the view runs along the usual up axis and that axis alone cannot settle the roll.
        t.LookAt(new Vector3(1, 5, 1));
        Near(Vector3.UnitY, t.Forward);
        // From (1, 1, 1) the offset is (-4, 0, 0), so forward becomes -X.
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Find_follows_a_path_of_names_through_inactive_children_too()
    {
        using var tw = new TestWorld();
        var root = new SceneObject("UI").Transform;
        SceneObject Add(string name, Transform parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, keepWorld: false);
            return o;
        }
        var panel = Add("MessagePanel", root);
        var slider = Add("Slider", panel.Transform);
        Add("Background", slider.Transform);
        var fill = Add("Fill", slider.Transform);
        // Makes everything below the panel inactive as well, so the path lookups that follow must
        // not filter by active state.
        panel.SetActive(false);

        Assert.Same(fill.Transform, root.Find("MessagePanel/Slider/Fill"));
        Assert.Same(slider.Transform, root.Find("MessagePanel/Slider"));
        Assert.Same(fill.Transform, panel.Transform.Find("Slider/Fill"));
        // A path has to name each level; Fill is not a direct child of MessagePanel.
        Assert.Null(root.Find("MessagePanel/Fill"));
        Assert.Null(root.Find("Missing"));
        // PathFrom leaves out the root's own name, so its result can be passed straight back to
        // root.Find.
        Assert.Equal("MessagePanel/Slider/Fill", fill.Transform.PathFrom(root));
        // The lookup by name across scenes does skip inactive objects, unlike the path lookup on a
        // Transform.
        Assert.Null(SceneObject.Find("Fill"));
        Assert.Same(root.SceneObject, SceneObject.Find("UI"));
    }
}
