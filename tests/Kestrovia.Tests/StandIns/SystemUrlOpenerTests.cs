/*
 * Checks that Open accepts http and https addresses with a host and turns down other schemes,
 * shell text, option-like text and an empty string; with Enabled off it still returns that
 * verdict.
 */
using Kestrovia.StandIns;

namespace Kestrovia.Tests.StandIns;

public class SystemUrlOpenerTests
{
    [Theory]
    [InlineData("https://kestrovia.example/rate", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool accepted)
    {
        var opener = new SystemUrlOpener { Enabled = false };
        Assert.Equal(accepted, opener.Open(url));
    }
}
