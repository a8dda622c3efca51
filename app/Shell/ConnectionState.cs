namespace App.Shell;

/// <summary>
/// The connection flow's states as the hub's <c>NEXTACTION</c> holds them (the login screen shows the current one),
/// and the lobby strip's texts while the connection is not up.
/// </summary>
public static class ConnectionState
{
    public const string Initialising = "初始化";
    public const string Initialised = "初始化成功";
    public const string Connecting = "连接服务器";
    public const string Connected = "服务器连接成功";
    public const string SignIn = "请登录";
    public const string Updating = "更新中";
    public const string UpdateInBrowser = "请在浏览器中完成更新和安装";
    public const string SignedIn = "已连接";
    public const string Quitting = "退出";

    /// <summary>The lobby strip while a connection attempt runs.</summary>
    public const string StripConnecting = "连接中..";

    /// <summary>The lobby strip while the connection is down.</summary>
    public const string StripLost = "连接已断开..";
}
