using Nimbo.Engine.Bundles;

namespace Nimbo.Engine.Core;

// What the built-in resources and the asset bundles keep for the process.
public sealed partial class EngineProcess
{
    // Built-in resources read once, by kind and file.
    internal readonly Dictionary<(Type, string), object> BuiltinResourceCache = new();

    // Open scene bundles, offered by name to the world that was current when the first of them opened.
    internal readonly List<Bundle> SceneBundles = new();
    internal World? SceneBundleWorld;
}
