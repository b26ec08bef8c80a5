using Nimbo.Engine.UI;

namespace Nimbo.Shell.Scripting;

/// <summary>
/// A frame-by-frame picture animation that one or more UI images show in step. A plain object: its owner calls
/// <see cref="Update"/> once per frame.
/// </summary>
public sealed class Sticker
{
    private readonly List<Image> images = [];
    private readonly List<Sprite> sprites = [];
    private readonly List<float> frames = [];
    private float currentTime;
    private int currentFrame;
    private float constFrameTime;
    private float length;

    public int CurrentFrame => currentFrame;

    public float CurrentTime => currentTime;

    public IReadOnlyList<float> Frames => frames;

    public void AddImage(Image image) => images.Add(image);

    /// <summary>Above 0: every frame lasts this long. Set before adding frames.</summary>
    public void SetConstFrameTime(float frameTime) => constFrameTime = frameTime;

    public bool IsConstFrameTime => constFrameTime > 0;

    public void AddFrame(Sprite sprite, float frameTime)
    {
        if (IsConstFrameTime)
        {
            length += constFrameTime;
        }
        else
        {
            length += frameTime;
            frames.Add(length);
        }
        sprites.Add(sprite);
    }

    /// <summary>Advances by this frame's time step.</summary>
    public void Update() => Update(Nimbo.Engine.Core.GameTime.DeltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/>; skipped frames are skipped, not shown one by one.</summary>
    public void Update(float deltaTime)
    {
        if (sprites.Count == 0) return;
        currentTime += deltaTime;
        if (IsConstFrameTime)
        {
            if (currentTime <= constFrameTime) return;
            var n = (int)MathF.Floor(currentTime / constFrameTime);
            currentTime -= n * constFrameTime;
            currentFrame = (currentFrame + n) % sprites.Count;
            Show();
            return;
        }
        if (frames.Count == 0 || currentTime <= frames[Math.Min(currentFrame, frames.Count - 1)]) return;
        if (currentTime > length && length > 0) currentTime -= length * MathF.Floor(currentTime / length);
        var i = currentFrame;
        for (var k = 0; k < frames.Count; k++)
        {
            if (frames[k] > currentTime)
            {
                i = k;
                break;
            }
        }
        currentFrame = i % sprites.Count;
        Show();
    }

    /// <summary>Every image shows no picture; the lists and the clock are emptied.</summary>
    public void Clear()
    {
        foreach (var image in images)
            if (Nimbo.Engine.Core.EngineObject.IsAlive(image)) image.Sprite = null;
        images.Clear();
        sprites.Clear();
        frames.Clear();
        currentTime = 0;
        currentFrame = 0;
        constFrameTime = 0;
        length = 0;
    }

    /// <summary>Every image shows the picture of <paramref name="frame"/>.</summary>
    public void ShowFrame(int frame)
    {
        if (frame < 0 || frame >= sprites.Count) return;
        currentFrame = frame;
        Show();
    }

    private void Show()
    {
        var sprite = sprites[currentFrame];
        foreach (var image in images)
            if (Nimbo.Engine.Core.EngineObject.IsAlive(image)) image.Sprite = sprite;
    }
}
