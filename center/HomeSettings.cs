using System.Text;
using Platform.Sfs.Client;

namespace Center;

/// <summary>
/// The settings a <see cref="Home"/> is made with. Everything has a working default except the WeChat
/// application secret, which has none: it is given by whoever deploys the app and is never written to a log
/// (<see cref="ToString"/> leaves it out).
/// </summary>
public sealed record HomeSettings
{
    /// <summary>Initial value of <see cref="Home.DEBUGMODE"/>.</summary>
    public bool DebugMode { get; init; } = true;

    /// <summary>Scheme and host of the WeChat open-platform API, without a trailing "/".</summary>
    public string WeChatApiBase { get; init; } = "https://api.weixin.qq.com";

    /// <summary>WeChat application ID written into <see cref="Home.APPID"/> at construction; none when empty.</summary>
    public string WeChatAppId { get; init; } = string.Empty;

    /// <summary>WeChat application secret written into <see cref="Home.APPSECRET"/> at construction; none when null or empty.</summary>
    public string? WeChatAppSecret { get; init; }

    /// <summary>Options of every server client <see cref="Home"/> makes (connect time limit, limits on what the server sends).</summary>
    public SfsClientOptions? ClientOptions { get; init; }

    /// <summary>
    /// Most events one <see cref="Home.Listen"/> delivers; the rest wait for the next call, so that a flood from the
    /// server spreads over frames instead of freezing one.
    /// </summary>
    public int EventsPerListen { get; init; } = 1000;

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("DebugMode = ").Append(DebugMode)
            .Append(", WeChatApiBase = ").Append(WeChatApiBase)
            .Append(", WeChatAppId = ").Append(WeChatAppId)
            .Append(", WeChatAppSecret = ").Append(string.IsNullOrEmpty(WeChatAppSecret) ? "(none)" : "(set)");
        return true;
    }
}
