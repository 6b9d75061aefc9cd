/*
 * Checks how NetUrls picks one of four configured servers from the debug flag and the service
 * language, and how it normalises that entry into a base address. The theory passes the settings
 * in directly, while the second test goes through the static AppConfigInfo that the URL properties
 * read.
 */
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Cloud;

[Collection(CloudStateCollection.Name)]
public sealed class NetUrlsTests
{
    private static readonly CloudSettings Servers = new()
    {
        Scheme = "https",
        ChinaServer = "cn.example:80/",
        InternationalServer = "http://intl.example:80",
        ChinaTestServer = "cn-test.example/",
        InternationalTestServer = "intl-test.example:8081/",
    };

    [Theory]
    [InlineData(false, ServicesType.Chinese, "https://cn.example:80/")]
    [InlineData(false, ServicesType.English, "http://intl.example:80/")]
    [InlineData(true, ServicesType.Chinese, "https://cn-test.example/")]
    [InlineData(true, ServicesType.English, "https://intl-test.example:8081/")]
    public void Base_address_follows_the_server_choice_and_the_configured_scheme(bool isDebug, ServicesType services, string expected)
    {
        Assert.Equal(expected, NetUrls.BaseAddress(Servers, isDebug, services));
    }

    [Fact]
    public void Properties_append_their_path_to_the_base_of_this_run()
    {
        using var state = new CloudState(settings: Servers);
        AppConfigInfo.IsDebug = true;
        AppConfigInfo.NowServices = ServicesType.English;
        Assert.Equal("https://intl-test.example:8081/q7/app/VodIndexAPI", NetUrls.VideoIndexPageUrl);
        Assert.Equal("https://intl-test.example:8081/q7/AndroidVersion", NetUrls.GetWebAPICurrentVersionUrl);
        // Changing the flag alone is enough to move the next URL to the other server, so the
        // properties must not cache their result.
        AppConfigInfo.IsDebug = false;
        Assert.Equal("http://intl.example:80/web_admin/statistics/ShareActVod", NetUrls.UpShareURL);
    }
}
