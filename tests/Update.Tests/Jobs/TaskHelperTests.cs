/*
 * Tests how TaskHelper runs a list of jobs through a bounded number of workers. GetTask gives the
 * combined result as a task, while DoJobsImpl and DoJobs hand it to a callback. Many tests wrap
 * their job bodies in Recorder, which notes the start order and the peak number of jobs running at
 * once. Where overlap matters, bodies wait on a TaskCompletionSource instead of sleeping, so the
 * overlap is forced and not left to timing.
 */
using System.Collections.Concurrent;
using Delve.Engine.Diagnostics;
using ResourceManager;

namespace Update.Tests.Jobs;

public sealed class TaskHelperTests
{
    /// <summary>
    /// Bounds the waits on signals, so a signal that never comes fails the test instead of hanging
    /// it.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    private sealed class Job(int id)
    {
        public int Id { get; } = id;
    }

    /// <summary>
    /// Ids start at 1 and follow list order, so the recorded ids can be compared directly with
    /// number ranges.
    /// </summary>
    private static List<Job> Jobs(int count) => Enumerable.Range(1, count).Select(i => new Job(i)).ToList();

    /// <summary>Records which jobs ran, in start order, and how many ran at once.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Jobs on several threads change these two counters, hence the Interlocked and Volatile
        /// access throughout.
        /// </summary>
        private int _active;
        private int _max;
        public ConcurrentQueue<int> Started { get; } = new();
        public int MaxActive => Volatile.Read(ref _max);

