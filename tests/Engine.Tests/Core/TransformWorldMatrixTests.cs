/*
 * Checks Transform.LocalToWorld against a matrix rebuilt on the spot from local values. The
 * constructor builds the chain Top, Middle, Leaf and a separate Other. The theory reads matrices,
 * applies one named change, then compares a second read with Fresh, which keeps nothing between
 * calls.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.Core;

/// <summary>The kept world matrix: after it has been read, every kind of change above or at a transform shows in it.</summary>
public sealed class TransformWorldMatrixTests : HeadlessWorld
{
    private readonly Transform _top, _middle, _leaf, _other;

    public TransformWorldMatrixTests()
    {
        (_top, _middle, _leaf, _other) = (Made("Top"), Made("Middle"), Made("Leaf"), Made("Other"));
        _middle.SetParent(_top, false);
        _leaf.SetParent(_middle, false);
        _top.LocalPosition = new Vector3(1, 2, 3);
        _middle.LocalEulerAngles = new Vector3(10, 20, 30);
        _leaf.LocalPosition = new Vector3(0, 1, 0);
        _other.LocalPosition = new Vector3(-5, 0, 0);
        _other.LocalScale = new Vector3(2, 2, 2);
    }

    private static Transform Made(string name) => new SceneObject(name).Transform;

    /// <summary>
    /// Scale, rotation, translation in that order, because System.Numerics multiplies row vectors
    /// from the left.
    /// </summary>
    private static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    private static Matrix4x4 Fresh(Transform t) => t.Parent is null ? Local(t) : Local(t) * Fresh(t.Parent);

    /// <summary>
    /// Each name must match a case in the switch below; an unmatched one would change nothing and
    /// still pass.
    /// </summary>
    public static TheoryData<string> Changes() =>
        ["top moved", "top scaled", "middle turned", "middle turned by euler", "leaf placed in the world", "middle moved under other", "middle taken to the root", "leaf rotated"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_read_shows_in_the_next_read(string change)
    {
        // These first reads matter: without them the later read could be the first computation and
        // would prove nothing about stale values.
        _ = _leaf.LocalToWorld;
        _ = _other.LocalToWorld;
        switch (change)
        {
            case "top moved": _top.LocalPosition = new Vector3(4, 0, -1); break;
            case "top scaled": _top.LocalScale = new Vector3(1, 3, 1); break;
            case "middle turned": _middle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1); break;
            case "middle turned by euler": _middle.LocalEulerAngles = new Vector3(0, 0, 90); break;
            // The expected matrix comes from the resulting local values, so this checks that both
            // agree, not that Leaf lands on (7, 7, 7).
            case "leaf placed in the world": _leaf.Position = new Vector3(7, 7, 7); break;
            case "middle moved under other": _middle.SetParent(_other, keepWorld: false); break;
            case "middle taken to the root": _middle.SetParent(null, keepWorld: false); break;
            case "leaf rotated": _leaf.Rotate(new Vector3(0, 45, 0)); break;
        }

        var expected = Fresh(_leaf);
        var actual = _leaf.LocalToWorld;
        // Walks row by row: i = 6 is row 1, column 2.
        for (var i = 0; i < 16; i++)
            Assert.True(MathF.Abs(expected[i / 4, i % 4] - actual[i / 4, i % 4]) < 1e-5f, $"{change}: expected {expected}, got {actual}");
        Assert.True(Vector3.Distance(Fresh(_middle).Translation, _middle.LocalToWorld.Translation) < 1e-5f, change);
    }
}
