/*
 * Checks that TickCounter extends a 32-bit system tick to 64 bits, and what a new UdpResponseCtx
 * holds.
 */
namespace NetLib.Tests.Requests;

public sealed class TickCounterTests
{
    [Fact]
    public void Reading_after_the_32_bit_wrap_continues_above_two_to_the_32()
    {
        var clock = new TickCounter();
        clock.Sync(0xFFFF_FFF0);
        Assert.Equal(0xFFFF_FFF0ul, clock.Advance(0xFFFF_FFF0));
        // A reading below the previous one counts as a wrap: 0x10 after 0xFFFF_FFF0 gives
        // 4,294,967,296 + 16.
        Assert.Equal((1ul << 32) + 0x10, clock.Advance(0x10));
        Assert.Equal((1ul << 32) + 0x8000_0000, clock.Advance(0x8000_0000));
        Assert.Equal((2ul << 32) + 5, clock.Advance(5));
    }

    [Fact]
    public void Readings_without_wrap_follow_the_system_tick()
    {
        var clock = new TickCounter();
        clock.Sync(1000);
        Assert.Equal(1500ul, clock.Advance(1500));
        Assert.Equal(0x7FFF_FFFFul, clock.Advance(0x7FFF_FFFF));
        // Passing 0x7FFF_FFFF is no wrap, so the tick must not be treated as signed.
        Assert.Equal(0x8000_0001ul, clock.Advance(0x8000_0001));
    }

    [Fact]
    public void A_new_back_context_is_unknown_with_no_message()
    {
        var back = new UdpResponseCtx();
        Assert.Equal(ResultCode.Unknown, back.Rcode);
        Assert.Equal(string.Empty, back.ErrorMsg);
    }
}
