using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;

namespace Nimbo.Shell.Scripting;

public static partial class LuaUtils
{
    /// <summary>
    /// The state of the clip named <paramref name="name"/> in <paramref name="animation"/>, or null when it has no
    /// such clip. A destroyed player has none: its states went with it.
    /// </summary>
    public static AnimationState? GetAnimatorState(AnimationPlayer animation, string name)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return EngineObject.IsAlive(animation) ? animation.GetState(name ?? "") : null;
    }
}
