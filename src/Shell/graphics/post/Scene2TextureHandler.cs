namespace Nimbo.Shell.Graphics.Post;

/// <summary>The screen copy, shared by everyone who needs it; taken and given back by count.</summary>
public sealed class Scene2TextureHandler
{
    private static Scene2TextureHandler? _instance;

    public static Scene2TextureHandler Instance => _instance ??= new Scene2TextureHandler();

    public int RefCount { get; private set; }

    public void Use() => RefCount++;

    public void Unuse()
    {
        if (RefCount > 0) RefCount--;
    }
}
