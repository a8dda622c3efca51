namespace Server.Config;

/// <summary>
/// Settings of the operator's domain: the database, the game and information zones, the sign-in and
/// password rules, cashback and commission rules, rule texts, the published settings of "ApplyInfo" and the
/// secrets. Read from the <c>agents</c> object of the settings file (camelCase names); a few have command-line
/// options. <see cref="Database"/> null leaves the domain out: the server then runs only its protocol core.
/// </summary>
public sealed class AgentSettings
{
    /// <summary>SQLite file of the domain; created with its schema when missing. Null: no game or information zone.</summary>
    public string? Database { get; set; }

    /// <summary>Fills an empty database with the demo data when the server starts.</summary>
    public bool SeedIfEmpty { get; set; }

    /// <summary>Zone of the agent commands (and of the game clients' "UserLogin").</summary>
    public string GameZone { get; set; } = "tambermajiang";

    /// <summary>Information zone that answers "ApplyInfo".</summary>
    public string InfoZone { get; set; } = "login";

    /// <summary>SQLite <c>synchronous</c> of the writer: "normal" (commits survive a killed process) or "full" (also a power cut).</summary>
    public string Synchronous { get; set; } = "normal";

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; stored per agent, so changing it affects new hashes only.</summary>
    public int PasswordIterations { get; set; } = 10_000;

    /// <summary>Failed sign-ins of one account that are answered at once; from the next one on, a lock-out grows.</summary>
    public int FreeSignInFailures { get; set; } = 3;

    /// <summary>First lock-out after <see cref="FreeSignInFailures"/>; doubles with every further failure.</summary>
    public double SignInLockSeconds { get; set; } = 2;

    /// <summary>Longest lock-out.</summary>
    public double SignInLockMaxSeconds { get; set; } = 300;

    /// <summary>Password guesses one address may have checked per minute, at whatever accounts; right ones give theirs back.</summary>
    public int SignInGuessesPerAddress { get; set; } = 30;

    /// <summary>
    /// Password guesses at one account per minute from all the addresses it has not signed in from lately,
    /// together; right ones give theirs back.
    /// </summary>
    public int SignInGuessesPerAccount { get; set; } = 10;

    /// <summary>
    /// New players that "UserLogin" may make per hour from one address (its union id carries no secret); 0: only
    /// the admin tool makes players.
    /// </summary>
    public int PlayerSignUpsPerHour { get; set; } = 20;

    /// <summary>Writes of requests that may wait for the database's single writer; more are refused as busy.</summary>
    public int WritesWaiting { get; set; } = 4096;

    /// <summary>
    /// Writes of one address's requests that may wait; the addresses take turns at the writer, one write each,
    /// so a flood from some addresses waits behind itself.
    /// </summary>
    public int WritesWaitingPerAddress { get; set; } = 64;

    /// <summary>"AddAdmin" requests one agent may have handled per hour (each one hashes a password).</summary>
    public int AddAdminPerHour { get; set; } = 30;

    /// <summary>"ResetPassword" requests one agent may have handled per hour.</summary>
    public int ResetPasswordPerHour { get; set; } = 30;

    /// <summary>Direct sub-agents one agent may have; "AddAdmin" beyond them is refused.</summary>
    public int MaxSubAgents { get; set; } = 1000;

    /// <summary>
    /// Password that "ResetPassword" gives a sub-agent (the same one the app gives new sub-agents). A secret:
    /// never logged. Null: "ResetPassword" is refused.
    /// </summary>
    public string? ResetPassword { get; set; }

    /// <summary>
    /// Password of the demo agents made by the seed; printed once by it. A secret: never logged. Null: the seed
    /// draws a random one.
    /// </summary>
    public string? SeedPassword { get; set; }

    /// <summary>
    /// Secret of the admin zone through which the admin tool reaches a running server (kick, "ForceQuit").
    /// Null: no admin zone. A secret: never logged.
    /// </summary>
    public string? AdminSecret { get; set; }

    /// <summary>Zone of the admin tool.</summary>
    public string AdminZone { get; set; } = "operator-admin";

    /// <summary>HTTP port of the avatar pictures on the bind address; 0 ephemeral; null: no avatar server.</summary>
    public int? AvatarPort { get; set; }

    /// <summary>Lines per page of "SearchRecords".</summary>
    public int PageSize { get; set; } = 10;

    /// <summary>Most sales listed by "SearchUser", newest first.</summary>
    public int PlayerSalesListed { get; set; } = 50;

    /// <summary>Cashback rule: every this many cards sold earn <see cref="CashbackAmount"/>.</summary>
    public int CashbackCards { get; set; } = 100;

    /// <summary>Cashback rule: money (元) earned per <see cref="CashbackCards"/> cards sold.</summary>
    public int CashbackAmount { get; set; } = 10;

