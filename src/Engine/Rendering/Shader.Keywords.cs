/*
 * Switches keywords in the process's shared set under the state's lock, and counts each change in
 * a version that GlobalBits compares to know when a shader's cached bits are stale.
 */
namespace Nimbo.Engine.Rendering;

// Global keywords: on for every shader that declares them, combined with each material's own.
public sealed partial class Shader
{
    public static void EnableKeyword(string keyword) => SetGlobalKeyword(keyword, true);

    public static void DisableKeyword(string keyword) => SetGlobalKeyword(keyword, false);

    public static bool IsKeywordEnabled(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        var state = State;
        lock (state.Gate) return state.GlobalKeywords.Contains(keyword);
    }

    private static void SetGlobalKeyword(string keyword, bool on)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        var state = State;
        // Add and Remove return false when nothing changes, so enabling a keyword twice raises the
        // version once and cached bits stay valid.
        lock (state.Gate)
            if (on ? state.GlobalKeywords.Add(keyword) : state.GlobalKeywords.Remove(keyword))
                state.GlobalKeywordVersion++;
    }
}
