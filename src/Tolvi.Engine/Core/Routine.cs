using System.Collections;
using Tolvi.Engine.Async;

namespace Tolvi.Engine.Core;

/// <summary>
/// A resumable task started by a behaviour. What it yields decides when it resumes: null (or
/// anything unknown) the next frame; an <see cref="AsyncOperation"/> when that is done; another
/// <see cref="Routine"/> when that has finished; an <see cref="IEnumerator"/> runs as a nested routine;
/// a <see cref="WaitForSeconds"/> after that much scaled time; a <see cref="WaitUntil"/> when its
/// condition holds. A routine ends when its body ends, throws, is stopped, or its owner's object is
/// deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator _body;
    private object? _waitingFor;
    private float _resumeAt;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Behaviour Owner { get; }

    public bool IsFinished { get; private set; }

    public void Stop() => IsFinished = true;

    /// <summary>True when the routine may run now.</summary>
    internal bool IsReady(float time)
    {
        switch (_waitingFor)
        {
            case null:
                return true;
            case AsyncOperation operation:
                return operation.IsDone;
            case Routine routine:
                return routine.IsFinished;
            case WaitForSeconds:
                return time >= _resumeAt;
            case WaitUntil until:
                return until.Condition();
            default:
                return true;
        }
    }

    /// <summary>Runs the body up to its next yield; false once it has ended.</summary>
    internal bool MoveNext(RoutineScheduler scheduler, float time)
    {
        if (IsFinished)
            return false;
        _waitingFor = null;
        if (!_body.MoveNext())
        {
            IsFinished = true;
            return false;
        }
        var yielded = _body.Current;
        switch (yielded)
        {
            case IEnumerator nested:
                _waitingFor = scheduler.Start(Owner, nested);
                break;
            case WaitForSeconds wait:
                _resumeAt = time + wait.Seconds;
                _waitingFor = wait;
                break;
            case AsyncOperation or Routine or WaitUntil:
                _waitingFor = yielded;
                break;
        }
        return true;
    }
}