    /// <summary>Commission rates by the cards that an agent's invitees have sold; the highest tier reached applies.</summary>
    public List<CommissionTier> CommissionTiers { get; set; } =
    [
        new() { FromCards = 0, Rate = 5 },
        new() { FromCards = 1_000, Rate = 8 },
        new() { FromCards = 5_000, Rate = 10 },
    ];

    /// <summary>Longest notice, in UTF-16 units.</summary>
    public int MaxNoticeLength { get; set; } = 500;

    public string SellExplain { get; set; } = "1. 房卡售出后不退不换^2. 给玩家充卡前请核对玩家ID";

    public string ShareExplain { get; set; } = "1. 推荐的代理售出房卡，您可按比例获得提成^2. 比例随推荐代理的累计售卡数提高";

    public string BackExplain { get; set; } = "1. 每售出100张房卡返现10元^2. 返现由上级代理发放";

    public string BuyExplain { get; set; } = "1. 向上级代理购买房卡^2. 购卡请联系客服";

    public string BackContact { get; set; } = "kefu-weixin";

    /// <summary>The values published by "ApplyInfo".</summary>
    public InfoSettings Info { get; set; } = new();

    /// <summary>The commission rate for a number of cards sold by invitees.</summary>
    public int RateFor(long cards)
    {
        var rate = 0;
        var from = long.MinValue;
        foreach (var tier in CommissionTiers)
        {
            if (cards >= tier.FromCards && tier.FromCards >= from)
            {
                from = tier.FromCards;
                rate = tier.Rate;
            }
        }

        return rate;
    }

    /// <summary>Checks every value; throws <see cref="ArgumentException"/> naming the first bad one.</summary>
    public void Validate()
    {
        if (Database is not null && Database.Length == 0)
        {
            throw new ArgumentException("agents.database must not be empty");
        }

        NotEmpty("agents.gameZone", GameZone);
        NotEmpty("agents.infoZone", InfoZone);
        NotEmpty("agents.adminZone", AdminZone);
        if (GameZone == InfoZone || GameZone == AdminZone || InfoZone == AdminZone)
        {
            throw new ArgumentException("agents: the game, information and admin zones need three different names");
        }

        if (Synchronous is not ("normal" or "full"))
        {
            throw new ArgumentException($"agents.synchronous \"{Synchronous}\" is neither \"normal\" nor \"full\"");
        }

        AtLeast("agents.passwordIterations", PasswordIterations, 1_000);
        AtLeast("agents.freeSignInFailures", FreeSignInFailures, 1);
        AtLeast("agents.signInGuessesPerAddress", SignInGuessesPerAddress, 1);
        AtLeast("agents.signInGuessesPerAccount", SignInGuessesPerAccount, 1);
        AtLeast("agents.pageSize", PageSize, 1);
        AtLeast("agents.playerSignUpsPerHour", PlayerSignUpsPerHour, 0);
        AtLeast("agents.addAdminPerHour", AddAdminPerHour, 1);
        AtLeast("agents.writesWaiting", WritesWaiting, 1);
        AtLeast("agents.writesWaitingPerAddress", WritesWaitingPerAddress, 1);
        AtLeast("agents.resetPasswordPerHour", ResetPasswordPerHour, 1);
        AtLeast("agents.maxSubAgents", MaxSubAgents, 0);
        AtLeast("agents.playerSalesListed", PlayerSalesListed, 0);
        AtLeast("agents.cashbackCards", CashbackCards, 1);
        AtLeast("agents.cashbackAmount", CashbackAmount, 0);
        AtLeast("agents.maxNoticeLength", MaxNoticeLength, 1);
        if (!(SignInLockSeconds > 0) || !(SignInLockMaxSeconds >= SignInLockSeconds) || double.IsInfinity(SignInLockMaxSeconds))
        {
            throw new ArgumentException("agents.signInLockSeconds must be above 0 and at most agents.signInLockMaxSeconds");
        }

        if (AvatarPort is < 0 or > 65535)
        {
            throw new ArgumentException($"agents.avatarPort {AvatarPort} is outside 0..65535");
        }

        if (ResetPassword is { Length: 0 } || SeedPassword is { Length: 0 } || AdminSecret is { Length: 0 })
        {
            throw new ArgumentException("agents: resetPassword, seedPassword and adminSecret must be left out rather than empty");
        }

        if (AdminSecret is { Length: < 12 })
        {
            throw new ArgumentException("agents.adminSecret must be at least 12 characters");
        }

        if (CommissionTiers.Any(t => t is null || t.FromCards < 0 || t.Rate is < 0 or > 100))
        {
            throw new ArgumentException("agents.commissionTiers: every tier needs fromCards >= 0 and a rate of 0 to 100");
        }

        Info.Validate();
    }

    private static void NotEmpty(string what, string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            throw new ArgumentException($"{what} must not be empty");
        }
    }

    private static void AtLeast(string what, int value, int least)
    {
        if (value < least)
        {
            throw new ArgumentException($"{what} must be at least {least}");
        }
    }
}
