using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>Where in a camera's drawing its attached command lists run.</summary>
public enum CameraEvent
{
    /// <summary>After the opaque queue and the projectors, before the transparent queue.</summary>
    BeforeTransparentObjects,

    /// <summary>After the image effects, when the camera's image is final.</summary>
    AfterEverything,
}

public enum CommandKind
{
    /// <summary>Takes a pooled texture for <see cref="Command.PropertyId"/>.</summary>
    GetTemporary,

    /// <summary>Copies the camera's current target into the temporary of <see cref="Command.PropertyId"/>.</summary>
    CopyCurrentTarget,

    /// <summary>Makes the temporary of <see cref="Command.PropertyId"/> the global texture <see cref="Command.GlobalId"/>.</summary>
    SetGlobalTexture,

    /// <summary>Gives the temporary of <see cref="Command.PropertyId"/> back to the pool.</summary>
    ReleaseTemporary,
}

/// <summary>
/// One recorded step. Sizes above zero are pixels; −1 is the camera's pixel size, −2 half of it, −n a n-th of it
/// (whole pixels, at least one).
/// </summary>
public readonly record struct Command(CommandKind Kind, int PropertyId, int Width = 0, int Height = 0,
    FilterMode Filter = FilterMode.Bilinear, RenderTextureFormat Format = RenderTextureFormat.Default, int GlobalId = 0)
{
    /// <summary>The temporary's size for a camera of <paramref name="cameraWidth"/> × <paramref name="cameraHeight"/> pixels.</summary>
    public (int Width, int Height) SizeFor(int cameraWidth, int cameraHeight) =>
        (Resolve(Width, cameraWidth), Resolve(Height, cameraHeight));

    private static int Resolve(int size, int camera) => size > 0 ? size : Math.Max(1, camera / Math.Max(1, -size));

    /// <summary>What the pool is asked for: no depth buffer, clamped, named after the property.</summary>
    public RenderTextureDescriptor DescriptorFor(int cameraWidth, int cameraHeight)
    {
        var (w, h) = SizeFor(cameraWidth, cameraHeight);
        return new RenderTextureDescriptor(w, h, Format, 0)
        {
            FilterMode = Filter,
            Name = Shader.PropertyName(PropertyId) ?? "",
        };
    }
}

/// <summary>
/// A named, recorded list of rendering steps that a camera runs at an event (<see cref="Camera.AddCommandList"/>).
/// Recording only stores; the camera pass carries the steps out, in order, each time the camera renders.
/// </summary>
public sealed class CommandList
{
    private readonly List<Command> _commands = new();

    public CommandList(string name = "") => Name = name ?? "";

    public string Name { get; set; }

    public int Count => _commands.Count;

    /// <summary>Counts changes, so a pass that prepared the list can tell it was re-recorded.</summary>
    public int Version { get; private set; }

    /// <summary>The recorded steps, in order, for the pass.</summary>
    internal IReadOnlyList<Command> Commands => _commands;

    public Command this[int index] => _commands[index];

    public void GetTemporaryRT(int propertyId, int width, int height, FilterMode filter = FilterMode.Bilinear,
        RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width == 0 || height == 0) throw new ArgumentOutOfRangeException(width == 0 ? nameof(width) : nameof(height), "Size 0: give pixels, or −1 for the camera's size, −2 for half");
        Add(new Command(CommandKind.GetTemporary, propertyId, width, height, filter, format));
    }

    public void CopyCurrentTarget(int propertyId) => Add(new Command(CommandKind.CopyCurrentTarget, propertyId));

    public void SetGlobalTexture(string name, int propertyId) => SetGlobalTexture(Shader.PropertyToID(name), propertyId);

    public void SetGlobalTexture(int globalId, int propertyId) =>
        Add(new Command(CommandKind.SetGlobalTexture, propertyId, GlobalId: globalId));

    public void ReleaseTemporaryRT(int propertyId) => Add(new Command(CommandKind.ReleaseTemporary, propertyId));

    public void Clear()
    {
        if (_commands.Count == 0) return;
        _commands.Clear();
        Version++;
    }

    private void Add(Command command)
    {
        _commands.Add(command);
        Version++;
    }

    public override string ToString() => Name;
}
