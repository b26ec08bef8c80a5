/*
 * Runs a scale loop in which creation starts the growing tween and the completion of each tween
 * starts the opposite one.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Tweening;

namespace Nimbo.Shell.Scripting;

/// <summary>Pulses its object endlessly between full and half size, 0.7 s each way.</summary>
public sealed class TwynScale : Component
{
    private const float Half = 0.7f;

    protected override void OnCreate() => PlayNnlarge();

    public void PlayNnlarge()
    {
        if (!IsAlive(this)) return;
        Tweens.Scale(Transform, Vector3.One, Half).OnComplete(PlayNarow);
    }

    public void PlayNarow()
    {
        // A destroyed component starts no further tween, which ends the cycle.
        if (!IsAlive(this)) return;
        Tweens.Scale(Transform, new Vector3(0.5f, 0.5f, 1f), Half).OnComplete(PlayNnlarge);
    }
}
