using Nimbo.Engine.Navigation;

namespace Nimbo.Engine.Core;

// The navigation mesh queries use.
public sealed partial class EngineProcess
{
    internal NavigationMesh? ActiveNavigationMesh;
}
