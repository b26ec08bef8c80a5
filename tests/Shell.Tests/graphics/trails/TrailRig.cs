using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Graphics.Trails;

namespace Nimbo.Shell.Tests.Graphics.Trails;

/// <summary>
/// A headless world with the sample's built-in resources (the trail's fallback shader among them) and a host:
/// "Hero" with an animation player whose clip "swing" carries "Blade" along x at one unit a second (x = clip
/// time), the blade's outer point "Tip" a unit up it and its inner point "Hilt" 0.2 up.
/// </summary>
public sealed class TrailRig : IDisposable
{
    private readonly TempDataFolders _folders;

    public TrailRig(float step = 0.01f)
    {
        Step = step;
        World = new HeadlessWorld(step);
        _folders = new TempDataFolders();
        Repo.CopyTree(Repo.Path("samples", "game", "data", "Resources"), AppFolders.ResourcesPath);
        Hero = new SceneObject("Hero");
        Blade = Child(Hero.Transform, "Blade", Vector3.Zero);
        Tip = Child(Blade, "Tip", new Vector3(0, 1, 0));
        Hilt = Child(Blade, "Hilt", new Vector3(0, 0.2f, 0));
        var clip = new AnimationClip("swing");
        clip.SetCurve("Blade", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 1));
        Player = Hero.AddComponent<AnimationPlayer>();
        Player.PlayAutomatically = false;
        Swing = Player.AddClip(clip, "swing");
    }

    public HeadlessWorld World { get; }
    public float Step { get; }
    public SceneObject Hero { get; }
    public Transform Blade { get; }
    public Transform Tip { get; }
    public Transform Hilt { get; }
    public AnimationPlayer Player { get; }
    public AnimationState Swing { get; }

    public static Transform Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    /// <summary>A trail object with a renderer and the trail, set up by <paramref name="set"/> before it is created.</summary>
    public static T Trail<T>(Action<T> set, Transform? parent = null, string name = "Trail") where T : WeaponTrailBase, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        o.AddComponent<MeshHolder>();
        o.AddComponent<MeshRenderer>();
        var trail = o.AddComponent<T>();
        set(trail);
        o.SetActive(true);
        return trail;
    }

    public ProceduralSimpleNew Blade2() => Trail<ProceduralSimpleNew>(t => (t._outerPoint, t._innerPoint) = (Tip, Hilt));

    /// <summary>Plays "swing" from <paramref name="time"/>, starts the trail and runs the frame that binds its first state.</summary>
    public void StartAt(WeaponTrailBase trail, float time)
    {
        trail.SetHostInfo(Hero.Transform, Player);
        Player.Play("swing");
        Swing.Time = time - Step;
        trail.StartTrail();
        World.Frame();
    }

    public void Dispose()
    {
        World.Dispose();
        _folders.Dispose();
    }
}
