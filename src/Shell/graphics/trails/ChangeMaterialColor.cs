using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>
/// A main colour to animate: every frame it goes to all of the renderer's own materials. It starts as the
/// first material's colour, so an animation of it starts from there.
/// </summary>
public sealed class ChangeMaterialColor : Component
{
    public Color _color { get; set; } = Color.White;

    private Material?[]? _materials;

    protected override void OnCreate()
    {
        _materials = SceneObject.GetComponent<Renderer>()?.Materials;
        if (_materials is { Length: > 0 } && _materials[0] is { } first) _color = first.GetColor("_Color");
    }

    // After the frame's updates and animation, so a colour set anywhere this frame shows this frame.
    protected override void OnAfterUpdate()
    {
        _materials ??= SceneObject.GetComponent<Renderer>()?.Materials;
        if (_materials is null) return;
        foreach (var m in _materials)
            if (EngineObject.IsAlive(m)) m.SetColor("_Color", _color);
    }
}
