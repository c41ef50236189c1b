namespace Pavoro.Engine.Tasks;

/// <summary>
/// Steps the resumable tasks of one scene: once per frame after updates, again right after the tweens for tasks that
/// wait for a tween, and once more at the end of the frame.
/// </summary>
public sealed class TaskRunner
{
    private readonly Scene _scene;
    private readonly List<TaskHandle> _tasks = [];

    internal TaskRunner(Scene scene) => _scene = scene;

    public int Count => _tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator<Wait?> routine)
    {
        var handle = new TaskHandle(owner, routine);
        _tasks.Add(handle);
        // A task runs to its first wait before Start returns.
        Advance(handle);
        return handle;
    }

    public void Stop(TaskHandle handle)
    {
        if (!handle.IsRunning)
        {
            return;
        }

        End(handle);
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks)
        {
            if (ReferenceEquals(t.Owner, owner) && t.IsRunning)
            {
                End(t);
            }
        }
    }

    internal void Step(bool endOfFrame) => Step(endOfFrame ? TaskPhase.EndOfFrame : TaskPhase.Update);

    internal void Step(TaskPhase phase)
    {
        var time = _scene.Time;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            // A task that already ran this frame (for example started during an update) waits for the next one;
            // waits for a tween or for the end of the frame resume in the frame they were yielded in.
            if (!t.IsRunning || (phase == TaskPhase.Update && t.LastFrame == time.FrameCount))
            {
                continue;
            }

            var wait = t.Current;
            if (phase != (wait?.Phase ?? TaskPhase.Update))
            {
                continue;
            }

            bool ready;
            try
            {
                ready = wait is null || wait.IsReady(time, t.WaitState);
            }
            catch (Exception e)
            {
                _scene.Log.LogException(e, t.Owner);
                End(t);
                continue;
            }

            if (ready)
            {
                Advance(t);
            }
        }

        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void Advance(TaskHandle t)
    {
        t.LastFrame = _scene.Time.FrameCount;
        try
        {
            if (!t.Routine.MoveNext())
            {
                End(t);
                return;
            }

            t.Current = t.Routine.Current;
            t.WaitState = t.Current?.Begin(_scene.Time) ?? 0;
        }
        catch (Exception e)
        {
            _scene.Log.LogException(e, t.Owner);
            End(t);
        }
    }

    private static void End(TaskHandle t)
    {
        t.IsRunning = false;
        try
        {
            t.Routine.Dispose();
        }
        catch (Exception)
        {
            // Disposing an iterator runs its finally blocks; a throwing one must not spread.
        }
    }
}
