/*
 * Fixes the arithmetic that ranks addresses: the initial scores, the curve from average time to
 * score, and the effect of each kind of result. The tests feed results to a ChannelStatistic
 * through UpdateScore and compare the score after each step, since a result's effect depends on
 * those before it. A score runs from 0 to 1, and higher is better.
 */
using System.Net;

namespace NetLib.Tests.Endpoints;

public sealed class ScoringTests
{
    private static ChannelStatistic V4(int index = 0, string ip = "10.0.0.1") =>
        new(IPAddress.Parse(ip), "game.test", new Uri($"http://{ip}/"), index);

    [Fact]
    public void Initial_scores_depend_on_the_kind_of_address()
    {
        Assert.Equal(0.75, V4().Score);
        Assert.Equal(0.25, new ChannelStatistic(IPAddress.IPv6Loopback, "h", new Uri("http://[::1]/"), 0).Score);
        Assert.Equal(0.5, new ChannelStatistic(null, string.Empty, new Uri("http://game.test/"), 65535).Score);
    }

    /// <summary>
    /// A greater result means a better channel, and score outranks index. Entries with the same
    /// address compare equal even when their indexes differ, here 1 and 9.
    /// </summary>
    [Fact]
    public void Equal_scores_prefer_the_lower_index_and_the_same_address_compares_equal()
    {
        var early = V4(1, "10.0.0.1");
        var late = V4(2, "10.0.0.2");
        Assert.True(early.CompareTo(late) > 0);
        Assert.Equal(0, early.CompareTo(V4(9, "10.0.0.1")));
        late.Score = 0.9;
        Assert.True(late.CompareTo(early) > 0);
    }

    /// <summary>
    /// The average covers all successes: (400 + 800) / 2 = 600, then (400 + 800 + 300) / 3 = 500.
    /// The score is the curve at that average, so 400 ms gives 1 - 0.25 * 400 / 1000 = 0.9.
    /// </summary>
    [Fact]
    public void Successes_average_the_attempt_times()
    {
        var stat = V4();
        stat.UpdateScore(ResultCode.Succeeded, 400);
        Assert.Equal(400ul, stat.TotalTimeAverage);
        Assert.Equal(0.9, stat.Score, 9);
        stat.UpdateScore(ResultCode.Succeeded, 800);
        Assert.Equal(600ul, stat.TotalTimeAverage);
        Assert.Equal(0.85, stat.Score, 9);
        stat.UpdateScore(ResultCode.Succeeded, 300);
        Assert.Equal(500ul, stat.TotalTimeAverage);
    }

    /// <summary>
    /// Without any success, 0.75 / 1.5 = 0.5 and the second failure gives 0. After a success the
    /// decline has one more step: 0.9 / 1.5 = 0.6, then 0.6 / 2 = 0.3, then 0.
    /// </summary>
    [Fact]
    public void Non_2xx_answers_divide_then_halve_then_zero_the_score()
    {
        var fresh = V4();
        fresh.UpdateScore(ResultCode.Not2xx, 0);
        Assert.Equal(0.5, fresh.Score, 9);
        fresh.UpdateScore(ResultCode.Not2xx, 0);
        Assert.Equal(0, fresh.Score);

        var proven = V4();
        proven.UpdateScore(ResultCode.Succeeded, 400);
        proven.UpdateScore(ResultCode.Not2xx, 0);
        Assert.Equal(0.6, proven.Score, 9);
        proven.UpdateScore(ResultCode.Not2xx, 0);
        Assert.Equal(0.3, proven.Score, 9);
        proven.UpdateScore(ResultCode.Not2xx, 0);
        Assert.Equal(0, proven.Score);
        Assert.Equal(1u, proven.TotalSuccess);
        Assert.Equal(3u, proven.ConsecutiveFailure);
    }

    /// <summary>
    /// The expected scores are the curve at 1, 3 and 7 times the 2000 ms average, that is at 2000,
    /// 6000 and 14000 ms. LowSpeed counts in the same run as Timeout, and the stored average stays
    /// untouched. With no success there is no average to penalise, and the score drops to 0 at
    /// once.
    /// </summary>
    [Fact]
    public void Time_outs_penalise_the_average_more_each_time()
    {
        var stat = V4();
        stat.UpdateScore(ResultCode.Succeeded, 2000);
        Assert.Equal(0.625, stat.Score, 9);
        stat.UpdateScore(ResultCode.Timeout, 0);
        Assert.Equal(0.625, stat.Score, 9);
        stat.UpdateScore(ResultCode.LowSpeed, 0);
        Assert.Equal(0.3125, stat.Score, 9);
        stat.UpdateScore(ResultCode.Timeout, 0);
        Assert.Equal(0.03125, stat.Score, 9);
        Assert.Equal(2000ul, stat.TotalTimeAverage);

        var never = V4();
        never.UpdateScore(ResultCode.Timeout, 0);
        Assert.Equal(0, never.Score);
    }

    [Theory]
    [InlineData(ResultCode.Abort)]
    [InlineData(ResultCode.Unavailable)]
    [InlineData(ResultCode.Unknown)]
    public void Aborts_and_unavailable_change_nothing(ResultCode rcode)
    {
        var stat = V4();
        stat.UpdateScore(rcode, 5000);
        Assert.Equal(0.75, stat.Score);
        Assert.Equal(0u, stat.ConsecutiveFailure);
    }

    /// <summary>
    /// The success streak survives an error, unlike the score.
    /// </summary>
    [Fact]
    public void An_error_zeroes_the_score_but_keeps_the_counters()
    {
        var stat = V4();
        stat.UpdateScore(ResultCode.Succeeded, 100);
        stat.UpdateScore(ResultCode.Except, 0);
        Assert.Equal(0, stat.Score);
        Assert.Equal(1u, stat.ConsecutiveSuccess);
    }

    /// <summary>
    /// Each quarter of the score spans twice the time of the one before: 1000, 2000, 4000 and 8000
    /// ms. Beyond 15000 ms the score stays at 0 instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(0ul, 1.0)]
    [InlineData(1000ul, 0.75)]
    [InlineData(3000ul, 0.5)]
    [InlineData(7000ul, 0.25)]
    [InlineData(15000ul, 0.0)]
    [InlineData(99999ul, 0.0)]
    public void The_score_curve_is_continuous_at_its_joints(ulong t, double score) =>
        Assert.Equal(score, ChannelStatistic.CalculateScore(t), 9);
}
