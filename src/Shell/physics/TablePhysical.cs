using Nimbo.Engine.Core;
using Nimbo.Engine.Lua;

namespace Nimbo.Shell.Physics;

/// <summary>Tags a physics object with the script table it stands for, so triggers can hand it to scripts.</summary>
public sealed class TablePhysical : Component
{
    public string? Tag { get; set; }

    public LuaTable? Table { get; set; }

    // The handle goes with the object; the collector releases it on the runtime's thread.
    protected override void OnDestroy() => Table = null;
}
