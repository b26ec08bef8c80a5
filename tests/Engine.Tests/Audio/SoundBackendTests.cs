/*
 * Runs the same checks against the silent and the raylib sound backend. InstalledSound swaps a
 * backend into EngineProcess.Current.Sound for the length of a using block, and the clip and
 * source code then reaches it through there. A test's using block ends before xunit disposes the
 * class, so the earlier backend is back before the world goes away.
 */
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Tests.Core;

namespace Nimbo.Engine.Tests.Audio;

/// <summary>Installs a sound backend for one test and puts the one before back (the installed one is disposed).</summary>
public sealed class InstalledSound : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old backend before it
    /// is replaced.
    /// </summary>
    private readonly ISoundBackend _previous = EngineProcess.Current.Sound;

    public InstalledSound(ISoundBackend sound)
    {
        Sound = sound;
        EngineProcess.Current.Sound = sound;
    }

    public ISoundBackend Sound { get; }

    public void Dispose()
    {
        // Puts the old backend back only if this one is still installed, so one set in the
        // meantime is not overwritten. Restoring comes before disposing, so the engine is not left
        // holding a disposed backend.
        if (ReferenceEquals(EngineProcess.Current.Sound, Sound)) EngineProcess.Current.Sound = _previous;
        Sound.Dispose();
    }
}

/// <summary>The silent backend tests run on by default, and the raylib one the player installs.</summary>
public sealed class SoundBackendTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The differing messages show which decoder was asked; only the start of each is compared.
    /// </summary>
    public static TheoryData<string, string> Decoders => new()
    {
        { "silent", "\"junk\": OGG needs the raylib library" },
        { "raylib", "\"junk\" is neither a WAV nor an OGG file" },
    };

    [Theory]
    [MemberData(nameof(Decoders))]
    public void Bytes_that_are_no_wav_go_to_the_backend_decoder(string backend, string message)
    {
        using var sound = new InstalledSound(backend == "raylib" ? new RaylibSound() : new SilentSound());

        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("junk", "not a sound at all"u8.ToArray()));

        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("raylib")]
    public void Without_a_device_either_backend_keeps_the_silent_timeline(string backend)
    {
        using var sound = new InstalledSound(backend == "raylib" ? new RaylibSound() : new SilentSound());
        Assert.False(sound.Sound.EnsureOpen(), "this machine has a playback device; this test expects none");
        // 5000 frames at 20000 Hz last 0.25 s: still playing after two steps of 0.1 s, over after
        // the third.
        var clip = AudioClip.Create("tone", 5000, 1, 20000, false);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;

        source.Play();
        _world.Steps(2);
        Assert.True(source.IsPlaying);
        _world.Steps(1);
        Assert.False(source.IsPlaying);
        Assert.Empty(_world.Problems);
    }
}
