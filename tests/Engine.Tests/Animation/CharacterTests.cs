using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Tests.Rendering;

namespace Nimbo.Engine.Tests.Animation;

/// <summary>The waving figure from the content tool, headless: its file and the bone matrices its draws get.</summary>
public sealed class CharacterTests : RecordingPassTest
{
    private readonly CharacterScene _scene;

    public CharacterTests() => _scene = new CharacterScene();

    public override void Dispose()
    {
        _scene.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The rotation of a bone at a time, straight from the file's keys: slerp between two rotations about one axis
    /// turns the angle linearly; then mirrored into engine axes as the importer does, (x, −y, −z, w).
    /// </summary>
    private static Quaternion Expected(string clip, int bone, float time)
    {
        var channels = CharacterGltf.Clips.Single(c => c.Clip == clip).Channels;
        if (channels.FirstOrDefault(c => c.Bone == bone) is not { Times: not null } ch) return Quaternion.Identity;
        var t = time % ch.Times[^1];
        var k = 0;
        while (k + 2 < ch.Times.Length && ch.Times[k + 1] <= t) k++;
        var s = Math.Clamp((t - ch.Times[k]) / (ch.Times[k + 1] - ch.Times[k]), 0, 1);
        var degrees = ch.Degrees[k] + s * (ch.Degrees[k + 1] - ch.Degrees[k]);
        var q = Quaternion.CreateFromAxisAngle(ch.Axis, degrees * MathF.PI / 180);
        return new Quaternion(q.X, -q.Y, -q.Z, q.W);
    }

    [Theory]
    [InlineData("wave", 0.25f)]
    [InlineData("wave", 1.0f)]
    [InlineData("wave", 1.85f)]
    [InlineData("idle", 0.5f)]
    public void Each_draw_gets_the_bone_matrices_of_the_clip_at_the_time_the_step_reached(string clip, float time)
    {
        _scene.Player.Play(clip);
        _scene.Player[clip]!.Time = time - 0.1f;
        Process.World.Step(0.1f);
        Process.World.Render();

        // By hand: each bone's world matrix from the file's rest offsets and the keys, times its bind pose.
        var bones = CharacterGltf.Bones;
        var world = new Matrix4x4[bones.Length];
        for (var b = 0; b < bones.Length; b++)
        {
            var (_, parent, at) = bones[b];
            var offset = at - (parent < 0 ? Vector3.Zero : bones[parent].At);
            var local = Matrix4x4.CreateFromQuaternion(Expected(clip, b, time)) * Matrix4x4.CreateTranslation(-offset.X, offset.Y, offset.Z);
            world[b] = parent < 0 ? local : local * world[parent];
        }
        var drawn = (Matrix4x4[])Assert.Single(Drawing.Commands.OfType<UniformSet>(), u => u.Name == Skinning.MatricesName).Value;
        Assert.Equal(bones.Length, drawn.Length);
        for (var b = 0; b < bones.Length; b++)
        {
            var expected = Matrix4x4.CreateTranslation(bones[b].At.X, -bones[b].At.Y, -bones[b].At.Z) * world[b];
            for (var i = 0; i < 16; i++)
                Assert.True(MathF.Abs(expected[i / 4, i % 4] - drawn[b][i / 4, i % 4]) < 1e-4f, $"{bones[b].Name} at {time}: expected {expected}, drawn {drawn[b]}");
        }
    }

    [Fact]
    public void Two_times_of_the_wave_draw_different_matrices_and_the_cross_fade_to_idle_returns_them_to_the_idle_pose()
    {
        Matrix4x4 Forearm()
        {
            Process.World.Render();
            return ((Matrix4x4[])Drawing.Commands.OfType<UniformSet>().Last(u => u.Name == Skinning.MatricesName).Value)[7];
        }

        _scene.Pose("wave", 0.25f);
        var early = Forearm();
        _scene.Pose("wave", 1.0f);
        var late = Forearm();
        Assert.True(Vector3.Distance(early.Translation, late.Translation) > 0.3f, $"{early.Translation} and {late.Translation}");

        Assert.True(_scene.Player.CrossFade("idle", 0.3f));
        for (var i = 0; i < 4; i++) Process.World.Step(0.1f);
        Assert.False(_scene.Player.IsPlaying("wave"));
        var idle = _scene.Player["idle"]!.Time;
        var back = Forearm();
        _scene.Pose("idle", idle);
        Assert.Equal(Forearm(), back);
    }
}

/// <summary>The fixture file beside its generator (NIMBO_UPDATE_CHARACTER=1 rewrites it).</summary>
public sealed class CharacterFileTests
{
    [Fact]
    public void The_stored_gltf_file_is_what_its_generator_writes()
    {
        var file = Repo.Path("tests", "Engine.Tests", "Animation", "CharacterContent", "models", "character.gltf");
        var text = CharacterGltf.Write();
        if (Environment.GetEnvironmentVariable("NIMBO_UPDATE_CHARACTER") == "1") File.WriteAllText(file, text);
        Assert.Equal(text, File.ReadAllText(file));
    }
}
