/*
 * Pins down how a promise settles and how Then and Catch pass the outcome on to the promise they
 * return.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests.Promises;

public class PromiseTests
{
    [Fact]
    public void Then_runs_with_the_value_once_it_resolves_later()
    {
        Action<string?>? resolve = null;
        // The resolve callback is kept outside so the test decides when to settle; this relies on
        // the constructor running the resolver at once.
        var p = new Promise<string>((res, _) => resolve = res);
        var seen = new List<string?>();
        var next = p.Then(v => seen.Add(v));
        Assert.Empty(seen);
        resolve!("a");
        // A second resolve must be ignored, so "b" never reaches the handler.
        resolve("b");
        Assert.Equal(["a"], seen);
        Assert.Equal(PromiseState.Resolved, next.State);
    }

    [Fact]
    public void An_error_in_a_then_handler_rejects_the_promise_then_returns()
    {
        var p = Promise<string>.Resolved("x");
        var next = p.Then<int>(_ => throw new InvalidOperationException("boom"));
        Exception? caught = null;
        var recovered = next.Catch(ex => caught = ex);
        Assert.Equal(PromiseState.Rejected, next.State);
        Assert.Equal("boom", caught!.Message);
        // Catch handled the error, so its own promise resolves although the one before it stays
        // rejected.
        Assert.Equal(PromiseState.Resolved, recovered.State);
    }

    [Fact]
    public void A_resolver_that_throws_rejects_and_a_rejection_skips_then_handlers()
    {
        var p = new Promise<int>((_, _) => throw new ArgumentException("bad"));
        var ran = false;
        var next = p.Then(_ => ran = true);
        Assert.False(ran);
        Assert.Equal(PromiseState.Rejected, next.State);
        Assert.IsType<ArgumentException>(next.Error);
    }
}
