using System.Collections;
using System.Globalization;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Shell.Graphics.Quality;

/// <summary>
/// A short frame-rate test: after a settling wait it counts frames for a few seconds of game time at a target
/// of 60 frames a second, picks a level from the scene's threshold table and tells whoever listens.
/// </summary>
public sealed class Benchmark : Component
{
    public delegate void EndTestDelegate(int qulityLevel);

    /// <summary>One row of the threshold table: the level reported when the average is above <see cref="_fps"/>.</summary>
    public struct Result
    {
        public float _fps;
        public int _qualityLevel;
    }

    private const float WaitSeconds = 4f;
    private const float MeasureSeconds = 6f;
    private const int TestFrameRate = 60;

    /// <summary>Called once per test with the chosen level.</summary>
    public static EndTestDelegate? OnEndTest;

    /// <summary>Progress of the measurement, 0..1.</summary>
    public static float Percent { get; set; }

    private Result[] _results = [];
    private int _oldFrameRate;
    private float _startTime = -1;
    private float _totalFrames;

    protected override void OnCreate()
    {
        _oldFrameRate = GameTime.TargetFrameRate;
        GameTime.TargetFrameRate = TestFrameRate;
        StartRoutine(Test(WaitSeconds));
    }

    private IEnumerator Test(float wait)
    {
        yield return new WaitSeconds(wait);
        _startTime = GameTime.Time;
        _totalFrames = 0;
    }

    protected override void OnUpdate()
    {
        if (_startTime < 0) return;
        _totalFrames += 1;
        var elapsed = GameTime.Time - _startTime;
        Percent = Math.Min(elapsed / MeasureSeconds, 1f);
        if (Percent < 1f) return;
        OutputResult(_totalFrames / elapsed);
        _startTime = -1;
        Enabled = false;
    }

    private void OutputResult(float fpsAvg)
    {
        var level = LevelFor(_results, fpsAvg);
        Log.Info("[Benchmark.OutputResult] fpsAvg: " + fpsAvg.ToString(CultureInfo.InvariantCulture) + ", BestQualityLevel : " + level);
        GameTime.TargetFrameRate = _oldFrameRate;
        OnEndTest?.Invoke(level);
    }

    /// <summary>The level of the first row, in table order, whose threshold lies strictly below the average; 0 when none does.</summary>
    internal static int LevelFor(Result[] results, float fpsAvg)
    {
        foreach (var r in results)
            if (r._fps < fpsAvg) return r._qualityLevel;
        return 0;
    }

    internal static void Reset()
    {
        OnEndTest = null;
        Percent = 0;
    }
}
