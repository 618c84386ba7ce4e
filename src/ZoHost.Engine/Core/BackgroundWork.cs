namespace ZoHost.Engine;

/// <summary>
/// The engine's background jobs that finish on their own (file reads and writes, bundle loads):
/// each registers its task when it starts. Frames normally just poll such work; a run that must
/// reach the same state at the same frame on every machine waits for it before each frame
/// (<see cref="WaitForRunning"/>). Network work is not registered: it may never finish.
/// Any thread may register.
/// </summary>
public static class BackgroundWork
{
    private static readonly object Gate = new();
    private static readonly List<(string name, Task task)> Jobs = new();

    /// <summary>Notes <paramref name="task"/> as running under <paramref name="name"/> and returns it.</summary>
    public static Task Track(string name, Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) return task;
        lock (Gate)
        {
            Jobs.RemoveAll(j => j.task.IsCompleted);
            Jobs.Add((name, task));
        }
        return task;
    }

    /// <summary>The names of the jobs still running.</summary>
    public static List<string> Running()
    {
        lock (Gate)
        {
            Jobs.RemoveAll(j => j.task.IsCompleted);
            return Jobs.Select(j => j.name).ToList();
        }
    }

    /// <summary>
    /// Waits until every job running now has finished, at most <paramref name="timeout"/> in all;
    /// jobs still running then are dropped from the registry (so no later wait stalls on them
    /// again) and returned by name. Jobs started meanwhile are left for the next wait.
    /// </summary>
    public static List<string> WaitForRunning(TimeSpan timeout)
    {
        (string name, Task task)[] running;
        lock (Gate)
        {
            Jobs.RemoveAll(j => j.task.IsCompleted);
            running = Jobs.ToArray();
        }
        if (running.Length == 0) return new List<string>();
        try { Task.WaitAll(running.Select(j => j.task).ToArray(), timeout); }
        // A failed job has finished; its owner reports the failure.
        catch (AggregateException) { }
        var late = running.Where(j => !j.task.IsCompleted).ToList();
        if (late.Count == 0) return new List<string>();
        lock (Gate) Jobs.RemoveAll(j => late.Any(l => ReferenceEquals(l.task, j.task)));
        return late.Select(j => j.name).ToList();
    }
}
