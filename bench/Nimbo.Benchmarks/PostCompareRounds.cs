using Nimbo.Shell.Graphics.Post;

namespace Nimbo.Benchmarks;

/// <summary>
/// The combined post effect with sun shafts, bloom, radial blur and vignetting on, against the same four as
/// single-purpose effects one after the other, on the same lit scene, 1280 × 720, whole frames with a GPU
/// finish. Target: the combined one at most 0.8× their total. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds PostCompareRounds
/// </summary>
public sealed class PostCompareRounds : IPairedBenchmarks
{
    private readonly PostScene _scene = PostScene.Open("combined against single effects");

    public IEnumerable<Pair> Pairs()
    {
        var (shafts, bloom, radialBlur, vignetting) = _scene.AddSingleEffects();
        var o = _scene.Camera.SceneObject;
        // As scene data brings it: configured with the four effects, then woken.
        o.SetActive(false);
        var combined = o.AddComponent<ZRPostEffect>();
        combined._sunTransform = _scene.Scene.Sun;
        combined._sunShaftsEnabled = combined._bloomEnabled = combined._radialBlurEnabled = combined._vignettingEnabled = true;
        // The single-purpose bloom's intensity, so both draw a bloom.
        combined._bloomIntensity = 1;
        o.SetActive(true);
        _scene.Frames(2);
        yield return new Pair("the combined effect: sun shafts, bloom, radial blur, vignetting", "the same four single-purpose effects one after the other",
            n =>
            {
                _scene.Only(shafts, bloom, radialBlur, vignetting);
                _scene.Frames(n);
            }, n =>
            {
                _scene.Only(combined);
                _scene.Frames(n);
            }, Target: 0.8) { RoundTime = TimeSpan.FromMilliseconds(150), RoundCount = 31 };
    }

    public void Dispose() => _scene.Dispose();
}
