using System.Runtime.ExceptionServices;

namespace Longshot.Engine;

/// <summary>
/// Numbered pieces of one job, run on the calling thread and up to three pooled ones. Helpers that
/// start late find nothing left and are not waited for, so a busy pool only means the calling
/// thread does more. A piece that throws does not end a pooled thread: the first such exception is
/// thrown again on the calling thread once every piece has run.
/// </summary>
internal sealed class SharedWork : IThreadPoolWorkItem
{
    private const int MostThreads = 4;

    private readonly int count;
    private readonly Action<int> piece;
    private readonly ManualResetEventSlim finished = new();
    private int next, done;
    private ExceptionDispatchInfo? thrown;

    private SharedWork(int count, Action<int> piece)
    {
        this.count = count;
        this.piece = piece;
    }

    /// <summary>Runs piece(0) to piece(count - 1), each once, and returns when all have run.</summary>
    public static void Run(int count, Action<int> piece)
    {
        if (count == 0) return;
        var work = new SharedWork(count, piece);
        int helpers = Math.Min(Math.Min(Environment.ProcessorCount, MostThreads) - 1, count - 1);
        for (int i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
        work.Execute();
        work.finished.Wait();
        work.thrown?.Throw();
    }

    public void Execute()
    {
        for (int p; (p = Interlocked.Increment(ref next) - 1) < count;)
        {
            try { piece(p); }
            catch (Exception e) { Interlocked.CompareExchange(ref thrown, ExceptionDispatchInfo.Capture(e), null); }
            finally
            {
                if (Interlocked.Increment(ref done) == count) finished.Set();
            }
        }
    }
}
