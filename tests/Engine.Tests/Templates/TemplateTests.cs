/*
 * Checks Template from JSON text to live objects: Parse reads and validates the text against the
 * registered component types, and Instantiate builds a new object tree from it each time. The
 * constructor registers the test components and clears the static Journal, in which Recorder
 * components note their creation and enabling. Most mistakes must surface in Parse with the
 * template name and the place; only assets are looked up later, in Instantiate. Bad builds faulty
 * templates from Shell by changing one spot at a time.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { FixedDeltaTime = 0.1f });

    public TemplateTests()
    {
        ComponentRegistry.Register<Holder>("T.Holder");
        ComponentRegistry.Register<Marker>("T.Marker");
        ComponentRegistry.Register<Recorder>("T.Recorder");
        // The journal is static, so lines from an earlier test would otherwise mix with this
        // one's.
        Journal.Lines.Clear();
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>JSON written with single quotes, for readable tables.</summary>
    private static string J(string text) => text.Replace('\'', '"');

    /// <summary>
    /// The comment inside the text and the commas after last elements are deliberate input: Parse
    /// has to accept both. Rows in "steps" are positional, in the order weight, mood, count.
    /// </summary>
    private const string View = """
        {
          // A window with a panel and a button; every kind of field value.
          "name": "HotFixView",
          "layer": "Water",
          "tag": "Window",
          "position": [1, 2, 3],
          "rotation": [0, 90, 0],
          "scale": [2, 2, 2],
          "components": [
            { "type": "T.Holder", "fields": {
                "speed": 3.5, "title": "Hello", "mood": "Angry", "otherMood": 2,
                "offset": [1, 2, 3], "turn": [0, 0, 0, 1],
                "items": [1, 2, 3], "words": ["a", "b"], "big": 5000000000,
                "target": { "ref": "Panel/Button" },
                "targetTransform": { "ref": "Panel" },
                "marker": { "ref": "Panel/Button" },
                "anyComponent": { "ref": "Panel/Button", "component": "T.Marker" },
                "self": { "ref": "" },
                "path": [{ "ref": "Panel" }, { "ref": "Panel/Button" }],
                "baseCount": 7,
                "Ratio": 0.25,
                "steps": [[0.5, "Angry", 3], [2, 0, -1]],
            } }
          ],
          "children": [
            { "name": "Panel", "layer": 5, "position": [0, 1, 0], "children": [
              { "name": "Button", "components": [{ "type": "T.Marker", "fields": { "id": 42 } }] },
            ] },
          ],
        }
        """;

    /// <summary>
    /// Builds two instances from one template and runs the same checks on both, so a reference that
    /// leaked from one to the other fails on one of them.
    /// </summary>
    [Fact]
    public void Instances_are_independent_and_their_references_point_inside_themselves()
    {
        var template = Template.Parse("CSWindow/Prefabs/HotFixView", View);
        var host = new SceneObject("Host");

        var a = template.Instantiate();
        var b = template.Instantiate(host.Transform);

        Assert.Equal("CSWindow/Prefabs/HotFixView", template.Name);
        Assert.NotSame(a, b);
        Assert.Null(a.Transform.Parent);
        Assert.Same(host.Transform, b.Transform.Parent);
        foreach (var o in new[] { a, b })
        {
            Assert.Equal("HotFixView", o.Name);
            Assert.Equal(Layers.Water, o.Layer);
            Assert.Equal("Window", o.Tag);
            Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
            // The three rotation numbers are Euler angles in degrees, here 90 about Y.
            Assert.Equal(90f, o.Transform.LocalEulerAngles.Y, 3);
            Assert.Equal(new Vector3(2), o.Transform.LocalScale);

            var panel = o.Transform.Find("Panel")!;
            var button = o.Transform.Find("Panel/Button")!.SceneObject;
            // A layer may be given by number as well as by name, as "Water" is on the root.
            Assert.Equal(5, panel.SceneObject.Layer);
            Assert.Equal(new Vector3(0, 1, 0), panel.LocalPosition);
            Assert.Equal(42, button.GetComponent<Marker>()!.id);

            var h = o.GetComponent<Holder>()!;
            Assert.Equal(3.5f, h.speed);
            Assert.Equal("Hello", h.Title);
            Assert.Equal(Mood.Angry, h.mood);
            // An enum may be written as its number: 2 is Sleepy, counting Calm as 0.
            Assert.Equal(Mood.Sleepy, h.otherMood);
            Assert.Equal(new Vector3(1, 2, 3), h.offset);
            Assert.Equal(Quaternion.Identity, h.turn);
            Assert.Equal([1, 2, 3], h.items);
            Assert.Equal(["a", "b"], h.words);
            // 5000000000 is above the int limit of 2147483647, so it shows that the value is read
            // as a long and fits a nullable field.
            Assert.Equal(5000000000L, h.big);
            // The field is private and declared in the base class HolderBase, so templates reach
            // inherited private fields; Ratio on the next line is a property with a setter.
            Assert.Equal(7, h.BaseCount);
            Assert.Equal(0.25, h.Ratio);
            // A reference path is followed from the instance's own root, and the field's type
            // decides what is stored: the object, its transform, or its component of that type.
            Assert.Same(button, h.target);
            Assert.Same(panel, h.targetTransform);
            Assert.Same(button.GetComponent<Marker>(), h.marker);
            // The field type Component alone does not say which component is meant, so the
            // template names T.Marker.
            Assert.Same(h.marker, h.anyComponent);
            // An empty path means the root of the instance.
            Assert.Same(o, h.self);
            Assert.Equal([panel, button.Transform], h.path);
            // The second row is [2, 0, -1]: weight 2, mood 0 which is Calm, and count -1 in a
            // private field read back through Count.
            Assert.Equal([(0.5f, Mood.Angry, 3), (2f, Mood.Calm, -1)], h.steps.Select(x => (x.weight, x.mood, x.Count)));
        }

        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.NotSame(ha.target, hb.target);
        Assert.NotSame(ha.items, hb.items);
        Assert.NotSame(ha.words, hb.words);
        // Adding to one instance's list must not show in the other, which would happen if both
        // held a list owned by the template.
        ha.items.Add(4);
        Assert.Equal([1, 2, 3], hb.items);
    }

    /// <summary>
    /// The root refers to Child, further down the tree. Its journal line can say "other: child"
    /// only if the whole tree is built and its fields are set before the first OnCreate runs.
    /// </summary>
    [Fact]
    public void Creation_sees_every_field_set_and_runs_parents_before_children()
    {
        var template = Template.Parse("Nested", J("""
            {'name': 'Root', 'components': [{'type': 'T.Recorder', 'fields': {'label': 'root', 'other': {'ref': 'Child'}}}],
             'children': [{'name': 'Child', 'components': [{'type': 'T.Recorder', 'fields': {'label': 'child', 'other': {'ref': ''}}}],
               'children': [{'name': 'Grandchild', 'components': [{'type': 'T.Recorder', 'fields': {'label': 'grandchild'}}]}]}]}
            """));
        var host = new SceneObject("Host");

        template.Instantiate(host.Transform);

        // Each component is enabled straight after its own creation, before its children are
        // created, and the parent given to Instantiate is already in place.
        Assert.Equal(
        [
            "root create (other: child, parent: Host)", "root enable",
            "child create (other: root, parent: Root)", "child enable",
            "grandchild create (other: none, parent: Child)", "grandchild enable",
        ], Journal.Lines);
    }

    /// <summary>
    /// Tells two cases apart: a component on an inactive object is neither created nor enabled,
    /// while a disabled component on an active object is created but not enabled.
    /// </summary>
    [Fact]
    public void An_inactive_child_stays_inactive_and_its_components_wait_to_be_created()
    {
        var template = Template.Parse("Hidden", J("""
            {'name': 'Root', 'components': [{'type': 'T.Recorder', 'fields': {'label': 'root'}}],
             'children': [
               {'name': 'Hidden', 'active': false, 'components': [{'type': 'T.Recorder', 'fields': {'label': 'hidden'}}],
                'children': [{'name': 'Inner', 'components': [{'type': 'T.Recorder', 'fields': {'label': 'inner'}}]}]},
               {'name': 'Off', 'components': [{'type': 'T.Recorder', 'enabled': false, 'fields': {'label': 'off'}}]}]}
            """));

        var root = template.Instantiate();

        var hidden = root.Transform.Find("Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        // Inner is not marked inactive itself; it is inactive because its parent Hidden is.
        Assert.False(root.Transform.Find("Hidden/Inner")!.SceneObject.ActiveInHierarchy);
        Assert.False(root.Transform.Find("Off")!.SceneObject.GetComponent<Recorder>()!.Enabled);
        Assert.Equal(["root create (other: none, parent: none)", "root enable", "off create (other: none, parent: Root)"], Journal.Lines);

        Journal.Lines.Clear();
        // Activating the object runs the creation that had waited, for it and for the child below
        // it, again parent first.
        hidden.SetActive(true);
        Assert.Equal(["hidden create (other: none, parent: Root)", "hidden enable", "inner create (other: none, parent: Hidden)", "inner enable"], Journal.Lines);
    }

    /// <summary>
    /// HOLDER, BUTTON and MARKER are places for Bad to fill. Replace is case-sensitive, so 'Button'
    /// and T.Holder stay as they are.
    /// </summary>
    private const string Shell = """
        {'name': 'R', 'components': [{'type': 'T.Holder', 'fields': {HOLDER}}],
         'children': [{'name': 'Panel', 'children': [{'name': 'Button', 'components': [{'type': 'BUTTON', 'fields': {MARKER}}]}]}]}
        """;

    /// <summary>
    /// The defaults give a valid template, so each call breaks just the spot it passes. Quotes are
    /// converted last, which covers the inserted text too.
    /// </summary>
    private static string Bad(string holder = "", string button = "T.Marker", string marker = "") =>
        J(Shell.Replace("HOLDER", holder).Replace("BUTTON", button).Replace("MARKER", marker));

    /// <summary>
    /// Pairs a faulty template with text its message must contain. A place is the object's path, or
    /// "(root)", then the type, field, index and member. For example, 'Happy' in [[1, 'Happy', 2]]
    /// is reported at T.Holder.steps[0].mood, because the second value of a row is the mood.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { Bad(button: "Nope"), "Panel/Button: component type \"Nope\" is not registered" },
        { Bad(marker: "'baz': 1"), "Panel/Button: T.Marker has no field \"baz\"" },
        { Bad(marker: "'id': 5000000000"), "Panel/Button: T.Marker.id: 5000000000 is out of range for Int32" },
        { Bad(holder: "'speed': 'fast'"), "(root): T.Holder.speed: expected a number, got the text \"fast\"" },
        { Bad(holder: "'speed': 1, 'speed': 2"), "(root): T.Holder field \"speed\" appears twice" },
        { Bad(holder: "'mood': 'Happy'"), "(root): T.Holder.mood: \"Happy\" is not a value of Mood" },
        { Bad(holder: "'items': [1, 'x']"), "(root): T.Holder.items[1]: expected a whole number" },
        { Bad(holder: "'offset': [1, 2]"), "(root): T.Holder.offset: expected an array of 3 numbers" },
        { Bad(holder: "'speed': null"), "(root): T.Holder.speed: null is not a value for Single" },
        { Bad(holder: "'steps': [[1, 'Calm']]"), "(root): T.Holder.steps[0]: expected an array of 3 values (weight, mood, count), got an array" },
        { Bad(holder: "'steps': [[1, 'Happy', 2]]"), "(root): T.Holder.steps[0].mood: \"Happy\" is not a value of Mood" },
        { Bad(holder: "'target': 'Panel'"), "(root): T.Holder.target: expected a reference" },
        { Bad(holder: "'target': {'ref': 'Panel/Nope'}"), "(root): T.Holder.target: no object at \"Panel/Nope\"" },
        { Bad(holder: "'marker': {'ref': 'Panel'}"), "(root): T.Holder.marker: object \"Panel\" has no component of type Marker" },
        { Bad(holder: "'self': {'ref': 'Panel/Button', 'component': 'T.Marker'}"), "(root): T.Holder.self: a T.Marker component does not fit a field of type SceneObject" },
        { Bad(holder: "'Title': 'x'"), "(root): T.Holder has no field \"Title\"" },
        { J("{'name': 'R', 'colour': 1}"), "(root): unknown key \"colour\"" },
        { J("{'name': 'R', 'tag': 'A', 'tag': 'B'}"), "(root): key \"tag\" appears twice" },
        { J("{'name': 'R', 'layer': 'NoSuchLayer'}"), "(root): layer: no layer is named \"NoSuchLayer\"" },
        { J("{'name': 'R', 'children': [{'active': true}]}"), "(root): children[0]: an object needs a \"name\"" },
        { "{\"name\": \"R\"", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_fails_at_load_naming_template_and_place(string json, string expected)
    {
        // Parse alone has to throw, so a bad reference or value is found without an instance being
        // made.
        var e = Assert.Throws<TemplateException>(() => Template.Parse("Bad/One", json));

        Assert.Equal("Bad/One", e.TemplateName);
        Assert.StartsWith("Template Bad/One: ", e.Message);
        // A substring is enough here because text that is not valid JSON has no object path and
        // its message goes on with further detail.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A null expectation marks the row that succeeds; the others give the message that follows the
    /// "Template Assets: " prefix.
    /// </summary>
    [Theory]
    [InlineData("greeting", null)]
    [InlineData("missing", "(root): T.Holder.title: asset \"missing\" (String) is not known to any asset resolver")]
    [InlineData("number", "(root): T.Holder.title: asset \"number\" resolved to a Int32, not a String")]
    public void Assets_come_from_the_resolvers_and_a_missing_one_leaves_nothing_behind(string asset, string? expected)
    {
        // "number" returns an int although the field asks for a String, which leads to the
        // wrong-type message. "missing" falls through to null, which means this resolver does not
        // know the name.
        Func<string, Type, object?> resolver = (name, type) => name switch
        {
            "greeting" when type == typeof(string) => "Hi there",
            "number" => 12,
            _ => null,
        };
        // Resolvers are registered globally, so the finally block takes this one out again for the
        // success and failure rows alike.
        AssetResolvers.Add(resolver);
        try
        {
            // Doubled braces in the interpolated part come out as single ones. The second part is
            // a plain string, so its braces are written once.
            var template = Template.Parse("Assets", J($"{{'name': 'R', 'components': [{{'type': 'T.Holder', 'fields': {{'title': {{'asset': '{asset}'}}}}}}]," +
                "'children': [{'name': 'Child'}]}"));
            // Counted before the failing call, so the comparison at the end shows that no
            // half-built root stays in the scene.
            var roots = _world.ActiveScene.Roots.Count;

            if (expected is null)
            {
                Assert.Equal("Hi there", template.Instantiate().GetComponent<Holder>()!.Title);
                return;
            }
            // Parse accepted the template, so an unknown asset is noticed only when an instance is
            // made.
            var e = Assert.Throws<TemplateException>(() => template.Instantiate());
            Assert.Equal($"Template Assets: {expected}", e.Message);
            Assert.Equal(roots, _world.ActiveScene.Roots.Count);
        }
        finally
        {
            AssetResolvers.Remove(resolver);
        }
    }
}
