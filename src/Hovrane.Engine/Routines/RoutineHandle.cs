namespace Hovrane.Engine.Routines;

/// <summary>A running routine: lets its owner see whether it still runs and stop it.</summary>
public sealed class RoutineHandle
{
    private readonly IEnumerator<Wait> _body;
    private Wait? _waiting;
    private bool _begun;

    internal RoutineHandle(IEnumerator<Wait> body, RoutineOwner owner)
    {
        _body = body;
        Owner = owner;
    }

    internal RoutineOwner Owner { get; }

    /// <summary>False once the routine finished, failed or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForEndOfFrame => _waiting?.AtEndOfFrame == true;

    /// <summary>Ends the routine now; its <c>finally</c> blocks run.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        try { _body.Dispose(); }
        catch (Exception e) { Logging.Log.Error("routine cleanup failed", e); }
        Owner.Forget(this);
    }

    /// <summary>Advances the routine when its wait is over; returns false once it has ended.</summary>
    internal bool Step(double now, bool endOfFramePass)
    {
        if (!IsRunning) return false;
        if (_begun)
        {
            if (_waiting is null) return Finish();
            if (_waiting.AtEndOfFrame != endOfFramePass) return true;
            if (!_waiting.IsDone(now)) return true;
        }
        _begun = true;
        bool more;
        try { more = _body.MoveNext(); }
        catch (Exception e)
        {
            Logging.Log.Error("routine failed", e);
            Stop();
            return false;
        }
        if (!more || !IsRunning) return Finish();
        _waiting = _body.Current ?? Wait.NextFrame;
        _waiting.Begin(now);
        return true;
    }

    private bool Finish()
    {
        Stop();
        return false;
    }
}
