namespace Server.Config;

/// <summary>
/// What the information zone publishes with "ApplyInfo": download addresses and versions of the two game
/// clients and of the agent app, contacts, the players' notice and the game server's address. A game server
/// host or port left null is the server's own bind address and first TCP port.
/// </summary>
public sealed class InfoSettings
{
    public string Close { get; set; } = "0";
    public string Apk { get; set; } = "http://127.0.0.1/download/tbmj.apk";
    public string Ipa { get; set; } = "http://127.0.0.1/download/tbmj.ipa";
    public string Exe { get; set; } = "http://127.0.0.1/download/tbmj.exe";
    public string App { get; set; } = "http://127.0.0.1/download/tbmj.app";
    public float ClientVersion { get; set; } = 1.0f;
    public string QfClose { get; set; } = "0";
    public string QfApk { get; set; } = "http://127.0.0.1/download/tbqf.apk";
    public string QfIpa { get; set; } = "http://127.0.0.1/download/tbqf.ipa";
    public string QfExe { get; set; } = "http://127.0.0.1/download/tbqf.exe";
    public string QfApp { get; set; } = "http://127.0.0.1/download/tbqf.app";
    public float QfClientVersion { get; set; } = 1.0f;
    public string BackApk { get; set; } = "http://127.0.0.1/download/agent.apk";
    public string BackIpa { get; set; } = "http://127.0.0.1/download/agent.ipa";
    public string BackExe { get; set; } = "http://127.0.0.1/download/agent.exe";
    public string BackApp { get; set; } = "http://127.0.0.1/download/agent.app";
    public float AgentVersion { get; set; } = 1.0f;
    public float ServerVersion { get; set; } = 1.0f;
    public List<string> Contacts { get; set; } = ["客服微信: kefu-weixin", "客服电话: 400-000-0000"];
    public string Notice { get; set; } = "欢迎来到游戏，请文明游戏。";

    /// <summary>Game server host published to clients; null: the server's bind address.</summary>
    public string? Server { get; set; }

    /// <summary>Game server port published to clients; null: the server's first TCP port.</summary>
    public int? Port { get; set; }

    public string ShareAddress { get; set; } = "http://127.0.0.1/share/tbmj";
    public string VoiceAddress { get; set; } = "http://127.0.0.1/voice/tbmj";
    public string PayAddress { get; set; } = "http://127.0.0.1/pay/tbmj";
    public string QfShareAddress { get; set; } = "http://127.0.0.1/share/tbqf";
    public string QfVoiceAddress { get; set; } = "http://127.0.0.1/voice/tbqf";
    public string QfPayAddress { get; set; } = "http://127.0.0.1/pay/tbqf";

    internal void Validate()
    {
        if (Port is < 1 or > 65535)
        {
            throw new ArgumentException($"agents.info.port {Port} is outside 1..65535");
        }

        if (Contacts is null || Contacts.Any(c => c is null))
        {
            throw new ArgumentException("agents.info.contacts must be a list of texts");
        }
    }
}
