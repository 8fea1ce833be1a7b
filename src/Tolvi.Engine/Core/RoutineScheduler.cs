/*
 * Keeps running routines in one list: starting one runs its body at once to the first yield, and
 * each tick resumes those whose wait is over. Stopping only marks a routine finished. Marked ones
 * are removed after the tick's walk, so indexes hold while bodies start or stop others.
 */
using System.Collections;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Core;

/// <summary>Runs the routines of all behaviours once per frame, after the every-frame calls.</summary>
internal sealed class RoutineScheduler(Func<float> clock)
{
    private readonly List<Routine> _routines = [];

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: '{owner}' is inactive or destroyed.");
        var routine = new Routine(owner, body);
        // Listed before its first run, so a nested routine it yields sits behind it; when that one
        // ends during a tick, the outer was already checked and resumes a frame later.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
                routine.Stop();
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for the next frame.</summary>
    public void Tick()
    {
        var count = _routines.Count;
        var time = clock();
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsFinished)
                continue;
            if (!routine.Owner.IsAlive || !routine.Owner.SceneObject.ActiveInHierarchy)
            {
                routine.Stop();
                continue;
            }
            if (routine.IsReady(time))
                Advance(routine);
        }
        _routines.RemoveAll(static r => r.IsFinished);
    }

    public void Clear() => _routines.Clear();

    private void Advance(Routine routine)
    {
        try
        {
            routine.MoveNext(this, clock());
        }
        catch (Exception e)
        {
            // Also releases a routine waiting on this one, as that wait tests only IsFinished.
            routine.Stop();
            CallbackErrors.Report(e, $"[{routine.Owner.SceneObject.Name}] routine of {routine.Owner.GetType().Name} failed");
        }
    }
}
