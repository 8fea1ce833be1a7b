/*
 * Tests the engine that runs an exchange as a chain of steps, each started when the previous
 * operation completes. Advance serves as each step: stages 0 and 1 start an operation supplied by
 * the test, and stage 2 throws. The tests then check that the failure ends the chain through
 * OnStepFinish once, with no step repeated.
 */
namespace NetLib.Tests.Requests;

public sealed class StepEngineTests
{
    /// <summary>An exchange of three steps whose operations complete as the test chooses.</summary>
    private sealed class Exchange(Func<int, Task> operation) : AsyncExchange
    {
        private int _stage;

        public List<(int Stage, int Thread)> Runs { get; } = [];

        /// <summary>
        /// Asynchronous continuations keep the waiting test from resuming inside OnStepFinish.
        /// </summary>
        public TaskCompletionSource Finished { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int FinishCount;

        public void Start() => OnStepStart(Advance);

        protected override void OnStepFinish()
        {
            Interlocked.Increment(ref FinishCount);
            Finished.TrySetResult();
        }

        private Task? Advance()
        {
            // Steps may run on pool threads, so the list is locked.
            lock (Runs)
            {
                Runs.Add((_stage, Environment.CurrentManagedThreadId));
            }
            if (_stage == 3)
            {
                return null;
            }
            if (_stage == 2)
            {
                // Moving on before the throw makes a wrongly repeated step show up in Runs as 3.
                _stage++;
                throw new InvalidOperationException("step failed");
            }
            var op = operation(_stage++);
            // Step is set before the operation is handed over, because op may already have
            // completed by then.
            Step = Advance;
            return StartOperation(op);
        }
    }

    [Fact]
    public void Synchronously_completed_operations_run_each_step_once_on_the_starting_thread()
    {
        var exchange = new Exchange(_ => Task.CompletedTask);
        exchange.Start();
        // Checked with no wait: completed operations let the whole chain finish inside Start.
        Assert.Equal(1, exchange.FinishCount);
        Assert.Equal([0, 1, 2], exchange.Runs.Select(r => r.Stage));
        Assert.All(exchange.Runs, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Equal("step failed", exchange.Except?.Message);
    }

    [Fact]
    public async Task Asynchronous_completions_run_each_step_exactly_once()
    {
        for (var round = 0; round < 200; round++)
        {
            // Stage 0 may complete before or after the engine looks at it and stage 1 completes by
            // timer; 200 rounds vary that timing.
            var exchange = new Exchange(stage => stage % 2 == 0 ? Task.Run(() => { }) : Task.Delay(1));
            exchange.Start();
            await exchange.Finished.Task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(1, exchange.FinishCount);
            Assert.Equal([0, 1, 2], exchange.Runs.Select(r => r.Stage));
        }
    }
}

