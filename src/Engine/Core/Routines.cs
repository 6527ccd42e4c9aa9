using System.Collections;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Core;

/// <summary>Something a timed routine can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given game seconds; stands still while the time scale is 0.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

public sealed class WaitUntil : IWait
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile : IWait
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public bool KeepWaiting => predicate();
}

/// <summary>
/// A running timed routine: a C# iterator owned by a behaviour. It stops when the owner is disabled,
/// deactivated or destroyed. An exception inside it is logged and ends only this routine.
/// </summary>
public sealed class Routine
{
    private enum WaitKind { Frame, GameTime, RealTime, EndOfFrame, Object, Routine }

    private readonly Stack<IEnumerator> stack = new();
    private WaitKind wait;
    private float until;
    private int frame;
    private IWait waitObject;
    private Routine waitRoutine;

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal void Stop() => IsDone = true;

    /// <summary>Whether the routine can move on in the given phase.</summary>
    internal bool Ready(bool endOfFrame)
    {
        if (IsDone) return false;
        switch (wait)
        {
            case WaitKind.EndOfFrame: return endOfFrame;
            case WaitKind.Frame: return !endOfFrame && Time.FrameCount > frame;
            case WaitKind.GameTime: return !endOfFrame && Time.Elapsed >= until;
            case WaitKind.RealTime: return !endOfFrame && Time.RealElapsed >= until;
            case WaitKind.Object: return !endOfFrame && !waitObject.KeepWaiting;
            case WaitKind.Routine: return !endOfFrame && waitRoutine.IsDone;
        }
        return false;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Routine of " + (Owner?.SceneObject?.Path ?? "?"));
                IsDone = true;
                return;
            }
            if (IsDone) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; return; }
                continue; // the parent moves on at once, as if the nested routine were inline
            }
            bool wait;
            try
            {
                wait = Accept(top.Current);
            }
            catch (Exception e)
            {
                // A wait object's KeepWaiting threw as it was first asked.
                Log.Exception(e, "Wait of a routine of " + (Owner?.SceneObject?.Path ?? "?"));
                IsDone = true;
                return;
            }
            if (wait) return;
        }
    }

    // Returns true when the routine must now wait; false when it can go on in this step.
    private bool Accept(object yielded)
    {
        waitObject = null;
        waitRoutine = null;
        switch (yielded)
        {
            case null:
                wait = WaitKind.Frame; frame = Time.FrameCount; return true;
            case WaitSeconds s:
                wait = WaitKind.GameTime; until = Time.Elapsed + s.Seconds; return true;
            case WaitRealSeconds r:
                wait = WaitKind.RealTime; until = Time.RealElapsed + r.Seconds; return true;
            case WaitEndOfFrame:
                wait = WaitKind.EndOfFrame; return true;
            case IWait w:
                if (!w.KeepWaiting) { wait = WaitKind.Frame; frame = Time.FrameCount; return true; }
                wait = WaitKind.Object; waitObject = w; return true;
            case Routine r:
                if (r.IsDone) return false;
                wait = WaitKind.Routine; waitRoutine = r; return true;
            case IEnumerator nested:
                stack.Push(nested); return false;
            default:
                wait = WaitKind.Frame; frame = Time.FrameCount; return true;
        }
    }
}

/// <summary>Runs every routine once per frame, and the end-of-frame waiters after drawing.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> routines = new();

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        // Each owner keeps its own: stopping one behaviour's routines must not walk everyone's.
        var own = owner.routines ??= new List<Routine>();
        if (own.Count >= 8) own.RemoveAll(static x => x.IsDone);
        own.Add(r);
        r.Step();
        return r;
    }

    internal static void Run(bool endOfFrame)
    {
        // Routines started while running are stepped from the next phase on.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            var o = r.Owner;
            if (o != null && (o.IsDestroyed || !o.IsActiveAndEnabled)) { r.Stop(); continue; }
            bool ready;
            try
            {
                ready = r.Ready(endOfFrame);
            }
            catch (Exception e)
            {
                // A wait object that throws ends its routine, not the frame.
                Log.Exception(e, "Wait of a routine of " + (o?.SceneObject?.Path ?? "?"));
                r.Stop();
                continue;
            }
            if (ready) r.Step();
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    internal static void StopAll(Behaviour owner)
    {
        var own = owner.routines;
        if (own == null || own.Count == 0) return;
        for (int i = 0; i < own.Count; i++) own[i].Stop();
        own.Clear();
    }

    internal static int Count => routines.Count;

    internal static void Reset()
    {
        foreach (var r in routines) r.Owner?.routines?.Clear();
        routines.Clear();
    }
}
