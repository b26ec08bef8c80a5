using Nimbo.Engine.Platform;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// What a render texture is made of. Two descriptors that compare equal make interchangeable textures, which is
/// what the temporary pool matches on.
/// </summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    RenderTextureFormat Format = RenderTextureFormat.Default,
    int DepthBits = 0)
{
    public FilterMode FilterMode { get; init; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; init; } = TextureWrapMode.Clamp;

    /// <summary>The depth buffer is a texture a shader can sample, not a renderbuffer; needs depth bits.</summary>
    public bool SampleableDepth { get; init; }

    public string Name { get; init; } = "";

    /// <summary>Throws when the descriptor cannot make a texture on this device.</summary>
    internal void Check()
    {
        Texture2D.CheckSize(Name, Width, Height);
        RenderTextureFormats.GlDepthFormat(DepthBits);
        if (SampleableDepth && DepthBits == 0)
            throw new ArgumentException($"Render texture \"{Name}\" has a sampleable depth buffer of 0 bits");
        if (!Device.SupportsRenderTextureFormat(Format))
            throw new NotSupportedException($"Render texture \"{Name}\": this device cannot render into {Format}");
    }
}

/// <summary>
/// A texture the GPU draws into. Plain C#: <see cref="Create"/> and <see cref="Release"/> only say whether the
/// backend should hold a GPU copy, which it makes lazily by object and <see cref="Texture.Version"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        descriptor.Check();
        Descriptor = descriptor;
        Name = descriptor.Name;
        FilterMode = descriptor.FilterMode;
        WrapMode = descriptor.WrapMode;
        if (descriptor.SampleableDepth || Format == RenderTextureFormat.Depth) DepthAttachment = new DepthAttachment(this);
    }

    public RenderTexture(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        : this(new RenderTextureDescriptor(width, height, format, depthBits))
    {
    }

    /// <summary>The default format: the shape scripts make one in.</summary>
    public RenderTexture(int width, int height, int depthBits)
        : this(new RenderTextureDescriptor(width, height, RenderTextureFormat.Default, depthBits))
    {
    }

    public RenderTextureDescriptor Descriptor { get; }

    public override int Width => Descriptor.Width;

    public override int Height => Descriptor.Height;

    /// <summary>The format allocated: <see cref="RenderTextureFormat.Default"/> resolved.</summary>
    public RenderTextureFormat Format => RenderTextureFormats.Resolve(Descriptor.Format);

    public int DepthBits => Descriptor.DepthBits;

    public bool SampleableDepth => Descriptor.SampleableDepth;

    /// <summary>
    /// The depth buffer as a texture a material samples (<see cref="Material.SetTexture(string, Texture)"/>): set
    /// for a sampleable depth buffer or a <see cref="RenderTextureFormat.Depth"/> texture, null otherwise.
    /// </summary>
    public DepthAttachment? DepthAttachment { get; }

    public bool IsCreated { get; private set; }

    /// <summary>Whether the next draw into it may skip keeping its old contents; the backend clears it when it draws.</summary>
    public bool ContentsDiscarded { get; internal set; }

    /// <summary>True while it is handed out by <see cref="GetTemporary(RenderTextureDescriptor)"/>.</summary>
    public bool IsTemporary => TextureState.Current.Pool.IsTaken(this);

    /// <summary>Asks for the GPU copy; a destroyed texture cannot be created again.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (!IsCreated)
        {
            IsCreated = true;
            Version++;
        }
        return true;
    }

    /// <summary>Gives up the GPU copy; <see cref="Create"/> makes a new one, contents lost.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        Version++;
    }

    /// <summary>Says the contents need not be kept: the next draw into it may start from anything.</summary>
    public void DiscardContents() => ContentsDiscarded = true;

    /// <summary>A created render texture of <paramref name="descriptor"/>, reusing a released one of the same descriptor.
    /// Give it back with <see cref="ReleaseTemporary"/>; whatever is still out at the end of the frame is taken back.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor) => TextureState.Current.Pool.Get(descriptor);

    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        GetTemporary(new RenderTextureDescriptor(width, height, format, depthBits));

    /// <summary>Returns a temporary to the pool; anything else (null, not a temporary, already returned) is ignored with a warning.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => TextureState.Current.Pool.Return(texture);

    internal static void EndFrame()
    {
        TextureState.Current.Pool.EndFrame();
        Graphics.EndFrame();
    }
}

/// <summary>
/// The depth buffer of a render texture, sampled as a texture: depth from 0 (near) to 1 (far) in red. It follows
/// its render texture's GPU copy; what was drawn into the render texture is what it samples.
/// </summary>
public sealed class DepthAttachment : Texture
{
    internal DepthAttachment(RenderTexture owner)
    {
        Owner = owner;
        Name = owner.Name + " depth";
        FilterMode = FilterMode.Point;
        WrapMode = TextureWrapMode.Clamp;
    }

    public RenderTexture Owner { get; }

    public override int Width => Owner.Width;

    public override int Height => Owner.Height;
}
