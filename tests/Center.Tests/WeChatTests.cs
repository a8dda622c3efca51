/*
 * Checks the WeChat addresses that Home builds, as plain strings and without sending anything. The
 * base, app id and secret come from HomeSettings, the tokens and open id from properties set on
 * Home, and the code from the caller.
 */
using Platform.Engine.Testing;

namespace Center.Tests;

public sealed class WeChatTests
{
    private static Home SignedInToWeChat(string apiBase = "https://api.weixin.qq.com")
    {
        var home = new Home(new TestServices().Services, null, new HomeSettings { WeChatApiBase = apiBase, WeChatAppId = "wx51f3", WeChatAppSecret = "0a1b2c" });
        home.ACCESSTOKEN = "AT_9-x";
        home.REFRESHTOKEN = "RT_7";
        home.OPENID = "oID-1";
        return home;
    }

    [Fact]
    public void AddressesAreTheBaseFollowedByPathAndValues()
    {
        using var home = SignedInToWeChat();
        Assert.Equal("https://api.weixin.qq.com/sns/oauth2/access_token?appid=wx51f3&secret=0a1b2c&code=C0DE&grant_type=authorization_code", home.GetApplyTokenURL("C0DE"));
        Assert.Equal("https://api.weixin.qq.com/sns/auth?access_token=AT_9-x&openid=oID-1", home.GetCheckTokenURL());
        Assert.Equal("https://api.weixin.qq.com/sns/oauth2/refresh_token?appid=wx51f3&grant_type=refresh_token&refresh_token=RT_7", home.GetRefreshTokenURL());
        Assert.Equal("https://api.weixin.qq.com/sns/userinfo?access_token=AT_9-x&openid=oID-1", home.GetUserInfoURL());
        // The two addresses may differ in their path only; the query has to be identical.
        Assert.Equal(home.GetCheckTokenURL().Replace("/sns/auth?", "/sns/userinfo?", StringComparison.Ordinal), home.GetUserInfoURL());
    }

    [Fact]
    public void BaseAddressIsASettingAndEmptyValuesStayEmpty()
    {
        // With no app id or secret set, their keys stay in the query with empty values.
        using var home = new Home(new TestServices().Services, null, new HomeSettings { WeChatApiBase = "https://127.0.0.1:8443" });
        Assert.Equal("https://127.0.0.1:8443/sns/oauth2/access_token?appid=&secret=&code=&grant_type=authorization_code", home.GetApplyTokenURL(""));
    }

    [Fact]
    public void ValuesCannotAddQueryParameters()
    {
        using var home = SignedInToWeChat();
        // The code holds "&", "=" and "#". Unescaped, it would end at "x", add a second "secret"
        // and turn the rest of the address into a fragment.
        var address = new Uri(home.GetApplyTokenURL("x&secret=evil#"));
        var query = System.Web.HttpUtility.ParseQueryString(address.Query);
        Assert.Equal("x&secret=evil#", query["code"]);
        // GetValues returns each value given for the key, so a second "secret" would show here.
        Assert.Equal(["0a1b2c"], query.GetValues("secret") ?? []);
    }
}
