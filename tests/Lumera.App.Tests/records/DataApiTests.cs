/*
 * Checks the addresses that the static DataApi hands out and the rules for its two base addresses.
 * Field initializers run before the constructor body, so a TestGame exists by the time Configure
 * is called, and Dispose ends it after each case. Configure must come before an address is asked
 * for, which the last test shows by undoing it with Reset.
 */
namespace Lumera.App.Tests.Records;

public sealed class DataApiTests : IDisposable
{
    private readonly TestGame test = new();

    public DataApiTests()
    {
        // Only the second address ends in a slash, so the expected addresses show that both
        // spellings join to a path with a single slash.
        DataApi.Configure("https://account.example.test", "https://data.example.test/");
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Holds functions, not finished strings, because xUnit collects this data before the
    /// constructor has called Configure, and asking for an address at that point would throw.
    /// UrlsHaveTheirServiceForms calls them later.
    /// </summary>
    public static TheoryData<Func<string>, string> Urls => new()
    {
        { () => DataApi.UserProfileUrl("u1"), "https://account.example.test/user/u1" },
        { () => DataApi.UserCreateUrl(), "https://account.example.test/user" },
        { () => DataApi.UserProjectsUrl("u1"), "https://account.example.test/user/u1/projects" },
        { () => DataApi.UserUpdateUrl("u1"), "https://account.example.test/user/u1" },
        { () => DataApi.DatasetUrl("p1", "d7"), "https://account.example.test/project/p1/dataset/d7.json" },
        { () => DataApi.DigitalElevationModelUrl("47900c"), "https://data.example.test/dem?s2=47900c&type=mesh" },
        { () => DataApi.NearMeUrl("47900c", "roads"), "https://data.example.test/nearme?s2=47900c&f=json&type=roads" },
        { () => DataApi.StyleSheetUrl(), "https://data.example.test/nearme?styles=true" },
        { () => DataApi.UserCollectionUrl(), "https://data.example.test/sample?get=collection" },
        { () => DataApi.DatasetUrl("a-b_c.d~e", "XyZ09"), "https://account.example.test/project/a-b_c.d~e/dataset/XyZ09.json" },
        // An identifier can never reach another path or add a query.
        { () => DataApi.DatasetUrl("../user", "d7?x=1#"), "https://account.example.test/project/..%2Fuser/dataset/d7%3Fx%3D1%23.json" },
        { () => DataApi.NearMeUrl("47900c&type=poi", "roads"), "https://data.example.test/nearme?s2=47900c%26type%3Dpoi&f=json&type=roads" },
        // A missing identifier leaves its segment empty; loading that address then fails as any load does.
        { () => DataApi.DatasetUrl("p1", null), "https://account.example.test/project/p1/dataset/.json" },
        { () => DataApi.DatasetUrl(null, "d7"), "https://account.example.test/project//dataset/d7.json" },
        { () => DataApi.UserProjectsUrl(null), "https://account.example.test/user//projects" },
        { () => DataApi.NearMeUrl(null, null), "https://data.example.test/nearme?s2=&f=json&type=" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void UrlsHaveTheirServiceForms(Func<string> url, string expected)
    {
        Assert.Equal(expected, url());
    }

    [Fact]
    public void TheBaseAddressesAreKeptWithoutATrailingSlash()
    {
        Assert.Equal("https://account.example.test", DataApi.AccountApiBaseUrl);
        Assert.Equal("https://data.example.test", DataApi.DataApiBaseUrl);
    }

    [Theory]
    [InlineData("")]
    [InlineData("account.example.test")]
    [InlineData("ftp://account.example.test")]
    [InlineData("/user")]
    public void ABaseAddressMustBeAnHttpAddressAndABadOneChangesNothing(string address)
    {
        // The bad address is tried in both positions. Here the account address is valid, so
        // finding the old one afterwards proves that it is not stored before both have passed.
        Assert.Throws<ArgumentException>(() => DataApi.Configure("http://127.0.0.1:5000", address));
        Assert.Throws<ArgumentException>(() => DataApi.Configure(address, "http://127.0.0.1:5000"));
        Assert.Equal("https://account.example.test", DataApi.AccountApiBaseUrl);
    }

    [Fact]
    public void WithoutConfigurationAskingForAUrlFails()
    {
        DataApi.Reset();

        // Asks for one address from each service: the style sheet needs the data base address,
        // user creation the account one.
        Assert.Throws<InvalidOperationException>(() => DataApi.StyleSheetUrl());
        Assert.Throws<InvalidOperationException>(() => DataApi.UserCreateUrl());
    }
}
