/*
 * Checks how OrderInLayer and UIEffectOrderInLayer set the sorting order of the renderers on an
 * effect object and on its child, measured against a panel's canvas. Panel builds that small tree
 * inactive; a test adds the component, activates the effect and steps the shared world, after
 * which the orders are read from the renderers themselves.
 */
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Tests.UI;

/// <summary>Renderers inside UI panels kept at a sorting order relative to a canvas.</summary>
public sealed class OrderInLayerTests : IDisposable
{
    private readonly WidgetWorld _w = new(step: 0.05f);

    public void Dispose() => _w.Dispose();

    // A panel's canvas, and an effect object under it with a renderer on itself and one on a child.
    private (Canvas Panel, SceneObject Effect, Renderer[] Renderers) Panel(int order)
    {
        var panel = new SceneObject("Panel").AddComponent<Canvas>();
        panel.SortingOrder = order;
        var effect = new SceneObject("Effect");
        // Inactive until the test has added its component and filled the fields, so activation
        // starts it with its final settings.
        effect.SetActive(false);
        effect.Transform.SetParent(panel.Transform, false);
        var child = new SceneObject("Sparks");
        child.Transform.SetParent(effect.Transform, false);
        return (panel, effect, [effect.AddComponent<MeshRenderer>(), child.AddComponent<ParticleSystemRenderer>()]);
    }

    [Theory]
    [InlineData(LayoutType.Above, 11)]
    [InlineData(LayoutType.Below, 9)]
    [InlineData(LayoutType.Depth, 4)]
    public void The_rule_places_every_renderer_against_the_canvas_or_at_the_stored_order(LayoutType rule, int expected)
    {
        // With the canvas at 10, Above gives 10 + 1 = 11 and Below 10 - 1 = 9, while Depth ignores
        // the canvas and takes the stored index 4.
        var (panel, effect, renderers) = Panel(10);
        var o = effect.AddComponent<OrderInLayer>();
        (o.mPanel, o.mLayoutType, o.mIndex) = (panel, rule, 4);
        effect.SetActive(true);
        _w.Steps(1);
        Assert.All(renderers, r => Assert.Equal(expected, r.SortingOrder));
    }

    [Fact]
    public void Shifts_and_re_basing_move_the_order_and_store_it()
    {
        var (panel, effect, renderers) = Panel(10);
        var o = effect.AddComponent<OrderInLayer>();
        (o.mPanel, o.mLayoutType) = (panel, LayoutType.Above);
        effect.SetActive(true);
        _w.Steps(1);
        // SetIndex adds to the present order and does not replace it: 11 + 2 = 13, then 13 + 2 =
        // 15.
        o.SetIndex(2);
        Assert.All(renderers, r => Assert.Equal(13, r.SortingOrder));
        o.SetIndex(2);
        Assert.All(renderers, r => Assert.Equal(15, r.SortingOrder));
        o.layoutType = LayoutType.Below;
        // The base passed in stands in for the canvas's own order, so Below gives 20 - 1 = 19, and
        // mIndex keeps the result.
        o.OnPanelChange(20);
        Assert.Equal(19, o.mIndex);
        Assert.All(renderers, r => Assert.Equal(19, r.SortingOrder));
        // Writing the rule applies it at once.
        o.layoutType = LayoutType.Above;
        // Back to 11, not 21: setting the rule measures from the canvas, still at 10, and drops
        // the base of 20.
        Assert.All(renderers, r => Assert.Equal(11, r.SortingOrder));
    }

    [Fact]
    public void An_effect_follows_its_root_canvas_one_above_and_touches_nothing_while_it_stays()
    {
        var (panel, effect, renderers) = Panel(5);
        effect.AddComponent<UIEffectOrderInLayer>();
        effect.SetActive(true);
        // Activation alone copies the canvas's order; the extra one is added only by the first
        // step.
        Assert.All(renderers, r => Assert.Equal(5, r.SortingOrder));
        _w.Steps(1);
        Assert.All(renderers, r => Assert.Equal(6, r.SortingOrder));
        panel.SortingOrder = 8;
        _w.Steps(1);
        Assert.All(renderers, r => Assert.Equal(9, r.SortingOrder));
        // Someone else moves a renderer: with the canvas unchanged the effect leaves it there.
        renderers[1].SortingOrder = 42;
        _w.Steps(3);
        Assert.Equal(42, renderers[1].SortingOrder);
    }
}
