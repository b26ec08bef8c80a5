using Nimbo.Engine.Audio;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Java;
using Nimbo.Engine.Lua;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Storage;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Core;

// The engine's services: what the static façades (Log, AppFolders, Preferences, Device, FontLibrary,
// GlyphAtlas, Microphone, Shader, Texture, the registries, Layers, JavaBridge) keep for the process. A fresh instance holds
// the defaults; nothing here may log or read Current while it is being made, since Current is not set yet.
public sealed partial class EngineProcess
{
    internal readonly LogState LogState = new();
    internal readonly AppFoldersState AppFoldersState = new();
    internal readonly PreferencesState PreferencesState = new();
    internal readonly DeviceState DeviceState = new();
    internal readonly FontLibraryState FontLibraryState = new();
    // New pages, new page versions: the window's copies of the old pages are never taken for these.
    internal readonly GlyphAtlasState GlyphAtlasState = new();
    internal readonly MicrophoneState MicrophoneState = new();
    // Shaders found by name, global keywords, property ids and global property values.
    internal readonly ShaderState ShaderState = new();
    // The anisotropic switch, built-in textures and the temporary render-texture pool.
    internal readonly TextureState TextureState = new();
    // Enabled renderers for the camera pass, and the sorting layer names.
    internal readonly RendererRegistry Renderers = new();
    // Files the host keeps out of reach of file:// requests.
    internal readonly List<Func<string?>> WebFileAccessState = [];

    // Registries the composition root fills at start.
    internal readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);
    internal Func<string, Type, object?>[] AssetResolverList = [];
    internal readonly ScriptClassRegistry ScriptClasses = new();
    internal readonly string[] LayerNames = Layers.Build(Layers.DefaultNamed);

    // Any thread may look a Java class up.
    internal volatile IJavaHost JavaHost = NoJavaHost.Instance;

    // The most recently enabled event system, and the order canvases were first enabled in.
    internal EventSystem? CurrentEventSystem;
    internal int CanvasSequence;

    // Recordings first (they may log), the log file last so that everything released before it is still written.
    partial void ReleaseServices()
    {
        MicrophoneState.Release();
        PreferencesState.Release();
        LogState.Release();
    }
}
