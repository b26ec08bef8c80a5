/*
 * Checks the rules for names in the static ComponentRegistry: what may be registered, what a
 * repeat does and how lookup treats a name.
 */
namespace Nimbo.Engine.Tests.Templates;

public sealed class ComponentRegistryTests
{
    [Fact]
    public void A_name_has_one_type_and_registering_it_again_with_the_same_type_is_harmless()
    {
        ComponentRegistry.Register<Marker>("R.Marker");
        ComponentRegistry.Register("R.Marker", typeof(Marker));
        // A second name for the same type is allowed; only a second type for the same name is
        // refused.
        ComponentRegistry.Register<Marker>("R.MarkerAlias");

        var e = Assert.Throws<InvalidOperationException>(() => ComponentRegistry.Register<Holder>("R.Marker"));
        Assert.Contains("\"R.Marker\"", e.Message);
        Assert.True(ComponentRegistry.TryResolve("R.Marker", out var type));
        Assert.Equal(typeof(Marker), type);
        Assert.True(ComponentRegistry.TryResolve("R.MarkerAlias", out _));
        // Lookup is case-sensitive: "R.marker" does not find "R.Marker".
        Assert.False(ComponentRegistry.TryResolve("R.marker", out _));
        Assert.Contains("R.Marker", ComponentRegistry.Names);
    }

    /// <summary>
    /// Covers a type that is no component, the Component base itself and a scene object. The lookup
    /// afterwards shows that a refused registration leaves no entry.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Component))]
    [InlineData(typeof(SceneObject))]
    public void Only_component_types_that_can_be_made_are_registered(Type type)
    {
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register("R.Bad", type));
        Assert.False(ComponentRegistry.TryResolve("R.Bad", out _));
    }
}
