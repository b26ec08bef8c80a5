using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Resources;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.Scripting;

/// <summary>Services for scripts that are awkward or slow to write in Lua.</summary>
public static partial class LuaUtils
{
    /// <summary>Side of the texture made before the picture is read (the picture's own size replaces it).</summary>
    internal const int PlaceholderSize = 70;

    /// <summary>
    /// A submit event, then a pointer click, each with a fresh record (click count 0), to the handlers on
    /// <paramref name="go"/> itself only.
    /// </summary>
    public static void ClickButton(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        EventSystem.Execute<ISubmitHandler>(go, new PointerEventData());
        EventSystem.Execute<IPointerClickHandler>(go, new PointerEventData());
    }

    /// <summary>
    /// Loads a scene by name: one the player registered or one of a loaded scene bundle. Without
    /// <paramref name="additive"/> the loaded scenes are unloaded first (kept objects stay), as a game
    /// changes levels; an unknown name is an error.
    /// </summary>
    public static void LoadScene(string name, bool additive)
    {
        ArgumentNullException.ThrowIfNull(name);
        World.Current.LoadScene(name, additive);
    }

    /// <summary>
    /// A sprite over the whole of an encoded picture. The engine reads PNG; other bytes leave the 70 x 70
    /// blank texture in place (with a warning) rather than failing the script.
    /// </summary>
    public static Sprite LoadWWWImage(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        TextureAsset texture;
        try
        {
            texture = new TextureAsset("WWWImage", bytes);
        }
        catch (InvalidDataException)
        {
            Log.Warning($"Nimbo.LuaUtils.LoadWWWImage: {bytes.Length} bytes are not a PNG picture; the sprite is blank");
            texture = new TextureAsset("WWWImage", BlankPng.Value);
        }
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height));
    }

    private static readonly Lazy<byte[]> BlankPng = new(() => PngEncoder.Blank(PlaceholderSize, PlaceholderSize));
}
