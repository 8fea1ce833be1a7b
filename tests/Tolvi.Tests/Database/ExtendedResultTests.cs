/*
 * Walks the enums themselves, so a newly added extended code is checked without touching the test,
 * while a new config option needs the expected list extended.
 */
using Tolvi.Database;
using Tolvi.Sqlite;

namespace Tolvi.Tests.Database;

public sealed class ExtendedResultTests
{
    [Fact]
    public void Every_extended_code_carries_a_primary_result_in_its_low_byte_and_no_two_share_a_value()
    {
        var codes = Enum.GetValues<ExtendedResult>();
        Assert.All(codes, code => Assert.True(Enum.IsDefined((Result)((int)code & 0xFF)), code.ToString()));
        Assert.Equal(codes.Length, codes.Select(c => (int)c).Distinct().Count());
        Assert.Equal([1, 2, 3], Enum.GetValues<ConfigOption>().Select(o => (int)o));
    }
}
