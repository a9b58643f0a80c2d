using System.Runtime.CompilerServices;

namespace Rimbo.Engine.Platform;

/// <summary>
/// Awaits a task that runs elsewhere and continues on the main thread: the continuation is
/// posted to the scene's main-thread queue when the task ends, and runs at the start of a frame.
/// After the await the task has ended; await it once more to take its result or its exception.
/// </summary>
public readonly struct MainThreadResume : INotifyCompletion
{
    private readonly Task _task;
    private readonly MainThreadQueue _queue;

    public MainThreadResume(Task task, MainThreadQueue queue)
    {
        _task = task;
        _queue = queue;
    }

    public MainThreadResume GetAwaiter() => this;

    /// <summary>Always false: even a finished task hands over through the queue, so the caller never runs on a worker.</summary>
    public bool IsCompleted => false;

    public void OnCompleted(Action continuation)
    {
        var queue = _queue;
        _task.ContinueWith(_ => queue.Post(continuation), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void GetResult() { }
}
