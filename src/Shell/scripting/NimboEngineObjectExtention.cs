using Nimbo.Engine.Core;

namespace Nimbo.Shell.Scripting;

/// <summary>
/// The missing-object test for the shell's own code, the same test the script binding gives every engine
/// object as <c>obj:IsNull()</c>. Animation states are engine objects too, so one form covers them.
/// </summary>
public static class NimboEngineObjectExtention
{
    /// <summary>True when <paramref name="o"/> is null or has been destroyed (a queued destruction counts once it has run).</summary>
    public static bool IsNull(this EngineObject? o) => !EngineObject.IsAlive(o);
}
