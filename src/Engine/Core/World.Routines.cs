/*
 * Starts, resumes and stops routines. A new one takes its first step inside StartRoutine; finished
 * ones stay in _routines until EndFrame removes them.
 */
using System.Collections;

namespace Nimbo.Engine.Core;

public sealed partial class World
{
    private RoutineHost? _routineHost;

    /// <summary>Hosts routines that belong to no scene object; made on first use.</summary>
    public RoutineHost Routines => _routineHost ??= new RoutineHost(this);

    internal Routine StartRoutine(Component host, IEnumerator body)
    {
        var r = new Routine(host, body);
        host.RoutineCount++;
        _routines.Add(r);
        r.Step(this);
        return r;
    }

    internal void StopRoutines(Component host)
    {
        if (host.RoutineCount <= 0) return;
        foreach (var r in _routines)
            if (r.Host == host) r.Stop();
    }

    private void ResumeRoutines()
    {
        // The count is fixed up front, so a routine started during this pass, which has already
        // taken its first step, is not stepped again by it.
        for (int i = 0, n = _routines.Count; i < n; i++)
        {
            var r = _routines[i];
            if (r.ReadyInFrame(this)) r.Step(this);
        }
    }

    internal int RoutineCountForTests => _routines.Count(r => !r.IsDone);
}
