using System.Collections.Concurrent;

namespace Runtime;

/// <summary>
/// The main thread's synchronisation context: continuations of awaits in game code are queued here and run by the
/// frame loop between frames, so game code never needs a lock.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly GameRuntime _rt;
    internal int MainThreadId;

    internal MainThreadContext(GameRuntime rt)
    {
        _rt = rt;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                // An exception escaping an async handler or continuation lands here.
                _rt.Log.Exception(e);
            }
        }
    }
}

public static class TaskExtensions
{
    /// <summary>Runs a task nobody awaits; its failure is logged at exception level and nothing else stops.</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) LogFailure(task);
            return;
        }
        LogSink? sink = GameRuntime.TryCurrent?.Log;
        task.ContinueWith(static (t, s) => LogFailure(t, (LogSink?)s), sink, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogFailure(Task t, LogSink? sink = null)
    {
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        (sink ?? GameRuntime.TryCurrent?.Log ?? LogSink.Fallback).Exception(e);
    }
}
