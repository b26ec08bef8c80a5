/*
 * Checks what SceneObject.Instantiate copies and how the copy relates to its original. The Holder
 * component carries fields of several kinds, so the tests can tell values that are copied,
 * references that are redirected into the copy and references that are left alone. Further tests
 * cover when a copy gets its first notifications, read from the shared Probe.Sink, and where it is
 * placed under a new parent.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.Core;

/// <summary>
/// Deriving from Probe makes a Holder log notifications, and also makes it match searches for
/// Probe.
/// </summary>
public sealed class Holder : Probe
{
    public int Count;
    public string Label = "";
    public Holder? Sibling;
    public SceneObject? Child;
    public Transform? ChildTransform;
    /// <summary>
    /// Points at an object outside the copied tree, so a copy must keep this very reference.
    /// </summary>
    public SceneObject? Outside;
    public List<SceneObject> Items = new();
    public List<int> Numbers = new();
    public int[] Scores = [];
    public Holder?[] Friends = [];
}

public sealed class ObjectCopierTests
{
    [Fact]
    public void A_copy_is_independent_with_inside_references_pointed_at_the_copy()
    {
        using var tw = new TestWorld();
        var outside = new SceneObject("Outside");
        // The tree is Chest with the children Lid and Hidden, while Outside stays apart.
        // References between Chest and Lid count as inside the tree.
        var original = new SceneObject("Chest") { Tag = "Loot", Layer = 15 };
        var child = new SceneObject("Lid");
        child.Transform.SetParent(original.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(original.Transform, keepWorld: false);
        hidden.SetActive(false);
        var a = original.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.Count = 3;
        a.Label = "gold";
        a.Sibling = b;
        a.Child = child;
        a.ChildTransform = child.Transform;
        a.Outside = outside;
        a.Items = [child, outside];
        a.Numbers = [1, 2];
        a.Scores = [7];
        a.Friends = [b, null];
        // Starts the original now, so that a Chest.Start seen later can come only from the copy.
        tw.World.Step();
        Probe.Sink.Clear();

        var copy = SceneObject.Instantiate(original);
        var ca = copy.GetComponent<Holder>()!;
        // Children keep their names in the copy, so the path finds the copied Lid.
        var copyChild = copy.Transform.Find("Lid")!.SceneObject;
        var cb = copyChild.GetComponent<Holder>()!;

        Assert.Equal(("Chest", "Loot", 15), (copy.Name, copy.Tag, copy.Layer));
        Assert.NotEqual(original.InstanceId, copy.InstanceId);
        Assert.NotEqual(a.InstanceId, ca.InstanceId);
        // The child's own active flag is copied, even though the tree around it is active.
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), copyChild.Transform.LocalPosition);
        Assert.Equal((3, "gold"), (ca.Count, ca.Label));

        // a pointed at b, so the copy of a must point at the copy of b. The same goes for
        // references to an object or a Transform inside the tree.
        Assert.Same(cb, ca.Sibling);
        Assert.Same(copyChild, ca.Child);
        Assert.Same(copyChild.Transform, ca.ChildTransform);
        Assert.Same(outside, ca.Outside);
        // Lists and arrays are redirected element by element: the inside entry is swapped, the
        // outside one is kept, and null stays null.
        Assert.Equal<SceneObject>([copyChild, outside], ca.Items);
        Assert.Equal<Holder?>([cb, null], ca.Friends);
        // The containers must be new ones, or adding to the copy's list would change the
        // original's too.
        Assert.NotSame(a.Items, ca.Items);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.NotSame(a.Scores, ca.Scores);
        Assert.NotSame(a.Friends, ca.Friends);

        // Changes the copy in several ways, then reads the original to show that nothing is
        // shared.
        ca.Numbers.Add(3);
        ca.Scores[0] = 9;
        ca.Count = 4;
        copy.Transform.LocalPosition = new Vector3(9, 9, 9);
        copyChild.Name = "Renamed";
        Assert.Equal([1, 2], a.Numbers);
        Assert.Equal([7], a.Scores);
        Assert.Equal(3, a.Count);
        Assert.Equal(Vector3.Zero, original.Transform.LocalPosition);
        Assert.Equal("Lid", child.Name);
        Assert.Same(b, a.Sibling);

        // The copy lives its own life: created and enabled now, started at its first frame.
        Assert.Equal("Chest.Create Chest.Enable Lid.Create Lid.Enable", string.Join(' ', Probe.Sink));
        Probe.Sink.Clear();
        tw.World.Step();
        Assert.Contains("Chest.Start", Probe.Sink);
        // Original and copy are both named Chest, so one frame logs the entry twice.
        Assert.Equal(2, Probe.Sink.Count(s => s == "Chest.Update"));
    }

    [Fact]
    public void A_copy_of_an_inactive_object_sleeps_until_activated()
    {
        using var tw = new TestWorld();
        var original = new SceneObject("Template");
        original.AddComponent<Probe>();
        original.SetActive(false);
        // Clears the original's own entries, so anything logged from here on comes from the copy.
        Probe.Sink.Clear();
        var copy = SceneObject.Instantiate(original);
        Assert.Empty(Probe.Sink);
        // Create was held back along with Enable, so both arrive at the first activation.
        copy.SetActive(true);
        Assert.Equal("Template.Create Template.Enable", string.Join(' ', Probe.Sink));
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_the_original_world_placement_or_its_local_one()
    {
        using var tw = new TestWorld();
        // The gem's local (1, 0, 0) is doubled to (2, 0, 0), turned to (0, 0, -2) and moved to
        // (10, 0, -2) in the world, with a world scale of 2.
        var holder = new SceneObject("Holder").Transform;
        holder.LocalPosition = new Vector3(10, 0, 0);
        holder.LocalEulerAngles = new Vector3(0, 90, 0);
        holder.LocalScale = new Vector3(2, 2, 2);
        var original = new SceneObject("Gem").Transform;
        original.SetParent(holder, keepWorld: false);
        original.LocalPosition = new Vector3(1, 0, 0);
        var target = new SceneObject("Target").Transform;
        target.LocalPosition = new Vector3(0, 5, 0);

        // To stay at (10, 0, -2) under a target at (0, 5, 0), the copy needs the local position
        // (10, -5, -2).
        var inWorld = SceneObject.Instantiate(original.SceneObject, target, keepWorld: true).Transform;
        Assert.Same(target, inWorld.Parent);
        Assert.True(Vector3.Distance(original.Position, inWorld.Position) < 1e-4f, $"{inWorld.Position}");
        Assert.True(Vector3.Distance(original.LossyScale, inWorld.LossyScale) < 1e-4f, $"{inWorld.LossyScale}");
        Assert.True(Vector3.Distance(original.Forward, inWorld.Forward) < 1e-4f, $"{inWorld.Forward}");

        // With no parent, the world placement becomes the copy's own; taking over the local values
        // would put it at (1, 0, 0).
        var loose = SceneObject.Instantiate(original.SceneObject, null, keepWorld: true).Transform;
        Assert.True(Vector3.Distance(original.Position, loose.Position) < 1e-4f, $"{loose.Position}");
        Assert.True(Vector3.Distance(original.LossyScale, loose.LossyScale) < 1e-4f, $"{loose.LossyScale}");

        // Here the local values are carried over, so the copy moves with its new parent: (1, 0, 0)
        // plus (0, 5, 0).
        var local = SceneObject.Instantiate(original.SceneObject, target, keepWorld: false).Transform;
        Assert.Equal(new Vector3(1, 0, 0), local.LocalPosition);
        Assert.Equal(new Vector3(1, 5, 0), local.Position);
    }
}
