/*
 * Replaces the character materials on the renderer of its own object with copies of one given
 * material, slot by slot, and can undo it. OnCreate records the starting materials;
 * SetReplacementMaterial builds from that record even when a swap is already in place, and
 * RevertMaterials hands it back. RoleVision picks the renderers and decides when to swap.
 */
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>
/// Swaps one renderer's character materials for copies of a replacement material, and back. The copies are
/// this component's and are destroyed when they come off the renderer.
/// </summary>
public sealed class RoleMaterialReplacement : Component
{
    private Renderer? _renderer;
    private Material?[] _oldMaterials = [];
    /// <summary>
    /// Runs parallel to _oldMaterials: entry i is the copy made for slot i, or null where the slot
    /// keeps its recorded material.
    /// </summary>
    private Material?[] _tempMaterials = [];

    internal static int _alphaTexPropId => Shader.PropertyToID("_AlphaTex");
    internal static int _cutoffPropId => Shader.PropertyToID("_Cutoff");

    internal IReadOnlyList<Material?> TempMaterials => _tempMaterials;

    protected override void OnCreate()
    {
        _renderer = GetComponent<Renderer>();
        _oldMaterials = _renderer?.Materials ?? [];
        _tempMaterials = new Material?[_oldMaterials.Length];
    }

    public void SetReplacementMaterial(Material replacementMaterial)
    {
        if (_renderer is null) return;
        DropCopies();
        var applied = (Material?[])_oldMaterials.Clone();
        for (var i = 0; i < _oldMaterials.Length; i++)
        {
            if (_oldMaterials[i] is not { } old || !RoleVision.IsRoleMaterial(old)) continue;
            var copy = new Material(replacementMaterial) { Name = replacementMaterial.Name + " (Role)" };
            if (old.HasProperty("_AlphaTex")) copy.SetTexture(_alphaTexPropId, old.GetTexture(_alphaTexPropId));
            // A source without a cutoff gets 0, not the replacement's own value.
            copy.SetFloat(_cutoffPropId, old.HasProperty("_Cutoff") ? old.GetFloat(_cutoffPropId) : 0);
            applied[i] = _tempMaterials[i] = copy;
        }
        _renderer.SharedMaterials = applied;
    }

    public void RevertMaterials()
    {
        if (_renderer is null) return;
        // The recorded materials go back on first, so the renderer no longer holds the copies when
        // they are destroyed.
        _renderer.SharedMaterials = _oldMaterials;
        DropCopies();
    }

    private void DropCopies()
    {
        for (var i = 0; i < _tempMaterials.Length; i++)
        {
            if (_tempMaterials[i] is { } m) EngineObject.DestroyNow(m);
            _tempMaterials[i] = null;
        }
    }

    protected override void OnDestroy() => DropCopies();
}
