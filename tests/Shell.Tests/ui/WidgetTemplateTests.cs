/*
 * Exercises UI widgets on the test canvas, first from a JSON layout and then from code, by sending
 * simulated pointer input and stepping a fixed frame clock. Each test gets its own WidgetWorld,
 * whose canvas is the parent of the widgets and whose steps move their animations on.
 */
using System.Numerics;

namespace Nimbo.Shell.Tests.UI;

/// <summary>Widgets as screen layouts give them: settings and colours from a template.</summary>
public sealed class WidgetTemplateTests : IDisposable
{
    private readonly WidgetWorld _w = new();

    public WidgetTemplateTests() => WidgetWorld.Registry();

    public void Dispose() => _w.Dispose();

    private const string Layout = """
        {
          "name": "Button",
          "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [200, 100] } },
            { "type": "OrvEmptyImage" },
            { "type": "OrvButton", "fields": { "_showPressed": true, "_pressed": [0.9, 0.9, 0.9], "_pressedDuration": 0.1, "_tweenTarget": { "ref": "Face" } } }
          ],
          "children": [
            { "name": "Face", "components": [
              { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
              { "type": "Image", "fields": { "Color": "#FF000080", "RaycastTarget": false } } ] },
            { "name": "Tint", "components": [ { "type": "Image", "fields": { "Color": [0, 0.5, 1] } } ] }
          ]
        }
        """;

    [Fact]
    public void A_layout_sets_the_buttons_settings_and_colours_and_an_empty_image_takes_the_press_without_drawing()
    {
        var root = Template.Parse("Button", Layout).Instantiate(_w.Canvas.Transform);
        var face = root.Transform.Find("Face")!;
        // The last hex pair is the alpha: 80 is 128, so 128 / 255, about 0.5. Tint's array gives
        // three numbers and is compared with a colour built from three.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), face.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(new Color(0, 0.5f, 1), root.Transform.Find("Tint")!.SceneObject.GetComponent<Image>()!.Color);

        var hit = root.GetComponent<OrvEmptyImage>()!;
        Assert.Empty(hit.BuildMesh());
        Assert.Contains(EventSystem.RaycastAll(new Vector2(20, 20)), h => h.Graphic == hit);

        // The point lies inside the 200x100 root at the canvas corner. Three steps of 0.1 s
        // outlast the 0.1 s press tween, and only its target Face shrinks.
        UIInput.Press(new Vector2(20, 20));
        _w.Steps(3);
        Assert.Equal(new Vector3(0.9f), face.LocalScale);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    [Fact]
    public void UIButtonScale_raises_onDelayClick_when_the_diverging_copy_has_grown()
    {
        var obj = WidgetWorld.Box(_w.Canvas, "Scaler", 0, 0, 100, 100).SceneObject;
        var scaler = obj.AddComponent<UIButtonScale>();
        scaler.showDiverge = true;
        var frames = new List<int>();
        scaler.onDelayClick.AddListener(() => frames.Add(_w.World.FrameCount));
        scaler.SetEnabled(false);

        UIInput.Click(new Vector2(10, 10));
        _w.Steps(12);

        // One call in frame 9 shows that the disabled scaler still answers the click, some frames
        // after it.
        Assert.Equal([9], frames);
        Assert.False(scaler.Enabled);
        // The diverging copy must be gone by now, leaving one child of that name.
        Assert.Single(_w.Canvas.Transform.Children, c => c.SceneObject.Name == "Scaler");
    }
}
