using System.Collections.Concurrent;

namespace Skyfling.Solver;

/// <summary>
/// A fixed set of threads that several searches share (levels solved side by side): each search's
/// batches of trials queue here, so a thread that finishes one level's work takes another's at once
/// and no more threads run than asked for, however many levels are under way.
/// </summary>
internal sealed class SharedThreads : TaskScheduler, IDisposable
{
    private readonly BlockingCollection<Task> _queue = new();
    private readonly Thread[] _threads;

    [ThreadStatic] private static SharedThreads? t_owner;

    public SharedThreads(int count)
    {
        _threads = new Thread[Math.Max(1, count)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = $"solver {i + 1}" };
            _threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => _threads.Length;

    private void Work()
    {
        t_owner = this;
        foreach (Task task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task) => _queue.Add(task);

    // Only the set's own threads run its work: a level's thread waiting on its batch must not add a thread of its own.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        t_owner == this && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    public void Dispose() => _queue.CompleteAdding();
}
