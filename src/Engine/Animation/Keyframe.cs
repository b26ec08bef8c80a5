namespace Nimbo.Engine.Animation;

/// <summary>
/// One key of a curve: a value at a time with the slopes (value per second) arriving and leaving.
/// An infinite tangent holds the value until the next key (a step).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// What a curve does outside its keys, and what a clip's state does at its end (docs/animation.md, "Wrap modes").
/// On a curve, <see cref="Once"/> (= <see cref="Clamp"/>) and <see cref="ClampForever"/> both hold the end key's
/// value; on a playing state, once stops the state at the end and rewinds it to 0, clamp forever keeps it playing
/// on its last pose.
/// </summary>
public enum WrapMode
{
    /// <summary>A state's default is its clip's; a clip's default is <see cref="Once"/>.</summary>
    Default = 0,
    Once = 1,
    Clamp = Once,
    Loop = 2,
    PingPong = 3,
    ClampForever = 4,
}
