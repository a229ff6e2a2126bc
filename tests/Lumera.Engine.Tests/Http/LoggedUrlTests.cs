namespace Lumera.Engine.Tests.Http;

public sealed class LoggedUrlTests
{
    [Theory]
    [InlineData("https://data.example.org/dem?s2=47900a1&type=mesh", "https://data.example.org/dem?s2=47900a1&type=mesh")]
    [InlineData("https://anna:pa55word@data.example.org:8443/x", "https://data.example.org:8443/x")]
    [InlineData("https://portal.example.org/project/user/u1?app=1&token=eyJh.eyJz.c2ln", "https://portal.example.org/project/user/u1?app=1&token=***")]
    [InlineData("https://a.example.org/x?API_KEY=k&access_token=t&next=1", "https://a.example.org/x?API_KEY=***&access_token=***&next=1")]
    [InlineData("https://portal.example.org/project/project-list/eyJhbGci.eyJzdWIi.c2lnbmF0dXJl?app=1", "https://portal.example.org/project/project-list/***?app=1")]
    [InlineData("not an address eyJhbGci.eyJzdWIi.c2lnbmF0dXJl", "not an address ***")]
    public void AnAddressIsLoggedWithoutItsCredentialsOrTokensAndItsHostKept(string url, string logged)
    {
        Assert.Equal(logged, LoggedUrl.Of(url));
    }
}
