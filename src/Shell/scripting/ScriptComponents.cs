using Nimbo.Engine.Core;
using Nimbo.Engine.Templates;

namespace Nimbo.Shell.Scripting;

/// <summary>
/// Scripts add and find components by the names templates use (the component registry), since the
/// engine's generic and type-taking forms do not reach them: <c>go:AddComponent("Image")</c>.
/// </summary>
public static class ScriptComponents
{
    /// <summary>A new component of the registered type <paramref name="typeName"/> on <paramref name="go"/>.</summary>
    public static Component AddComponent(this SceneObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.AddComponent(Resolve(typeName));
    }

    /// <summary>The first component of the registered type <paramref name="typeName"/> on <paramref name="go"/>, or nil.</summary>
    public static Component? GetComponent(this SceneObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent(Resolve(typeName));
    }

    /// <summary>The component of that type on <paramref name="go"/>, added when it has none.</summary>
    public static Component GetOrAddComponent(this SceneObject go, string typeName) =>
        go.GetComponent(typeName) ?? go.AddComponent(typeName);

    private static Type Resolve(string typeName) =>
        ComponentRegistry.TryResolve(typeName ?? "", out var type) && type is not null
            ? type
            : throw new ArgumentException($"No component type is named \"{typeName}\"");
}
