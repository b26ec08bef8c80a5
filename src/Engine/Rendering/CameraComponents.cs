using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Rendering;

/// <summary>Registers the camera-side component types with the template registry under their type names (the player calls this once).</summary>
public static class CameraComponents
{
    public static readonly IReadOnlyList<Type> Types = [typeof(Camera), typeof(Projector), typeof(Light), typeof(SceneSettingsSource)];

    public static void Register()
    {
        foreach (var t in Types) ComponentRegistry.Register(t.Name, t);
    }
}
