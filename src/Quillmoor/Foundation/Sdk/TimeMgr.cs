using Quillmoor.Engine.Runtime;

namespace Quillmoor.Foundation.Sdk;

/// <summary>The SDK layer's frame timer: its tasks count down in scaled time, checked once a frame.</summary>
[MonoSingleton("O_SDK/TimeMgr", true)]
public sealed class TimeMgr : MonoSingleton<TimeMgr>
{
    readonly List<TimeTask> taskList = new();

    public void AddTask(float timeDelay, bool repeat, TimeTaskDelegate callback) =>
        AddTask(new TimeTask(timeDelay, repeat, callback));

    public void AddTask(TimeTask task)
    {
        if (task == null || taskList.Contains(task)) return;
        taskList.Add(task);
    }

    /// <summary>Removes the first task holding <paramref name="callback"/>.</summary>
    public bool RemoveTask(TimeTaskDelegate callback)
    {
        if (callback == null) return false;
        for (var i = 0; i < taskList.Count; i++)
        {
            if (Equals(taskList[i].timeTaskCallBack, callback))
            {
                taskList.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void RemoveAll() => taskList.Clear();

    protected override void Update()
    {
        if (taskList.Count == 0) return;
        var dt = World.Time.DeltaTime;
        // A callback may add or remove tasks, so the length is read again at every step.
        for (var i = 0; i < taskList.Count;)
        {
            var task = taskList[i];
            task.timeDelay -= dt;
            if (task.timeDelay > 0) { i++; continue; }
            task.timeTaskCallBack?.Invoke();
            if (task.repeat)
            {
                task.timeDelay = task.timeDelayOnly;
                i++;
            }
            else taskList.Remove(task);
        }
    }
}
