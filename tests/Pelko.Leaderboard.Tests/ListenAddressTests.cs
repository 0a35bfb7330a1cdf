using Pelko.Protocol;
using Xunit;

namespace Pelko.Leaderboard.Tests;

/// <summary>Where the service may listen, as an operator writes the urls: https anywhere, plain
/// http only on a loopback address.</summary>
public class ListenAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000", null)]
    [InlineData("http://localhost:5000", null)]
    [InlineData("http://LOCALHOST", null)]
    [InlineData("http://localhost/", null)]
    [InlineData("http://[::1]:5000", null)]
    [InlineData("https://0.0.0.0:5001", null)]
    [InlineData("https://*:443", null)]
    [InlineData("https://0.0.0.0:5001;http://127.0.0.1:5000", null)]
    [InlineData("http://0.0.0.0:5000", "http://0.0.0.0:5000")]
    [InlineData("http://[::]:5000", "http://[::]:5000")]
    [InlineData("http://example.org", "http://example.org")]
    [InlineData("HTTP://0.0.0.0:5000", "HTTP://0.0.0.0:5000")]
    // Blanks around the separator, as written by hand.
    [InlineData("https://0.0.0.0:5001; http://0.0.0.0:5000 ", "http://0.0.0.0:5000")]
    [InlineData(" http://127.0.0.1:5000 ;; http://+:5000", "http://+:5000")]
    public void A_plain_http_url_off_loopback_is_the_one_refused(string urls, string? refused) =>
        Assert.Equal(refused, AddressRules.FindRefusedListenUrl(AddressRules.SplitUrls(urls)));

    [Fact]
    public void No_urls_is_no_url()
    {
        Assert.Empty(AddressRules.SplitUrls(null));
        Assert.Empty(AddressRules.SplitUrls(" ; "));
    }
}
