/*
 * Checks both modes of Background.Run: with inline off the work runs on another thread, with
 * inline on it has ended before Run returns, and either way an exception lands in the returned
 * task. The switch is static, so its value is saved when a test's instance is built and put back
 * by Dispose.
 */
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class BackgroundTests : IDisposable
{
    readonly bool before = Background.inline;

    public void Dispose() => Background.inline = before;

    [Fact]
    public async Task On_a_real_clock_work_runs_beside_the_frames_and_its_failure_stays_in_its_task()
    {
        Background.inline = false;
        // Holds the work open until Set, so IsCompleted is false below however fast the other
        // thread is.
        using var gate = new ManualResetEventSlim();
        int caller = Environment.CurrentManagedThreadId;
        var task = Background.Run(() => { gate.Wait(); return Environment.CurrentManagedThreadId; });
        Assert.False(task.IsCompleted);
        gate.Set();
        Assert.NotEqual(caller, await task);

        var failed = Background.Run<int>(() => throw new IOException("down"));
        await Assert.ThrowsAsync<IOException>(() => failed);
    }

    [Fact]
    public async Task On_a_simulated_clock_work_is_done_when_it_is_handed_back()
    {
        Background.inline = true;
        int caller = Environment.CurrentManagedThreadId;
        var task = Background.Run(() => Environment.CurrentManagedThreadId);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(caller, await task);

        var failed = Background.Run<int>(() => throw new IOException("down"));
        Assert.True(failed.IsFaulted);
        Assert.IsType<IOException>(failed.Exception!.InnerException);
    }
}
