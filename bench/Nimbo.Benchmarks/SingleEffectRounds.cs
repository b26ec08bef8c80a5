namespace Nimbo.Benchmarks;

/// <summary>
/// The single-purpose effects on the lit scene, 1280 × 720, whole frames with a GPU finish: sun shafts, bloom,
/// radial blur and vignetting one after the other, and each alone, against the plain scene frame. An effect's
/// cost is its frame less the plain one. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds SingleEffectRounds
/// </summary>
public sealed class SingleEffectRounds : IPairedBenchmarks
{
    private readonly PostScene _scene = PostScene.Open("single effect benchmark");

    public IEnumerable<Pair> Pairs()
    {
        var (shafts, bloom, radialBlur, vignetting) = _scene.AddSingleEffects();
        var frames = TimeSpan.FromMilliseconds(150);
        Pair Against(string name, params Nimbo.Engine.Rendering.ImageEffect[] on) =>
            new(name, "the plain scene frame", n =>
            {
                _scene.Only();
                _scene.Frames(n);
            }, n =>
            {
                _scene.Only(on);
                _scene.Frames(n);
            }, Target: 8) { RoundTime = frames, RoundCount = 31 };

        yield return Against("sun shafts, bloom, radial blur and vignetting, one after the other", shafts, bloom, radialBlur, vignetting);
        yield return Against("sun shafts alone", shafts);
        yield return Against("bloom alone", bloom);
        yield return Against("radial blur alone", radialBlur);
        yield return Against("vignetting alone", vignetting);
    }

    public void Dispose() => _scene.Dispose();
}
