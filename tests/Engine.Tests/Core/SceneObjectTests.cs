/*
 * Covers the layer name table and the basic services of SceneObject: identity, component searches
 * up and down the tree, and lookup by name. The layer test works on static state without a world
 * and puts the default names back at its end; the others each open a TestWorld. The search tests
 * deactivate a parent partway through, because the results depend on whether an object is active
 * through all of its ancestors.
 */
namespace Nimbo.Engine.Tests.Core;

public sealed class SceneObjectTests
{
    [Fact]
    public void Layers_have_fixed_and_configurable_names()
    {
        try
        {
            Assert.Equal(0, Layers.NameToLayer("Default"));
            Assert.Equal(4, Layers.NameToLayer("Water"));
            Assert.Equal(15, Layers.NameToLayer("Destructible"));
            Assert.Equal("Trigger", Layers.LayerToName(Layers.NameToLayer("Trigger")));
            // An unknown name gives -1, and a number outside the range gives an empty name;
            // neither throws.
            Assert.Equal(-1, Layers.NameToLayer("Nothing"));
            Assert.Equal("", Layers.LayerToName(40));
            // Bits 0 and 4 give 1 + 16 = 17. The unknown name adds no bit.
            Assert.Equal((1 << 0) | (1 << 4), Layers.Mask("Default", "Water", "Nothing"));

            // Configure replaces the configurable names as a whole: Trigger is not in the new set,
            // so it is gone, while the fixed Water keeps its number.
            Layers.Configure(new Dictionary<string, int> { ["Vegetation"] = 20, ["Destructible"] = 21 });
            Assert.Equal(20, Layers.NameToLayer("Vegetation"));
            Assert.Equal(-1, Layers.NameToLayer("Trigger"));
            Assert.Equal("Water", Layers.LayerToName(4));

            // Four ways to be refused: taking a fixed layer's number, giving a fixed name another
            // number, using one number twice, and going beyond 31.
            Assert.Throws<ArgumentException>(() => Layers.Configure(new Dictionary<string, int> { ["Scene"] = 4 }));
            Assert.Throws<ArgumentException>(() => Layers.Configure(new Dictionary<string, int> { ["Water"] = 5 }));
            Assert.Throws<ArgumentException>(() => Layers.Configure(new Dictionary<string, int> { ["A"] = 9, ["B"] = 9 }));
            Assert.Throws<ArgumentException>(() => Layers.Configure(new Dictionary<string, int> { ["Far"] = 32 }));
            // A refused call leaves the last accepted set in force.
            Assert.Equal(20, Layers.NameToLayer("Vegetation"));
        }
        finally
        {
            // The table is static, so without this the changed names would leak into other tests,
            // even after a failed assertion here.
            Layers.Configure(Layers.DefaultNamed);
        }
    }

    [Fact]
    public void An_object_has_a_name_tag_layer_and_id()
    {
        using var tw = new TestWorld();
        var a = new SceneObject("A") { Tag = "Player", Layer = Layers.Water };
        var b = new SceneObject();
        Assert.Equal(("A", "Player", 4), (a.Name, a.Tag, a.Layer));
        Assert.Equal("Untagged", b.Tag);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // Valid layers run from 0 to 31, one for each bit of a 32-bit mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = -1);
        Assert.Same(tw.World.ActiveScene, a.Scene);
    }

    [Fact]
    public void Components_are_found_on_the_object_below_it_and_above_it()
    {
        using var tw = new TestWorld();
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(mid.Transform);
        var top = root.AddComponent<Host>();
        var low = leaf.AddComponent<Probe>();
        // A Holder is also a Probe, so the leaf has two matches, returned in the order they were
        // added.
        var lower = leaf.AddComponent<Holder>();

        Assert.Same(top, root.GetComponent<Host>());
        Assert.Same(top, root.GetComponent(typeof(Host)));
        Assert.Same(low, leaf.GetComponent<Probe>());
        Assert.Equal<Probe>([low, lower], leaf.GetComponents<Probe>());
        Assert.Same(low, root.GetComponentInChildren<Probe>());
        Assert.Same(top, leaf.GetComponentInParent<Host>());
        // The upward search does not look down: the probes sit on Leaf, below Root.
        Assert.Null(root.GetComponentInParent<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>().Count);
        // A type that is not a component is refused when the call is made.
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
        Assert.IsType<Host>(mid.AddComponent(typeof(Host)));

        // Leaf stays switched on itself but becomes inactive through Mid, so its components drop
        // out of the default searches.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(low, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Probe>());
        // The starting object is held to the same rule: the leaf does not find even its own
        // components unless inactive ones are asked for.
        Assert.Empty(leaf.GetComponentsInChildren<Probe>());
        Assert.Equal(2, leaf.GetComponentsInChildren<Probe>(includeInactive: true).Count);
    }

    [Fact]
    public void Find_by_name_sees_only_active_objects_in_every_loaded_scene()
    {
        using var tw = new TestWorld();
        tw.World.RegisterScene("Extra", _ => new SceneObject("InExtra"));
        // No step follows before the lookup, so the scene's objects must exist once this call
        // returns.
        tw.World.LoadScene("Extra", additive: true);
        var kept = new SceneObject("Kept");
        // Marking the object to outlive scene loads must not hide it from Find.
        kept.KeepAcrossSceneLoads();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);

        Assert.NotNull(SceneObject.Find("InExtra"));
        Assert.Same(kept, SceneObject.Find("Kept"));
        Assert.Same(child, SceneObject.Find("Child"));
        // Child is hidden by its parent while its own flag stays true, which shows that Find goes
        // by the state in the hierarchy.
        parent.SetActive(false);
        Assert.Null(SceneObject.Find("Child"));
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }
}
