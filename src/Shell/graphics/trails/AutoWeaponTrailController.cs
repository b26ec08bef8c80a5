using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>Binds every trail below it to the animation player found below it, so the trails can record once started.</summary>
public sealed class AutoWeaponTrailController : Component
{
    private AnimationPlayer? _animation;
    private Transform? _tr;

    protected override void OnCreate()
    {
        _tr = Transform;
        _animation = SceneObject.GetComponentInChildren<AnimationPlayer>();
    }

    protected override void OnStart()
    {
        if (_animation is null) return;
        foreach (var trail in SceneObject.GetComponentsInChildren<ProceduralSimple>())
            trail.SetHostInfo(_tr!, _animation);
    }
}