        /// <summary>
        /// Without a body the job yields once, so it does not complete synchronously inside the
        /// worker's call. The given result is returned only when the body ends normally; an
        /// exception from the body passes through to the worker.
        /// </summary>
        public async Task<bool> Run(Job job, Func<Task>? body = null, bool result = true)
        {
            Started.Enqueue(job.Id);
            var now = Interlocked.Increment(ref _active);
            int seen;
            // Raises the maximum without a lock. With now = 3 and seen = 2 the exchange succeeds
            // if _max is still 2; if another job has meanwhile set it to 4, the exchange fails,
            // the loop reads 4 and stops because 3 is not greater.
            while (now > (seen = Volatile.Read(ref _max)) && Interlocked.CompareExchange(ref _max, now, seen) != seen) { }
            try
            {
                if (body is not null) await body();
                else await Task.Yield();
                return result;
            }
            finally
            {
                // Runs for a throwing body too; otherwise a failed job would count as active for
                // good and inflate later maxima.
                Interlocked.Decrement(ref _active);
            }
        }
    }

    [Fact]
    public async Task EmptyListSucceedsAtOnce()
    {
        var calls = 0;
        Assert.True(await TaskHelper.GetTask(new List<Job>(), _ => { calls++; return Task.FromResult(true); }, 4));

        // Nullable, so a callback that was never called (null) fails the check just as a reported
        // false does.
        bool? reported = null;
        await TaskHelper.DoJobsImpl(new List<Job>(), _ => Task.FromResult(true), ok => reported = ok, 4);

        Assert.True(reported);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(3, 8, 3)]
    [InlineData(10, 4, 4)]
    [InlineData(6, 0, 1)]
    [InlineData(6, -3, 1)]
    public async Task RunsAtMostTheBoundedNumberOfJobsAtOnce(int jobs, int threadCnt, int workers)
    {
        var recorder = new Recorder();
        // The first jobs hold until the expected number runs side by side; later ones pass through.
        var allIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var entered = 0;

        var ok = await TaskHelper.GetTask(Jobs(jobs), job => recorder.Run(job, async () =>
        {
            // The job that brings the count to the expected number of workers opens the gate for
            // all. With fewer workers the gate stays shut and WaitAsync throws after s_wait. In
            // the rows, 8 threads for 3 jobs give 3 workers, and thread counts of 0 and -3 give 1.
            if (Interlocked.Increment(ref entered) == workers) allIn.TrySetResult();
            await allIn.Task.WaitAsync(s_wait);
        }), threadCnt);

        Assert.True(ok);
        Assert.Equal(workers, recorder.MaxActive);
        Assert.Equal(Enumerable.Range(1, jobs), recorder.Started.Order());
    }

    [Fact]
    public async Task OneWorkerRunsJobsInListOrder()
    {
        var recorder = new Recorder();

        Assert.True(await TaskHelper.GetTask(Jobs(7), job => recorder.Run(job, () => Task.Delay(1)), 1));

        // Compared unsorted, unlike the tests with several workers, because a single worker makes
        // the start order fixed.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], recorder.Started);
    }

    [Fact]
    public async Task FailureStopsTheHandOutOfLaterJobs()
    {
        var recorder = new Recorder();

        var ok = await TaskHelper.GetTask(Jobs(5), job => recorder.Run(job, result: job.Id != 2), 1);

        Assert.False(ok);
        // Job 2 returns false, so the only worker stops there and jobs 3 to 5 are not started.
        Assert.Equal([1, 2], recorder.Started);
    }

    [Fact]
    public async Task FailureWithSeveralWorkersLetsRunningJobsFinishAndStartsFewMore()
    {
        const int workers = 3;
        var recorder = new Recorder();
        var finished = new ConcurrentBag<int>();
        // Continuations run asynchronously so that SetResult does not run the waiting jobs inline
        // on job 3's thread before job 3 has returned its false result.
        var failed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        var ok = await TaskHelper.GetTask(Jobs(40), job => recorder.Run(job, async () =>
        {
            if (job.Id == 3)
            {
                failed.SetResult();
                return;
            }
            // Jobs running when job 3 fails finish after it.
            if (job.Id < 3) await failed.Task.WaitAsync(s_wait);
            finished.Add(job.Id);
        }, result: job.Id != 3), workers);

        Assert.False(ok);
        // Jobs 1 and 2 were held until job 3 had signalled, so finding them here shows that
        // GetTask waits for running jobs after a failure. At most 3 + 2 = 5 of the 40 jobs may
        // have started.
        Assert.Contains(1, finished);
        Assert.Contains(2, finished);
        // Each other worker may start at most one job before it sees the failure.
        Assert.InRange(recorder.Started.Count, 3, 3 + (workers - 1));
    }

    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 1, 3, 4 })]
    public async Task NullElementEndsOnlyTheWorkerThatDrawsIt(int threadCnt, int[] expected)
    {
        var recorder = new Recorder();
        // Whichever worker draws the null ends; with two, the other one runs the rest.
        var list = new List<Job> { new(1), null!, new(3), new(4) };

        var ok = await TaskHelper.GetTask(list, job => recorder.Run(job), threadCnt);

        // Drawing a null is not a failure: with one worker jobs 3 and 4 are left undone, yet the
        // result is true.
        Assert.True(ok);
        Assert.Equal(expected, recorder.Started.Order());
    }

    [Fact]
    public async Task JobThatThrowsEndsOnlyItsWorkerAndTheRunFailsWithEveryException()
    {
        var recorder = new Recorder();

        // The delegate itself throws here, before any task exists. Two of the three workers end
        // this way and the third is left to finish the list.
        var run = TaskHelper.GetTask(Jobs(6), job => job.Id is 2 or 4
            ? throw new InvalidOperationException("job " + job.Id)
            : recorder.Run(job), 3);

        await Assert.ThrowsAsync<InvalidOperationException>(() => run);
        // Awaiting a task rethrows only one of its exceptions, so both are read from the task's
        // aggregate.
        Assert.Equal(["job 2", "job 4"], run.Exception!.InnerExceptions.Select(e => e.Message).Order());
        // Without a failed flag the surviving worker goes on through the list.
        Assert.Equal([1, 3, 5, 6], recorder.Started.Order());
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("cancelled")]
    public async Task DoJobsReportsOneFailureAndLogsWhenAJobDoesNotComplete(string how)
    {
        using var log = new CaptureLogSink();
        var reports = new ConcurrentQueue<bool>();
        var marker = Guid.NewGuid().ToString("N");

        await TaskHelper.DoJobsImpl(Jobs(4), job => job.Id == 2
            ? how == "throws" ? Task.FromException<bool>(new IOException(marker)) : Task.FromCanceled<bool>(new CancellationToken(true))
            : Task.FromResult(true), reports.Enqueue, 2);

        Assert.Equal([false], reports);
        // A cancelled task carries no message of its own to hold the marker, so that case is
        // recognised by the exception's type name.
        var expected = how == "throws" ? marker : nameof(TaskCanceledException);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[ResMgr][Error] ", StringComparison.Ordinal) && m.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public async Task FinishCallbackThatThrowsIsLoggedNotRaised()
    {
        using var log = new CaptureLogSink();
        var marker = Guid.NewGuid().ToString("N");

        // Awaiting without a catch is part of the check: an exception that escaped the callback
        // would fail the test here.
        await TaskHelper.DoJobsImpl(Jobs(2), _ => Task.FromResult(true), _ => throw new InvalidOperationException(marker), 2);

        Assert.True(log.Contains(marker, LogLevel.Error));
    }

    [Fact]
    public async Task DoJobsReportsOnTheCallingContext()
    {
        using var context = new QueueContext();
        // Asynchronous continuations keep the test from resuming on the context's own thread,
        // where Dispose would make that thread join itself and block until the wait ran out.
        var reported = new TaskCompletionSource<(bool ok, bool onContext)>(TaskCreationOptions.RunContinuationsAsynchronously);

        // DoJobs is called on the context's thread while the jobs run on the thread pool, so the
        // report has to be brought back to the context to pass.
        context.Run(() => TaskHelper.DoJobs(Jobs(5), job => Task.Run(() => job.Id > 0), ok => reported.SetResult((ok, SynchronizationContext.Current == context)), 3));
        var (ok, onContext) = await reported.Task.WaitAsync(s_wait);

        Assert.True(ok);
        Assert.True(onContext);
    }

    /// <summary>A single-threaded context, standing in for the engine's main thread.</summary>
    private sealed class QueueContext : SynchronizationContext, IDisposable
    {
        private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();
        private readonly Thread _thread;

        public QueueContext()
        {
            _thread = new Thread(() =>
            {
                // The current context is a per-thread setting, so it has to be set from inside the
                // thread that serves the queue.
                SetSynchronizationContext(this);
                foreach (var (d, s) in _queue.GetConsumingEnumerable()) d(s);
            }) { IsBackground = true };
            _thread.Start();
        }

        public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

        public void Run(Action action) => Post(_ => action(), null);

        public void Dispose()
        {
            // Lets the thread's loop end once the callbacks already queued have run; a Post after
            // this throws.
            _queue.CompleteAdding();
            _thread.Join(s_wait);
        }
    }
}
