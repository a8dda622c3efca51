namespace Center;

// The WeChat open-platform sign-in addresses. Home only builds them; fetching them is the caller's business.
// Every value is escaped for a query, so a value that holds "&" or "=" cannot add or change parameters; the
// values WeChat issues (letters, digits, "-" and "_") come out exactly as they are.
public sealed partial class Home
{
    /// <summary>The address that exchanges a WeChat authorisation <paramref name="code"/> for tokens. It carries the application secret: do not log it.</summary>
    public string GetApplyTokenURL(string code) => _GetApplyTokenURL(code);

    /// <inheritdoc cref="GetApplyTokenURL"/>
    public string _GetApplyTokenURL(string code) =>
        settings.WeChatApiBase + "/sns/oauth2/access_token?appid=" + Query(appid) + "&secret=" + Query(appsecret)
        + "&code=" + Query(code) + "&grant_type=authorization_code";

    /// <summary>The address that checks the access token.</summary>
    public string GetCheckTokenURL() => _GetCheckTokenURL();

    /// <inheritdoc cref="GetCheckTokenURL"/>
    public string _GetCheckTokenURL() =>
        settings.WeChatApiBase + "/sns/auth?access_token=" + Query(accesstoken) + "&openid=" + Query(openid);

    /// <summary>The address that refreshes the access token.</summary>
    public string GetRefreshTokenURL() => _GetRefreshTokenURL();

    /// <inheritdoc cref="GetRefreshTokenURL"/>
    public string _GetRefreshTokenURL() =>
        settings.WeChatApiBase + "/sns/oauth2/refresh_token?appid=" + Query(appid) + "&grant_type=refresh_token&refresh_token=" + Query(refreshtoken);

    /// <summary>The address that fetches the player's WeChat profile.</summary>
    public string GetUserInfoURL() => _GetUserInfoURL();

    /// <inheritdoc cref="GetUserInfoURL"/>
    public string _GetUserInfoURL() =>
        settings.WeChatApiBase + "/sns/userinfo?access_token=" + Query(accesstoken) + "&openid=" + Query(openid);

    private static string Query(string? value) => Uri.EscapeDataString(value ?? string.Empty);
}
