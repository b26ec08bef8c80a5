using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>Sets up the terrain material once when the scene starts: lightmapped shader, light direction, queue.</summary>
public sealed class TerrainRenderer : Component
{
    public const string T4MShaderName = "T4MShaders/ShaderModel2/Diffuse/T4M 4 Textures";
    public const string Terrain4LayerName = "Vantrel/Terrain/Terrain4Layer";
    private const int _terrainRenderQueue = 2500;

    // GPUs that draw the terrain cheaper after the rest of the opaque geometry; the names are the ones shipped.
    private static readonly string[] LateTerrainDevices = ["Mali", "Adrendo", "Vivante"];

    public static int ShaderID_lightDir => Shader.PropertyToID("_LightDir");

    public Transform? lightTransform { get; set; }

    public Material? material { get; private set; }

    // The shell has no editor: the start is always the running game's.
    protected override void OnStart()
    {
        material = GetComponent<Renderer>()?.Material;
        if (material?.Shader is not { } shader) return;
        if (shader.Name == T4MShaderName && SceneSettings.Active.HasBakedLightmaps && ShaderCache.Find(Terrain4LayerName) is { } lit)
            material.Shader = lit;
        if (material.Shader.Name.StartsWith("Vantrel/Terrain", StringComparison.Ordinal) && lightTransform is not null)
        {
            var toLight = -lightTransform.Forward;
            material.SetVector(ShaderID_lightDir, new Vector4(toLight, 0));
        }
        foreach (var device in LateTerrainDevices)
            if (Device.GraphicsDeviceName.Contains(device, StringComparison.Ordinal))
            {
                material.RenderQueue = _terrainRenderQueue;
                break;
            }
    }
}
