using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Player;

/// <summary>Section "Diagnostics".</summary>
public sealed class DiagnosticsSettings
{
    /// <summary>Logs where the frames' time goes, phase by phase, over every <see cref="FrameSplitWindow"/> frames.</summary>
    public bool FrameSplit { get; set; }

    /// <summary>False logs whole frames only, to see what the split itself costs.</summary>
    public bool FrameSplitPhases { get; set; } = true;

    [Range(2, 100000)]
    public int FrameSplitWindow { get; set; } = 60;
}

/// <summary>
/// The frame split's figures as log lines: per phase the mean, median and 90th percentile in ms over a
/// window of frames. The window's figures are kept in arrays made once; only the line allocates.
/// </summary>
public sealed class FrameSplitLog
{
    /// <summary>The line's start; the benchmark finds the lines by it.</summary>
    public const string Prefix = "Frame split over ";

    // Column order of a line: the frame, the six phases, the rest.
    public static readonly string[] Columns = ["frame", "physics", "scripts", "animation", "cameras", "post", "ui", "other"];

    private readonly double[][] _values;
    private readonly double[] _sorted;
    private readonly StringBuilder _line = new();
    private readonly bool _phases;
    private int _count;

    private FrameSplitLog(int window, bool phases)
    {
        _values = new double[Columns.Length][];
        for (var i = 0; i < _values.Length; i++) _values[i] = new double[window];
        _sorted = new double[window];
        _phases = phases;
    }

    /// <summary>Turns the world's split on as the section says; nothing when it is off.</summary>
    public static void Attach(World world, DiagnosticsSettings settings)
    {
        if (!settings.FrameSplit) return;
        var log = new FrameSplitLog(settings.FrameSplitWindow, settings.FrameSplitPhases);
        var split = world.FrameSplit;
        split.Phases = settings.FrameSplitPhases;
        split.Measured = log.Add;
        split.Enabled = true;
        Log.Info($"Frame split on: {(settings.FrameSplitPhases ? "phases" : "whole frames")} over {settings.FrameSplitWindow} frames");
    }

    private void Add(FrameSplit split)
    {
        var at = _count++;
        _values[0][at] = split.FrameMs;
        for (var p = 0; p < FrameSplit.PhaseCount; p++) _values[p + 1][at] = split.PhaseMs((FramePhase)p);
        _values[^1][at] = split.OtherMs;
        if (_count < _sorted.Length) return;
        Log.Info(Line());
        _count = 0;
    }

    /// <summary>"Frame split over N frames (ms mean/p50/p90): frame a/b/c, physics a/b/c, ..."</summary>
    private string Line()
    {
        var n = _sorted.Length;
        _line.Clear().Append(Prefix).Append(n).Append(" frames (ms mean/p50/p90):");
        var columns = _phases ? Columns.Length : 1;
        for (var c = 0; c < columns; c++)
        {
            Array.Copy(_values[c], _sorted, n);
            Array.Sort(_sorted);
            var sum = 0.0;
            foreach (var v in _sorted) sum += v;
            _line.Append(c == 0 ? " " : ", ").Append(Columns[c]).Append(' ')
                .Append(string.Create(CultureInfo.InvariantCulture, $"{sum / n:0.000}/{_sorted[(n - 1) / 2]:0.000}/{_sorted[(int)Math.Ceiling(0.9 * n) - 1]:0.000}"));
        }
        return _line.ToString();
    }
}
