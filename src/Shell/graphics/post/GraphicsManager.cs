using Nimbo.Engine.Core;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>On the main manager's object: advances the post-effect manager's fade every frame.</summary>
public sealed class GraphicsManager : Component
{
    public static GraphicsManager? instance;

    /// <summary>Finds "TotalManager" and puts the component on it; without that object a later call tries again.</summary>
    public static void Init()
    {
        if (IsAlive(instance)) return;
        instance = null;
        if (SceneObject.Find("TotalManager") is { } total) instance = total.AddComponent<GraphicsManager>();
    }

    protected override void OnUpdate() => PostEffectsManager.Instance.Update();
}
