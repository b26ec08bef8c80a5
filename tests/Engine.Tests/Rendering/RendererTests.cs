/*
 * Checks the part of a renderer that needs no drawing: own and shared materials, visibility
 * messages, the list of enabled renderers, bounds, sorting, canvas lookup and loading from a
 * template. Make builds an object with a mesh holder and a renderer, and Box gives it a mesh with
 * known bounds. Cameras are stood in for by plain objects passed to SetVisibleTo, and Listener
 * components write the messages they get into a list that the test compares in order. The tests
 * need no frames, since the effects they check appear as soon as a property or method is used.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Templates;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    private readonly HeadlessWorld _process = new();

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// Declares _Color with white as its default, which the material test relies on when it checks
    /// that the shared material kept its colour.
    /// </summary>
    private static readonly Shader Plain = Shader.Parse("plain.glsl", ShaderKit.Minimal("Test/Plain", "// @property _Color color (1, 1, 1, 1)"));

    /// <summary>Writes what a renderer sends to its object, tagged with this component's name.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Has no list of its own: a test must assign one before the first notification, and
        /// several listeners may share it to record their common order.
        /// </summary>
        public List<string> Heard = null!;
        public string Tag = "";
        protected internal override void OnBecameVisible() => Heard.Add(Tag + "visible");
        protected internal override void OnBecameInvisible() => Heard.Add(Tag + "invisible");
        protected internal override void OnWillRender() => Heard.Add(Tag + "will render");
    }

    /// <summary>
    /// Two opposite corners fix the bounds as exactly min to max. The third point lies on that box
    /// and only completes the triangle, so it cannot widen them.
    /// </summary>
    private static Mesh Box(Vector3 min, Vector3 max, int subMeshes = 1)
    {
        var m = new Mesh("box");
        m.SetPositions([min, max, new(min.X, max.Y, min.Z)]);
        m.SubMeshCount = subMeshes;
        m.SetTriangles([0, 1, 2]);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The mesh may be null for tests that never look at geometry. Null materials are kept as empty
    /// slots.
    /// </summary>
    private static MeshRenderer Make(string name, Mesh? mesh = null, params Material?[] materials)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    [Fact]
    public void The_first_read_of_the_own_materials_copies_them_once_and_the_copies_die_with_the_renderer()
    {
        var a = new Material(Plain) { Name = "Stone" };
        var b = new Material(Plain) { Name = "Moss" };
        var r = Make("Wall", null, a, null, b);

        // Reading the shared materials or MaterialAt makes no copies, so these two checks have to
        // come before the first read of Materials.
        Assert.Same(a, r.SharedMaterial);
        Assert.Same(a, r.MaterialAt(0));
        var own = r.Materials;
        Assert.Equal(["Stone (Instance)", "Moss (Instance)"], own.OfType<Material>().Select(m => m.Name));
        Assert.Null(own[1]);
        Assert.NotSame(a, own[0]);
        // A second read returns the same copies. Making new ones each time would lose changes made
        // to the earlier set.
        Assert.Equal(own, r.Materials);
        Assert.Same(own[0], r.Material);
        Assert.Same(own[0], r.MaterialAt(0));
        Assert.Null(r.MaterialAt(1));
        // There are three slots, so index 3 is past the end and gives null, not an exception.
        Assert.Null(r.MaterialAt(3));

        // A change to the own copy stays on this renderer.
        own[0]!.SetColor("_Color", new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 1, 1, 1), a.GetColor("_Color"));

        // Giving the shared ones back drops the copies from the slots; a later read copies again.
        r.SharedMaterials = [a, null, b];
        Assert.Same(a, r.MaterialAt(0));
        var again = r.Materials;
        // The copies from before the reassignment are not revived, so their red colour cannot come
        // back.
        Assert.NotSame(own[0], again[0]);

        EngineObject.DestroyNow(r.SceneObject);
        // Covers both sets of copies, including the first, which was no longer in any slot when
        // the renderer was destroyed.
        Assert.All(own.Concat(again).OfType<Material>(), m => Assert.True(m.IsDestroyed));
        Assert.False(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void A_copied_renderer_gets_copies_of_the_own_materials_and_destroying_it_spares_the_originals()
    {
        var a = new Material(Plain) { Name = "Skin" };
        var r = Make("Hero", null, a);
        var own = r.Material!;

        var copy = SceneObject.Instantiate(r.SceneObject).GetComponent<MeshRenderer>()!;
        // MaterialAt does not create copies, so finding one here shows that instantiating made it,
        // not a later read. Its name carries the suffix once, not twice.
        var copyOwn = copy.MaterialAt(0)!;
        Assert.NotSame(own, copyOwn);
        Assert.Equal("Skin (Instance)", copyOwn.Name);
        Assert.Same(copyOwn, copy.Material);

        // Destroying the clone must end only its own material; if the two shared one, the first
        // renderer would be left with a destroyed material.
        EngineObject.DestroyNow(copy.SceneObject);
        Assert.True(copyOwn.IsDestroyed);
        Assert.False(own.IsDestroyed);
        Assert.Same(own, r.Material);
    }

    /// <summary>
    /// A message is due only when the set of seeing cameras changes between empty and not empty. In
    /// the last row B leaves while A still sees and returns before A leaves, so the set is never
    /// empty and one message is sent. A repeated A+ does not count twice.
    /// </summary>
    public static TheoryData<string, string[]> Sightings => new()
    {
        // Camera letter with + (sees) or - (does not); the notifications that follow.
        { "A+", ["visible"] },
        { "A+ A+", ["visible"] },
        { "A+ B+ A- B-", ["visible", "invisible"] },
        { "A+ A- A+", ["visible", "invisible", "visible"] },
        { "A- B-", [] },
        { "A+ B+ B- B+ A-", ["visible"] },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void Visibility_notifications_fire_on_the_edges_between_some_camera_and_none(string cull, string[] expected)
    {
        var heard = new List<string>();
        var r = Make("Rock");
        r.SceneObject.AddComponent<Listener>().Heard = heard;
        // The renderer tells cameras apart by the object passed in, so any two distinct objects
        // will do.
        object camA = new(), camB = new();
        foreach (var step in cull.Split(' '))
            r.SetVisibleTo(step[0] == 'A' ? camA : camB, step[1] == '+');
        Assert.Equal(expected, heard);
        // The visible state has to agree with the last message sent, and is false where none was
        // sent.
        Assert.Equal(expected.Length > 0 && expected[^1] == "visible", r.IsVisible);
    }

    [Fact]
    public void Notifications_reach_the_enabled_components_of_the_object_in_component_order()
    {
        var heard = new List<string>();
        var r = Make("Tree");
        var first = r.SceneObject.AddComponent<Listener>();
        var off = r.SceneObject.AddComponent<Listener>();
        var last = r.SceneObject.AddComponent<Listener>();
        (first.Heard, first.Tag) = (heard, "1 ");
        (off.Heard, off.Tag, off.Enabled) = (heard, "off ", false);
        (last.Heard, last.Tag) = (heard, "2 ");
        var cam = new object();

        r.SetVisibleTo(cam, true);
        r.NotifyWillRender();
        // Disabling a renderer that is still seen has to send the invisible message, or listeners
        // would wait for an edge that never comes.
        r.Enabled = false;
        Assert.Equal(["1 visible", "2 visible", "1 will render", "2 will render", "1 invisible", "2 invisible"], heard);
        Assert.False(r.IsVisible);

        heard.Clear();
        r.Enabled = true;
        // Disabling dropped the camera, so after enabling again the renderer counts as unseen
        // until it is reported anew.
        r.SetVisibleTo(cam, true);
        // Removes the camera from the renderers that held it. It was the only one here, so the
        // invisible edge follows.
        Engine.Rendering.Renderer.ForgetCamera(cam);
        Assert.Equal(["1 visible", "2 visible", "1 invisible", "2 invisible"], heard);
    }

    [Fact]
    public void All_holds_exactly_the_enabled_renderers_of_active_objects()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        // Sorted by name because the test does not rely on the order in which the list holds its
        // renderers.
        Assert.Equal([a, b, c], Engine.Rendering.Renderer.All.OrderBy(r => r.Name));

        b.Enabled = false;
        a.SceneObject.SetActive(false);
        Assert.Equal([c], Engine.Rendering.Renderer.All);
        EngineObject.DestroyNow(c.SceneObject);
        Assert.Empty(Engine.Rendering.Renderer.All);
        // Each renderer left in its own way, one by its object and one by its own flag, and each
        // must return once that same switch is turned back.
        a.SceneObject.SetActive(true);
        b.Enabled = true;
        Assert.Equal([a, b], Engine.Rendering.Renderer.All.OrderBy(r => r.Name));
    }

    [Fact]
    public void Bounds_follow_the_transform_for_a_mesh_renderer_and_the_root_bone_for_a_skinned_one()
    {
        var r = Make("Crate", Box(new(-1, -2, -3), new(1, 2, 3)));
        r.Transform.LocalPosition = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var b = r.Bounds;
        // Scale x by 2, then a quarter turn about y swaps x and z.
        AssertNear(new Vector3(7, -2, -2), b.Min);
        // The half sizes (1, 2, 3) become (2, 2, 3) by scale and (3, 2, 2) by the turn. Around x =
        // 10 that spans 7 to 13.
        AssertNear(new Vector3(13, 2, 2), b.Max);
        Assert.Equal(r.Transform.LocalToWorld, r.LocalToWorld);
        Assert.Equal(1, r.SubMeshCount);

        var body = new SceneObject("Body");
        var hips = new SceneObject("Hips");
        // Keeps the local values as they are, so the hips end up 5 above the body. The skinned
        // bounds start from there: the mesh's lowest point of -1 becomes 4.
        hips.Transform.SetParent(body.Transform, keepWorld: false);
        hips.Transform.LocalPosition = new Vector3(0, 5, 0);
        var s = body.AddComponent<SkinnedMeshRenderer>();
        s.SharedMesh = Box(new(-1, -1, -1), new(1, 1, 1));
        s.RootBone = hips.Transform;
        AssertNear(new Vector3(-1, 4, -1), s.Bounds.Min);
        // Bounds set by hand replace the mesh's own. The second argument is a half size, so the
        // top is 5 + 3 = 8.
        s.LocalBounds = new MeshBounds(Vector3.Zero, new Vector3(0, 3, 0));
        AssertNear(new Vector3(0, 8, 0), s.Bounds.Max);
        Assert.Same(s.SharedMesh, s.RenderedMesh);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Sorting_layers_lightmap_and_shadow_flags_are_kept_and_an_unknown_layer_is_refused()
    {
        var r = Make("Fx");
        Assert.Equal((0, "Default", 0, -1, new Vector4(1, 1, 0, 0), true, true),
            (r.SortingLayerID, r.SortingLayerName, r.SortingOrder, r.LightmapIndex, r.LightmapScaleOffset, r.CastShadows, r.ReceiveShadows));
        var ui = SortingLayers.Add("Effects");
        Assert.Equal(1, ui);
        // Adding a known name returns its existing number, so repeated registration makes no
        // second layer.
        Assert.Equal(ui, SortingLayers.Add("Effects"));
        r.SortingLayerName = "Effects";
        r.SortingOrder = 11;
        Assert.Equal((1, "Effects"), (r.SortingLayerID, r.SortingLayerName));
        Assert.Throws<ArgumentException>(() => r.SortingLayerName = "Nope");
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SortingLayerID = 5);
        // Both refused assignments must leave the earlier layer in place.
        Assert.Equal(1, r.SortingLayerID);
    }

    [Fact]
    public void A_renderer_under_a_canvas_is_flagged_with_its_nearest_canvas()
    {
        var screen = new SceneObject("Screen");
        var canvas = screen.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(screen.Transform);
        var r = Make("Sparks");
        Assert.False(r.InUI);
        // The panel has no canvas itself, so the search has to climb past it to the screen. The
        // renderer was made outside, so the answer must also change when the parent does.
        r.Transform.SetParent(panel.Transform);
        Assert.True(r.InUI);
        Assert.Same(canvas, r.UICanvas);
    }

    [Fact]
    public void A_template_carries_renderers_with_their_mesh_by_asset_and_a_skinned_root_bone_by_reference()
    {
        // The template names its components by text, so the renderer types are registered before
        // it is parsed.
        RendererComponents.Register();
        var mesh = Box(Vector3.Zero, Vector3.One, subMeshes: 2);
        var material = new Material(Plain);
        // Matches on the type as well as the name, and returns null for whatever it does not know.
        Func<string, Type, object?> resolver = (name, type) => (name, type) switch
        {
            ("crate", _) when type == typeof(Mesh) => mesh,
            ("wood", _) when type == typeof(Material) => material,
            _ => null,
        };
        AssetResolvers.Add(resolver);
        try
        {
            // Body refers to Hips before Hips is listed, so references can only be resolved once
            // the whole tree has been built.
            var crate = Template.Parse("Crate", """
                {
                  "name": "Crate", "layer": 10,
                  "components": [
                    { "type": "MeshHolder", "fields": { "Mesh": { "asset": "crate" } } },
                    { "type": "MeshRenderer", "fields": { "SharedMaterials": [{ "asset": "wood" }, null], "SortingOrder": 3,
                      "LightmapIndex": 2, "LightmapScaleOffset": [0.5, 0.5, 0.25, 0], "CastShadows": false } }
                  ],
                  "children": [
                    { "name": "Body", "components": [{ "type": "SkinnedMeshRenderer", "fields": { "SharedMesh": { "asset": "crate" },
                      "RootBone": { "ref": "Hips" }, "Bones": [{ "ref": "Hips" }], "UpdateWhenOffscreen": true } }] },
                    { "name": "Hips" }
                  ]
                }
                """).Instantiate();
            var r = crate.GetComponent<MeshRenderer>()!;
            Assert.Same(mesh, r.RenderedMesh);
            Assert.Equal(2, r.SubMeshCount);
            Assert.Same(material, r.MaterialAt(0));
            Assert.Null(r.MaterialAt(1));
            Assert.Equal((3, 2, new Vector4(0.5f, 0.5f, 0.25f, 0), false), (r.SortingOrder, r.LightmapIndex, r.LightmapScaleOffset, r.CastShadows));
            var s = crate.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            // Looked up in the new instance, so the bone reference must point to this instance's
            // own object.
            var hips = crate.Transform.Find("Hips")!;
            Assert.Same(hips, s.RootBone);
            Assert.Equal([hips], s.Bones);
            Assert.True(s.UpdateWhenOffscreen);
        }
        finally
        {
            // The resolver list outlives this test, so the entry is removed even when an assertion
            // fails; otherwise later tests would find these assets.
            AssetResolvers.Remove(resolver);
        }
    }
}
