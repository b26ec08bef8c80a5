using System.Collections;

namespace Nimbo.Engine.Core;

/// <summary>
/// Runs routines that belong to no scene object of the game (web requests, downloads, update fetches), so
/// a subsystem need not borrow a manager component to host them. Its host object sits in no loaded scene:
/// scene loads, messages and searches never see it. Its routines run until they end, are stopped, or the
/// world shuts down.
/// </summary>
public sealed class RoutineHost
{
    /// <summary>The name routine failures are logged under.</summary>
    public const string ObjectName = "RoutineHost";

    private readonly Component _host;

    internal RoutineHost(World world)
    {
        var obj = new SceneObject(ObjectName, world, new Scene(ObjectName, kept: true));
        _host = world.AddComponent(obj, new HostComponent());
    }

    /// <summary>Starts a routine; it runs to its first wait before this returns.</summary>
    public Routine Start(IEnumerator body) => _host.StartRoutine(body);

    public void Stop(Routine? routine) => _host.StopRoutine(routine);

    internal void Shutdown(World world) => world.DestroyNow(_host.SceneObject);

    private sealed class HostComponent : Component;
}
