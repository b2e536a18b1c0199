using System.Collections;

namespace Engine;

/// <summary>
/// The main thread's frame loop. Each <see cref="Step"/> is one frame: behaviours created since the last frame
/// are started, then every running routine is advanced once, in start order.
/// </summary>
public static class FrameLoop
{
    private static readonly List<Routine> s_routines = new();

    /// <summary>Frames stepped since the last reset.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Routines that are still running.</summary>
    public static int RunningCount => s_routines.Count;

    /// <summary>
    /// Starts a routine and runs its first step at once (up to its first wait), as a started routine does.
    /// </summary>
    public static Routine Start(IEnumerator body, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        s_routines.Add(routine);
        routine.Advance();
        return routine;
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        FrameCount++;
        // Routines that this frame's start hooks begin have already run their first step; they resume next frame.
        var running = s_routines.ToArray();
        World.StartPending();
        foreach (var routine in running)
            routine.Advance();
    }

    /// <summary>Stops every routine and sets the frame count to 0.</summary>
    public static void Reset()
    {
        foreach (var routine in s_routines.ToArray())
            routine.Stop();
        s_routines.Clear();
        FrameCount = 0;
    }

    /// <summary>Stops the routines started for an owner.</summary>
    public static void StopOwnedBy(object owner)
    {
        foreach (var routine in s_routines.ToArray())
            if (ReferenceEquals(routine.Owner, owner))
                routine.Stop();
    }

    internal static void Forget(Routine routine) => s_routines.Remove(routine);
}
