/*
 * Runs the benchmark in a headless world with a fixed frame time and checks its progress, its log
 * line, the level sent to Lua and the frame-rate target it borrows. Start must come before Scene,
 * because the scene data names a component type that Start registers. The level lookup and the
 * mask's tiling are tested directly, without running a benchmark.
 */
using System.Globalization;
using System.Numerics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Quality;

/// <summary>The benchmark over a world stepped at a fixed frame time, its table from scene data, heard from Lua.</summary>
public sealed class BenchmarkTests : IDisposable
{
    private const string Prefix = "[Benchmark.OutputResult] fpsAvg: ";

    private HeadlessWorld? _world;
    private LuaRuntime? _lua;

    public void Dispose()
    {
        // Both stay null in tests that never call Start. The Lua runtime is closed before the
        // world.
        _lua?.Dispose();
        _world?.Dispose();
    }

    private HeadlessWorld Start(float step)
    {
        _world = new HeadlessWorld(step, shell: true);
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
        return _world;
    }

    /// <summary>
    /// The argument is pasted in as JSON text, so "[]" gives a benchmark with an empty table.
    /// </summary>
    private static SceneObject Scene(string results) => Template.Parse("benchmark", $$"""
        { "name": "Benchmark", "components": [{ "type": "Benchmark", "fields": { "_results": {{results}} } }] }
        """).Instantiate();

    /// <summary>
    /// Each row is a frame rate and its level. An average of 25 is not above 40 but is above 20, so
    /// it gives level 3.
    /// </summary>
    private const string Table = """
        [[40, 4], [20, 3], [8, 2]]
        """;

    private static (float Average, int Level) Reported(LogCapture logs)
    {
        // Fails on no line as well as on two. What follows the prefix, such as "25,
        // BestQualityLevel : 3", is split into the average and the level.
        var line = Assert.Single(logs.Infos, m => m.StartsWith(Prefix, StringComparison.Ordinal));
        var parts = line[Prefix.Length..].Split(", BestQualityLevel : ");
        return (float.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(0.1f, 10f, 2)]
    [InlineData(0.04f, 25f, 3)]
    [InlineData(0.02f, 50f, 4)]
    public void Four_seconds_of_waiting_then_six_of_counting_give_the_frame_rate_and_the_tables_level(float step, float fps, int level)
    {
        var world = Start(step);
        // Set before the benchmark exists, so the test can see 60 while it runs and 30 given back
        // at the end.
        GameTime.TargetFrameRate = 30;
        // The listener appends to a list, so a second call would show up as a second entry.
        _lua!.DoString("heard = {}; Vantrel.Benchmark.OnEndTest = function(l) heard[#heard + 1] = l end", "listener");
        var bench = Scene(Table).GetComponent<Benchmark>()!;
        Assert.Equal(60, GameTime.TargetFrameRate);

        var percents = new List<(float Time, float Percent)>();
        while (bench.Enabled)
        {
            world.Frame();
            percents.Add((GameTime.Time, Benchmark.Percent));
            // The loop waits for the component to disable itself; this limit stops it from running
            // forever if that never happens.
            Assert.True(GameTime.Time < 11, "the test did not end");
        }

        // Nothing measured in the first four seconds; half way through the six at seven; done at ten.
        Assert.All(percents.Where(p => p.Time <= 4f - step / 2), p => Assert.Equal(0f, p.Percent));
        // At seven seconds three of the six counting seconds have passed, which is 0.5. The half
        // step in the time filters absorbs rounding in the summed frame times.
        Assert.InRange(percents.Last(p => p.Time <= 7f + step / 2).Percent, 0.49f, 0.51f);
        Assert.InRange(percents[^1].Time, 10f - step / 2, 10f + 1.5f * step);
        Assert.Equal(1f, Benchmark.Percent);
        var (average, reported) = Reported(world.Logs);
        Assert.Equal(fps, average, 0.01f);
        Assert.Equal(level, reported);
        Assert.Equal([(long)level], ((LuaTable)_lua.DoString("return heard", "heard")[0]!).AsLongs());
        Assert.Equal(30, GameTime.TargetFrameRate);

        // Further frames must not produce a second result line.
        world.Steps(20);
        Assert.Single(world.Logs.Infos, m => m.StartsWith(Prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_listeners_the_test_still_logs_its_line_and_gives_the_frame_rate_back()
    {
        var world = Start(0.1f);
        GameTime.TargetFrameRate = -1;
        var bench = Scene("[]").GetComponent<Benchmark>()!;
        Assert.Equal(60, GameTime.TargetFrameRate);

        world.StepUntil(() => !bench.Enabled);

        // With an empty table no row can match, and the level falls back to 0.
        Assert.Equal(0, Reported(world.Logs).Level);
        Assert.Equal(-1, GameTime.TargetFrameRate);
        Assert.Empty(world.Logs.Problems);
    }

    [Theory]
    // the table as "fps:level" rows in order, the average, the level
    [InlineData("", 100f, 0)]
    [InlineData("30:3", 30f, 0)]
    [InlineData("30:3", 30.01f, 3)]
    [InlineData("30:3 20:2", 25f, 2)]
    [InlineData("20:2 30:3", 45f, 2)]
    [InlineData("50:3 40:2", 12f, 0)]
    public void The_level_is_the_first_rows_whose_threshold_lies_strictly_below_the_average(string rows, float average, int level)
    {
        // Dropping empty entries turns "" into a table without rows instead of one broken row.
        var table = rows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':'))
            .Select(r => new Benchmark.Result { _fps = float.Parse(r[0], CultureInfo.InvariantCulture), _qualityLevel = int.Parse(r[1], CultureInfo.InvariantCulture) })
            .ToArray();

        // Row order decides, not the best fit: with "20:2 30:3" an average of 45 gives 2, since 20
        // is already below it. An average equal to the threshold does not match.
        Assert.Equal(level, Benchmark.LevelFor(table, average));
    }

    [Theory]
    [InlineData(1024, 1024, 1920, 1080, 1f, 0.5625f, 0f, 0.21875f)]
    [InlineData(1024, 1024, 1080, 1920, 0.5625f, 1f, 0.21875f, 0f)]
    [InlineData(1024, 512, 1024, 512, 1f, 1f, 0f, 0f)]
    [InlineData(512, 1024, 1920, 1080, 1f, 0.28125f, 0f, 0.359375f)]
    public void The_mask_covers_the_screen_with_its_aspect_kept_cropped_equally_on_both_sides(
        int mw, int mh, int sw, int sh, float x, float y, float z, float w)
    {
        using var world = new HeadlessWorld(shell: true);
        (Device.ScreenWidth, Device.ScreenHeight) = (sw, sh);
        var effect = new SceneObject("Eye").AddComponent<BenchmarkPostEffect>();

        // The screen size must be set by now. For a square mask on 1920 × 1080 the height used is
        // 1080 / 1920 = 0.5625, and the offset is half the rest, (1 - 0.5625) / 2 = 0.21875.
        effect.SetMaskTexture(new Texture2D(mw, mh));

        Assert.Equal(new Vector4(x, y, z, w), effect.TexTilingOffset);
    }
}

internal static class LuaTables
{
    /// <summary>
    /// Lua lists count from 1, so the range starts there; an empty table gives an empty array.
    /// </summary>
    public static long[] AsLongs(this LuaTable t) => [.. Enumerable.Range(1, (int)t.Length).Select(i => Convert.ToInt64(t[i]))];
}
