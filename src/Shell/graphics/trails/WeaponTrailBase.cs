using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>
/// A ribbon that follows points on a weapon through the host's attack animation: its length, whether it
/// records, and the start and end that controllers and scripts drive.
/// </summary>
public abstract class WeaponTrailBase : Component
{
    /// <summary>What a trail draws with when its renderer has no material.</summary>
    internal const string FallbackShaderName = "Vantrel/WeaponTrail/Additive";

    /// <summary>Trail length in seconds of animation time; fixes the row count when the trail is created.</summary>
    public float _time { get; set; } = 1f;

    /// <summary>True while the trail records (or fades out).</summary>
    public bool IsUpdating { get; protected set; }

    public virtual void SetHostInfo(Transform rootTr, AnimationPlayer rootAnim) { }

    protected override void OnEnable() { }

    protected override void OnDisable() => EndTrail();

    protected virtual void ClearTrail() { }

    public virtual void StartTrail() => IsUpdating = true;

    public virtual void EndTrail() { }

    // The mesh is the trail's own, made here and destroyed with it, so an authored mesh asset is never rewritten.
    private protected Mesh MakeMesh()
    {
        var holder = SceneObject.GetComponent<MeshHolder>() ?? SceneObject.AddComponent<MeshHolder>();
        var mesh = new Mesh(SceneObject.Name + " trail");
        holder.Mesh = mesh;
        return mesh;
    }

    private Material? _fallbackMaterial;

    private protected void EnsureMaterial(Renderer? renderer)
    {
        if (renderer is null || renderer.SharedMaterial is not null) return;
        if (ShaderCache.Find(FallbackShaderName) is { } shader) renderer.SharedMaterial = _fallbackMaterial = new Material(shader);
    }

    // What the trail made goes with it: its mesh and the material it fell back to.
    private protected void DestroyMade(Mesh? mesh)
    {
        Destroy(mesh);
        Destroy(_fallbackMaterial);
    }

    private protected static int Rows(float time) => (int)MathF.Floor(time / TrailHost.STEP);
}
