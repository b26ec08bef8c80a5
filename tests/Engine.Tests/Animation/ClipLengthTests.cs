/*
 * Reads Length after each step in a chain of edits to one clip, so a value left over from an
 * earlier read would show up as a wrong number.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.Animation;

/// <summary>A clip's kept length follows its curves and their keys after it has been read.</summary>
public sealed class ClipLengthTests : HeadlessWorld
{
    [Fact]
    public void The_length_follows_key_and_curve_changes_after_a_read()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        var clip = new AnimationClip("c");
        clip.SetCurve("A", AnimatedProperty.LocalPositionX, curve);
        Assert.Equal(1f, clip.Length);

        curve.AddKey(2.5f, 0);
        Assert.Equal(2.5f, clip.Length);
        // Index 2 is the key just added at 2.5, which still sorts last at 1.5.
        curve.MoveKey(2, new Keyframe(1.5f, 0));
        Assert.Equal(1.5f, clip.Length);
        curve.RemoveKey(2);
        Assert.Equal(1f, clip.Length);
        // The longest curve decides: 3 here against 1.
        clip.SetRotation("B", new RotationCurve([0, 3], [Quaternion.Identity, Quaternion.Identity]));
        Assert.Equal(3f, clip.Length);
        clip.ClearCurves();
        Assert.Equal(0f, clip.Length);
        clip.Length = 4;
        Assert.Equal(4f, clip.Length);
    }
}
