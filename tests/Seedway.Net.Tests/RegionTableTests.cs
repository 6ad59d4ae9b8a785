/*
 * Checks how RegionTable.Parse reads the JSON table that maps region names to addresses, both the
 * errors for damaged input and the endpoints Resolve gives for good input.
 */
using System.Net;

namespace Seedway.Net.Tests;

public class RegionTableTests
{
    /// <summary>
    /// The rows go from the outside in: broken JSON, wrong shape, no entries, a value that is no
    /// string, a host name, a missing port, and ports just below and well above the valid range.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "\"regions\" object")]
    [InlineData("{\"regions\": {}}", "no regions")]
    [InlineData("{\"regions\": {\"eu\": 5055}}", "region \"eu\" must be")]
    [InlineData("{\"regions\": {\"eu\": \"example.com:5055\"}}", "region \"eu\" has \"example.com:5055\"")]
    [InlineData("{\"regions\": {\"eu\": \"127.0.0.1\"}}", "region \"eu\"")]
    [InlineData("{\"regions\": {\"eu\": \"127.0.0.1:0\"}}", "port from 1 to 65535")]
    [InlineData("{\"regions\": {\"eu\": \"127.0.0.1:70000\"}}", "port from 1 to 65535")]
    public void Damaged_tables_are_refused_with_a_clear_message(string json, string expected)
    {
        var e = Assert.Throws<RegionTableException>(() => RegionTable.Parse(json, "regions.json"));
        Assert.Contains(expected, e.Message);
        // The message must begin with the name given to Parse, so a reader knows which file to
        // mend.
        Assert.StartsWith("regions.json", e.Message);
    }

    [Fact]
    public void Localhost_and_bracketed_addresses_are_understood()
    {
        var table = RegionTable.Parse("{\"regions\": {\"a\": \"localhost:7000\", \"b\": \"[::1]:7001\"}}");
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 7000), table.Resolve("a"));
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 7001), table.Resolve("b"));
    }
}
