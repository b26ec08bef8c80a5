/*
 * Parses a JSON template of a canvas with an image and a text, instantiates it, and checks the
 * result through component fields, world corners and raycasts, with a temporary resolver supplying
 * the texture.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

public class TemplateTests
{
    [Fact]
    public void A_screen_authored_as_a_template_builds_with_its_texture_resolved_by_name()
    {
        using var ui = new UIWorld();
        PlayerLists.AddComponentTypes();
        var bg = TestPng.Make("bg", 4, 4);
        // Kept in a variable because the finally block must remove this same delegate; left
        // registered, it would go on answering for "bg" in later tests.
        Func<string, Type, object?> resolver = (name, type) => name == "bg" && type == typeof(TextureAsset) ? bg : null;
        AssetResolvers.Add(resolver);
        try
        {
            var template = Template.Parse("Screen", """
                {
                  "name": "Screen",
                  "components": [{ "type": "Canvas", "fields": { "SortingOrder": 3 } }],
                  "children": [
                    { "name": "Bar", "components": [
                        { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "SizeDelta": [-20, 30] } },
                        { "type": "Image", "fields": { "Texture": { "asset": "bg" }, "Type": "Filled", "FillAmount": 0.5 } }
                    ] },
                    { "name": "Label", "components": [
                        { "type": "RectTransform" },
                        { "type": "Text", "fields": { "Value": "<color=red>Hi</color>", "Alignment": "MiddleCenter" } }
                    ] }
                  ]
                }
                """);
            var screen = template.Instantiate();
            Assert.Equal(3, screen.GetComponent<Canvas>()!.SortingOrder);
            var bar = screen.Transform.Find("Bar")!.SceneObject.GetComponent<Image>()!;
            Assert.Same(bg, bar.Texture);
            var c = bar.RectTransform.GetWorldCorners();
            // The default world is 800 wide. Anchors stretched from 0 to 1 with SizeDelta.X of -20
            // give 780, centred from 10 to 790, and the pivot at the bottom lets the height of 30
            // run up from 0.
            Assert.Equal(new Vector2(10, 0), c[0]);
            Assert.Equal(new Vector2(790, 30), c[2]);
            // The first point lies within the bar's 30 units of height; the second is the centre
            // of the 800 by 600 screen, where the label sits with its RectTransform left at the
            // defaults.
            Assert.Equal(["Bar", "Label"], UIRoot.RaycastAll(new Vector2(400, 10)).Concat(UIRoot.RaycastAll(new Vector2(400, 300))).Select(h => h.Object.Name));
        }
        finally
        {
            AssetResolvers.Remove(resolver);
        }
    }
}
