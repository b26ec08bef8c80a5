/*
 * Checks what a particle system emits, moves, colours and kills by comparing its counts and
 * particle values with figures worked out by hand. Emitter builds a quiet system, and each test
 * switches on just what it examines. Time then moves in one of two ways: through frames of a
 * headless world, or through Simulate, which steps one system directly and leaves it paused.
 * Simulate starts over from time zero unless restart is false, so tests that add time to an
 * earlier call pass that flag. Particles copies the live particles out for inspection.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>Emission, lifetimes, shapes, spaces and control of particle systems, stepped headless.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so no time or particles carry over. A
    /// quarter second is exact in binary, so sums of frames land exactly on times such as 0.5 and
    /// 1.
    /// </summary>
    private readonly HeadlessWorld _process = new(step: 0.25f);

    public void Dispose() => _process.Dispose();

    /// <summary>A system that emits only what a test asks for: no rate, no speed, no gravity, long lives.</summary>
    private static ParticleSystem Emitter(string name = "Sparks", Action<ParticleSystem>? setup = null)
    {
        var o = new SceneObject(name);
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        ps.StartLifetime = 100;
        ps.ShapeType = ParticleShapeType.Point;
        // With the automatic seed off, the fixed one makes the random draws the same in each run.
        ps.AutoRandomSeed = false;
        ps.Seed = 7;
        // Runs last so that a test can override the defaults above, and before any frame, so the
        // first step already sees the test's settings.
        setup?.Invoke(ps);
        return ps;
    }

    private static Particle[] Particles(ParticleSystem ps)
    {
        // Sized by the live count, so the array has no empty tail that an assertion could mistake
        // for particles.
        var all = new Particle[ps.ParticleCount];
        ps.GetParticles(all);
        return all;
    }

    /// <summary>
    /// The fraction left by a frame must carry over: 10 a second at 0.25 s is 2.5 a frame, which
    /// gives 15 after six frames, where cutting each frame to whole particles would give 12. In the
    /// third row 6 × 0.75 is 4.5, so 4 are out.
    /// </summary>
    [Theory]
    // Particles a second, frame time, frames: the running total is the whole part of rate × time.
    [InlineData(8f, 0.125f, 4, 4)]
    [InlineData(10f, 0.25f, 6, 15)]
    [InlineData(6f, 0.25f, 3, 4)]
    [InlineData(100f, 0.0625f, 16, 100)]
    public void A_rate_emits_its_count_over_stepped_frames(float rate, float step, int frames, int expected)
    {
        // The frame time differs by row, so the shared world does not fit. This one must exist
        // before Emitter runs, since the new scene object is not told which world to join.
        using var process = new HeadlessWorld(step);
        var ps = Emitter(setup: p => p.RateOverTime = rate);
        process.Steps(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    /// <summary>
    /// A frame includes its start time and leaves out its end. The second frame covers 0.25 to 0.5
    /// and still shows 5; the third starts at 0.5 and brings 8. When looping, the fifth frame
    /// starts the next round at 1.0 and adds 5 for 13, and the seventh adds 3 for 16.
    /// </summary>
    [Theory]
    // Bursts at 0 (5) and 0.5 (3) in a loop of one second, frames of 0.25 s.
    [InlineData(true, new[] { 5, 5, 8, 8, 13, 13, 16 })]
    [InlineData(false, new[] { 5, 5, 8, 8, 8, 8, 8 })]
    public void Bursts_fire_at_their_times_in_every_loop(bool looping, int[] counts)
    {
        var ps = Emitter(setup: p =>
        {
            p.Duration = 1;
            p.Looping = looping;
            p.Bursts = [new ParticleBurst(0, 5), new ParticleBurst(0.5f, 3)];
        });
        var seen = new List<int>();
        for (var i = 0; i < counts.Length; i++)
        {
            _process.Frame();
            seen.Add(ps.ParticleCount);
        }
        Assert.Equal(counts, seen);
        // A finished run with live particles still plays until they are gone.
        Assert.True(ps.IsPlaying);
        // Emitting ends with the duration when the system does not loop, while playing goes on
        // because the particles live 100 seconds.
        Assert.Equal(looping, ps.IsEmitting);
    }

    [Fact]
    public void A_start_delay_holds_back_the_first_emission()
    {
        var ps = Emitter(setup: p =>
        {
            p.StartDelay = 0.5f;
            p.Bursts = [new ParticleBurst(0, 2)];
        });
        // Two frames cover 0 to 0.5, just short of the delay's end. The burst at 0 counts from
        // that end, so it falls in the third frame; the system reports itself as playing while it
        // waits.
        _process.Steps(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        _process.Frame();
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_a_finished_run_stops_playing()
    {
        // The run ends at 0.5 but its particles last until 1.0, so playing can only end once both
        // are over. A particle whose age equals its lifetime is already dead.
        var ps = Emitter(setup: p =>
        {
            p.StartLifetime = 1;
            p.Looping = false;
            p.Duration = 0.5f;
            p.Bursts = [new ParticleBurst(0, 4)];
        });
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            _process.Frame();
            counts.Add(ps.ParticleCount);
        }
        // Born at 0: ages 0.25, 0.5, 0.75, then 1.0, their lifetime.
        Assert.Equal([4, 4, 4, 0], counts);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Random_lifetimes_each_end_at_their_own_value()
    {
        var ps = Emitter(setup: p =>
        {
            p.StartLifetime = new ParticleValue(0.5f, 1.5f);
            p.Bursts = [new ParticleBurst(0, 200)];
        });
        // The step is far shorter than the least lifetime of 0.5, so the 200 lifetimes are read
        // before any particle can die.
        ps.Simulate(0.01f);
        var lifetimes = Particles(ps).Select(x => x.Lifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.5f, 1.5f));
        // Here t is the age before the step and t + 0.1 the age after it. The last pass ends at
        // about 1.61, beyond the longest lifetime of 1.5, so none may be left.
        for (var t = 0.01f; t < 1.6f; t += 0.1f)
        {
            ps.Simulate(0.1f, restart: false);
            var age = t + 0.1f;
            // Repeated float additions drift, so a particle within a thousandth of its end may
            // count as either alive or dead. The two counts bound the result instead of fixing it.
            Assert.InRange(ps.ParticleCount, lifetimes.Count(l => l > age + 1e-3f), lifetimes.Count(l => l > age - 1e-3f));
            Assert.All(Particles(ps), x => Assert.True(x.Age < x.Lifetime));
        }
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_follow_the_gradient_and_curve()
    {
        var ps = Emitter(setup: p =>
        {
            p.StartLifetime = 2;
            p.StartSize = 2;
            p.StartColor = new Color(1, 1, 1, 0.5f);
            p.ColorOverLifetime = ParticleGradient.Linear(new Color(1, 0, 0), new Color(0, 0, 1));
            p.SizeOverLifetime = new ParticleCurve((0, 1), (0.5f, 0.25f), (1, 0));
            p.Bursts = [new ParticleBurst(0, 1)];
        });
        ps.Simulate(1);
        var p = Assert.Single(Particles(ps));
        Assert.Equal(1, p.Age, 1e-5f);
        // Half life: halfway between red and blue, times the start colour; the curve's key at 0.5 times 2.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), p.Color);
        Assert.Equal(0.5f, p.Size, 1e-5f);
        // Age 1.5 of 2 is 0.75 of the life, halfway between the keys (0.5, 0.25) and (1, 0). The
        // curve gives 0.125, and times the start size of 2 that is 0.25.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(0.25f, Assert.Single(Particles(ps)).Size, 1e-5f);
    }

    [Theory]
    // Keys given out of order: (0.2, 1), (0.6, 3), (0.6, 5) a step, (1, 1).
    [InlineData(-1f, 1f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.4f, 2f)]
    [InlineData(0.6f, 5f)]
    [InlineData(0.8f, 3f)]
    [InlineData(2f, 1f)]
    public void A_curve_is_linear_between_keys_held_outside_them_and_steps_at_a_shared_time(float t, float expected)
    {
        // Keys are ordered by time, and two at the same time keep the order they were given in, so
        // at 0.6 the later one, 5, wins. From below, 0.4 lies halfway between 1 and 3 and gives 2;
        // from above, 0.8 lies halfway between 5 and 1 and gives 3.
        var curve = new ParticleCurve((0.6f, 3), (1, 1), (0.2f, 1), (0.6f, 5));
        Assert.Equal(expected, curve.Evaluate(t), 1e-5f);
        // The same keys in the red channel must give the same numbers, which also shows that a
        // gradient does not clamp colours to 1.
        var gradient = new ParticleGradient((0.6f, new Color(3, 0, 0)), (1, new Color(1, 0, 0)), (0.2f, new Color(1, 0, 0)), (0.6f, new Color(5, 0, 0)));
        Assert.Equal(expected, gradient.Evaluate(t).R, 1e-5f);
    }

    public static TheoryData<ParticleShapeType> Shapes => new() { ParticleShapeType.Point, ParticleShapeType.Sphere, ParticleShapeType.Cone, ParticleShapeType.Box };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_put_particles_where_they_say_and_aim_them_as_they_say(ParticleShapeType shape)
    {
        var ps = Emitter(setup: p =>
        {
            p.ShapeType = shape;
            p.ShapeRadius = 2;
            p.ShapeAngle = 30;
            p.ShapeBoxSize = new Vector3(1, 2, 3);
            p.StartSpeed = 1;
            p.Bursts = [new ParticleBurst(0, 500)];
        });
        // At speed 1 a millionth of a second moves a particle by a millionth of a unit, so the
        // positions and velocities read here are in effect those at birth.
        ps.Simulate(1e-6f);
        var all = Particles(ps);
        Assert.Equal(500, all.Length);
        // The speed is 1, so Velocity.Z is the cosine of the angle to +Z. Staying within 30° means
        // staying at or above 0.866, less a rounding margin.
        var cosLimit = MathF.Cos(30 * MathF.PI / 180) - 1e-5f;
        foreach (var p in all)
        {
            Assert.Equal(1, p.Velocity.Length(), 1e-4f);
            switch (shape)
            {
                case ParticleShapeType.Point:
                    Assert.True(p.Position.Length() < 1e-4f);
                    break;
                case ParticleShapeType.Sphere:
                    Assert.True(p.Position.Length() <= 2 + 1e-4f);
                    // Outward from the centre.
                    Assert.True(Vector3.Dot(p.Position, p.Velocity) >= -1e-5f);
                    break;
                // The cone's particles start on a flat disc of the shape's radius at z = 0; the
                // angle limits only their direction.
                case ParticleShapeType.Cone:
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2 + 1e-4f);
                    Assert.True(MathF.Abs(p.Position.Z) < 1e-4f);
                    Assert.True(p.Velocity.Z >= cosLimit, $"{p.Velocity} leaves the 30° cone");
                    break;
                // The box size is a full edge length, so the limits are half of (1, 2, 3). The
                // direction is the same for the whole box.
                case ParticleShapeType.Box:
                    Assert.True(MathF.Abs(p.Position.X) <= 0.5f && MathF.Abs(p.Position.Y) <= 1 && MathF.Abs(p.Position.Z) <= 1.5f, $"{p.Position}");
                    Assert.Equal(Vector3.UnitZ, p.Velocity);
                    break;
            }
        }
        // Spread over the shape, not heaped in one spot.
        var reach = all.Max(p => p.Position.Length());
        // The thresholds sit below the true limits, 2 for the sphere and the cone's disc and about
        // 1.87 for the box corner, so that 500 random draws reach them with ease.
        var expected = shape switch { ParticleShapeType.Point => 0f, ParticleShapeType.Box => 1.5f, _ => 1.6f };
        Assert.True(reach >= expected, $"the farthest particle is only {reach} out");
        if (shape is ParticleShapeType.Point or ParticleShapeType.Sphere)
            Assert.True(all.Min(p => p.Velocity.Z) < -0.9f && all.Max(p => p.Velocity.Z) > 0.9f);
        // Some particle must lean close to the edge: a cosine below about 0.916 is an angle of
        // more than 23°. Without this, a cone that shoots straight ahead would pass.
        if (shape is ParticleShapeType.Cone) Assert.True(all.Min(p => p.Velocity.Z) < cosLimit + 0.05f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void World_particles_stay_where_they_were_born_and_local_ones_move_with_the_emitter(ParticleSimulationSpace space, float expectedX)
    {
        var ps = Emitter(setup: p =>
        {
            p.SimulationSpace = space;
            p.Bursts = [new ParticleBurst(0, 3)];
        });
        var r = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        _process.Frame();
        // The emitter moves only after the burst has fired at the origin, so the second frame
        // shows whether live particles follow it.
        ps.Transform.Position = new Vector3(5, 0, 0);
        _process.Frame();
        Assert.Equal(expectedX, r.Bounds.Center.X, 1e-4f);
        // Three particles take four vertices each, and the mesh may hold more than those twelve.
        // The corners lie around the particle's centre, hence the wide tolerance of 0.6.
        var positions = r.RenderedMesh!.Positions[..12].ToArray();
        Assert.All(positions, v => Assert.Equal(expectedX, v.X, 0.6f));
    }

    [Fact]
    public void World_particles_take_the_emitters_rotation_and_place_at_birth()
    {
        var ps = Emitter(setup: p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.ShapeType = ParticleShapeType.Box;
            // A box of no size puts the birth exactly at the emitter, and a box aims along +Z, so
            // nothing random is left in the expected place.
            p.ShapeBoxSize = Vector3.Zero;
            p.StartSpeed = 2;
            p.Bursts = [new ParticleBurst(0, 1)];
        });
        ps.Transform.Position = new Vector3(1, 2, 3);
        ps.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        ps.Simulate(0.5f);
        var p = Assert.Single(Particles(ps));
        // +Z turned a quarter about Y is +X; half a second at 2 units a second.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), p.Velocity) < 1e-4f, $"{p.Velocity}");
        Assert.True(Vector3.Distance(new Vector3(2, 2, 3), p.Position) < 1e-4f, $"{p.Position}");
    }

    [Fact]
    public void Gravity_pulls_by_its_modifier_exactly_however_time_is_cut()
    {
        // Twice 9.81 for one second gives a speed of 19.62 and a fall of ½ × 19.62 = 9.81.
        var ps = Emitter(setup: p =>
        {
            p.GravityModifier = 2;
            p.Bursts = [new ParticleBurst(0, 1)];
        });
        ps.Simulate(1);
        var once = Assert.Single(Particles(ps));
        Assert.Equal(-9.81f, once.Position.Y, 1e-3f);
        Assert.Equal(-19.62f, once.Velocity.Y, 1e-3f);
        // Restarts at time zero without moving on, so the ten steps that follow add up to the same
        // second. Updating the speed first and then the place at each step would fall about 10.79
        // instead, so the motion has to be integrated exactly.
        ps.Simulate(0);
        for (var i = 0; i < 10; i++) ps.Simulate(0.1f, restart: false);
        Assert.Equal(once.Position.Y, Assert.Single(Particles(ps)).Position.Y, 1e-3f);
    }

    [Fact]
    public void Max_particles_caps_the_count_and_a_smaller_max_drops_the_rest()
    {
        var ps = Emitter(setup: p =>
        {
            p.RateOverTime = 100;
            p.MaxParticles = 10;
        });
        _process.Steps(4);
        Assert.Equal(10, ps.ParticleCount);
        // Lowering the limit takes effect in the setter, with no frame between it and the count.
        ps.MaxParticles = 4;
        Assert.Equal(4, ps.ParticleCount);
        _process.Frame();
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Stop_lets_the_particles_run_out_stop_with_clear_and_clear_empty_at_once()
    {
        var ps = Emitter(setup: p =>
        {
            p.RateOverTime = 4;
            p.StartLifetime = 1;
        });
        // One particle comes per frame, at 0.25, 0.5, 0.75 and 1.0. The oldest reaches its
        // lifetime of 1 at 1.25, so one dies in each frame after the stop.
        _process.Steps(4);
        Assert.Equal(4, ps.ParticleCount);

        // Stopping ends the playing state at once, but the particles left over still age and die
        // in later frames.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        _process.Frame();
        Assert.Equal(3, ps.ParticleCount);
        _process.Steps(3);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        _process.Steps(2);
        Assert.Equal(2, ps.ParticleCount);
        // Clearing removes the particles without touching the playing state, so the next frame
        // emits again.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        _process.Frame();
        Assert.Equal(1, ps.ParticleCount);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        _process.Frame();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Without_play_on_awake_nothing_emits_until_play()
    {
        var ps = Emitter(setup: p =>
        {
            p.PlayOnAwake = false;
            p.RateOverTime = 4;
        });
        _process.Steps(2);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        _process.Steps(2);
        Assert.Equal(2, ps.ParticleCount);
    }

    /// <summary>
    /// Turns on the random sources together, namely direction, speed, size, lifetime and colour,
    /// with a rate and a burst, so that a draw that depends on the frame cut or on call order shows
    /// up as a difference. The seed goes into the name too.
    /// </summary>
    private static ParticleSystem Noisy(uint seed) => Emitter("noisy " + seed, p =>
    {
        p.Seed = seed;
        p.ShapeType = ParticleShapeType.Sphere;
        p.RateOverTime = 37;
        p.Bursts = [new ParticleBurst(0.3f, 20)];
        p.StartSpeed = new ParticleValue(1, 3);
        p.StartSize = new ParticleValue(0.1f, 0.5f);
        p.StartLifetime = new ParticleValue(1, 2);
        p.StartColor = new ParticleColor(new Color(1, 0, 0), new Color(0, 1, 0));
        p.GravityModifier = 0.5f;
    });

    [Fact]
    public void Simulate_with_a_seed_repeats_exactly_and_does_not_depend_on_how_time_is_cut()
    {
        var a = Noisy(11);
        var b = Noisy(11);
        a.Simulate(1.5f);
        b.Simulate(1.5f);
        Assert.Equal(Particles(a), Particles(b));
        Assert.True(a.IsPaused);

        // The first call restarts and the second goes on, so both systems stand at 1.5 s. The cut
        // at 0.4 falls after the burst at 0.3, in the middle of the flow from the rate.
        b.Simulate(0.4f);
        b.Simulate(1.1f, restart: false);
        // Deaths reorder the arrays; each particle's own draws (its lifetime among them) name it.
        var whole = Particles(a).OrderBy(p => p.Lifetime).ToArray();
        var cut = Particles(b).OrderBy(p => p.Lifetime).ToArray();
        Assert.Equal(whole.Length, cut.Length);
        for (var i = 0; i < whole.Length; i++)
        {
            // Positions are sums over differently cut time and may differ by rounding. The colour
            // is drawn once at birth and does not change here, so it must match exactly.
            Assert.True(Vector3.Distance(whole[i].Position, cut[i].Position) < 1e-3f, $"particle {i}: {whole[i].Position} against {cut[i].Position}");
            Assert.Equal(whole[i].Color, cut[i].Color);
        }

        var other = Noisy(12);
        other.Simulate(1.5f);
        Assert.NotEqual(Particles(a).Select(p => p.Position), Particles(other).Select(p => p.Position));
    }

    [Fact]
    public void A_simulated_system_waits_for_play_and_then_goes_on()
    {
        var ps = Emitter(setup: p => p.RateOverTime = 4);
        ps.Simulate(1);
        Assert.Equal(4, ps.ParticleCount);
        // Simulate left the system paused, so world frames do not advance it. Play resumes from
        // the four particles already there instead of starting over.
        _process.Steps(2);
        Assert.Equal(4, ps.ParticleCount);
        ps.Play();
        _process.Steps(2);
        Assert.Equal(6, ps.ParticleCount);
    }
}
