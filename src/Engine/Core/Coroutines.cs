/*
 * Runs routines written as iterators, each resumed once the thing it last yielded allows it. Start
 * runs a routine up to its first wait; from then on the frame loop drives it through RunFixed,
 * after physics in a fixed step, or RunDue, after Update. Both passes ask Ready whether the wait
 * is over and let Advance move the routine on to its next one. Stopping or finishing only sets
 * done, and the end of a pass drops such entries from the shared list.
 */
using System.Collections;

namespace MotoCircuit.Engine;

/// <summary>Base of things a delayed routine can yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Waits this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>
/// Tested once at the yield, where true lets the routine go straight on, then again in each RunDue
/// pass until it holds.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public readonly Func<bool> predicate = predicate;
}

/// <summary>A running delayed routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Behaviour? owner;
    /// <summary>
    /// Innermost nested iterator on top, root at the bottom; the routine is done when this empties.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal IEnumerator? root;
    internal bool done;
    internal double resumeAt;
    internal bool realtime;
    internal int resumeFrame;
    internal object? waitingOn;

    public bool IsDone => done;
}

internal static class Coroutines
{
    static readonly List<Coroutine> running = new();

    internal static Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"routine not started: '{owner.gameObject.name}' is inactive");
            return null;
        }
        var co = new Coroutine { owner = owner, root = routine };
        co.stack.Push(routine);
        // Listed before it first runs, so a StopAll made from inside that first stretch finds it.
        running.Add(co);
        // Runs at once up to its first yield, like a plain call.
        Advance(co);
        return co;
    }

    internal static void Stop(Coroutine? co)
    {
        if (co != null) co.done = true;
    }

    internal static void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in running)
            if (co.owner == owner && co.root == routine) co.done = true;
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var co in running)
            if (co.owner == owner) co.done = true;
    }

    /// <summary>Resumes every routine whose wait is over; after the frame's Update.</summary>
    internal static void RunDue() => Run(fixedPass: false);

    /// <summary>Resumes routines waiting for the end of a fixed step.</summary>
    internal static void RunFixed() => Run(fixedPass: true);

    static void Run(bool fixedPass)
    {
        // Routines started during the pass land past this count and wait for a later one; finished
        // ones are removed only after the loop, so the indexes hold.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.done) continue;
            bool waitsFixed = co.waitingOn is WaitForFixedUpdate;
            if (waitsFixed != fixedPass) continue;
            if (!Ready(co)) continue;
            Advance(co);
        }
        running.RemoveAll(static c => c.done);
    }

    static bool Ready(Coroutine co)
    {
        switch (co.waitingOn)
        {
            case null: return Time.frameCount >= co.resumeFrame;
            case WaitForFixedUpdate: return true;
            case WaitForSeconds or WaitForSecondsRealtime:
                return (co.realtime ? Time.unscaledGameTime : Time.gameTime) + Time.DueTolerance >= co.resumeAt;
            case WaitUntil w:
                return w.predicate();
            case Coroutine inner:
                // Stopped and failed routines count as done too, so the one waiting goes on.
                return inner.done;
            default: return true;
        }
    }

    static void Advance(Coroutine co)
    {
        var owner = co.owner!;
        while (true)
        {
            if (co.done) return;
            if (owner.destroyed) { co.done = true; return; }
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole stack, outer iterators included, and reaches neither
                // the caller of Start nor the other routines of the pass.
                Log.Exception($"{owner.GetType().Name} on '{owner.gameObject.name}' routine", e);
                co.done = true;
                return;
            }
            if (!more)
            {
                // The outer iterator carries on in this same call, without losing a frame.
                co.stack.Pop();
                if (co.stack.Count == 0) { co.done = true; return; }
                continue;
            }
            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            co.waitingOn = current;
            // Cleared for each wait: left over from a realtime one, it would make Ready check a
            // game-time due against the unscaled clock.
            co.realtime = false;
            switch (current)
            {
                case WaitForSeconds w:
                    co.resumeAt = Time.gameTime + w.seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.realtime = true;
                    co.resumeAt = Time.unscaledGameTime + r.seconds;
                    break;
                case WaitUntil u when u.predicate():
                    continue;
                default:
                    // null and anything unknown: the next frame.
                    co.resumeFrame = Time.frameCount + 1;
                    break;
            }
            return;
        }
    }

    internal static void Reset() => running.Clear();
}
