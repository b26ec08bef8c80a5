using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>The process's texture state: the anisotropic switch, the built-in pictures, the temporary render textures.</summary>
internal sealed class TextureState
{
    private Texture2D? _white;
    private Texture2D? _black;

    public static TextureState Current => EngineProcess.Current.TextureState;

    public AnisotropicFiltering Anisotropic = AnisotropicFiltering.Enable;

    public readonly RenderTexturePool Pool = new();

    public Texture2D White => _white ??= Texture2D.Solid("white", Color.White);

    public Texture2D Black => _black ??= Texture2D.Solid("black", Color.Black);
}
