/*
 * Checks how a request's soft and hard deadlines decide the result of CheckIdle. Probe is a
 * minimal request that exposes both deadlines and whose Abort just takes the callback.
 */
namespace NetLib.Tests.Requests;

public sealed class CheckIdleTests
{
    private sealed class Probe(NetworkClient client) : BaseRequest(client)
    {
        public void Set(ulong soft, ulong hard)
        {
            SoftDeadLine = soft;
            HardDeadLine = hard;
        }

        public override ulong GetMessageId() => 1;

        public override void Abort(ResultCode rcode) => GetCallback();

        internal override void Clear() => ClearExchange();

        protected override Func<Task?> OnStepBefore() => () => null;

        protected override void OnStepFinish() => ChainEnded();
    }

    /// <summary>
    /// 0 means no deadline, 1 has long passed, and ulong.MaxValue is never reached. When both have
    /// passed, the hard one wins and gives Timeout rather than LowSpeed.
    /// </summary>
    [Theory]
    [InlineData(0ul, 0ul, ResultCode.Succeeded)]
    [InlineData(1ul, 0ul, ResultCode.LowSpeed)]
    [InlineData(0ul, 1ul, ResultCode.Timeout)]
    [InlineData(1ul, 1ul, ResultCode.Timeout)]
    [InlineData(ulong.MaxValue, ulong.MaxValue, ResultCode.Succeeded)]
    public void Deadlines_decide_the_idle_check(ulong soft, ulong hard, ResultCode expected)
    {
        var probe = new Probe(new NetworkClient());
        probe.Reset("http://127.0.0.1/", null, null);
        probe.Set(soft, hard);
        Assert.Equal(expected, probe.CheckIdle());
        probe.Abort(ResultCode.Abort);
        // Once Abort has taken the callback, the passed deadlines no longer count and the check
        // answers Unknown.
        Assert.Equal(ResultCode.Unknown, probe.CheckIdle());
        Assert.Null(probe.GetCallback());
    }
}
