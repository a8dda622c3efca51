/*
 * Checks the state that Home holds without any connection: initial values, the rules its setters
 * enforce, and what goes to the log. Each test builds its own Home on in-memory test services and
 * reads the log from them. A setter that refuses a value keeps the old one and writes a line
 * instead of throwing, so tests look at both the property and the log. xUnit creates the class
 * anew for each test case, which is why the exact log comparisons start from an empty log.
 */
using Center.Tests.Support;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;

namespace Center.Tests;

public sealed class HomeStateTests
{
    /// <summary>
    /// Logged when the listening object is set to null or to a destroyed one.
    /// </summary>
    private const string ListenerText = "监听物体ListenObject不存在，会导致接收不到服务器返回信息，请先设置参数";

    private readonly TestServices services = new();

    /// <summary>
    /// Passes no scene, so there is nowhere to look for a listening object and LISTENOBEJCT starts
    /// as null.
    /// </summary>
    private Home NewHome(HomeSettings? settings = null) => new(services.Services, null, settings);

    /// <summary>
    /// Initial values need not satisfy the setters: SEX starts at 0 and several texts start empty,
    /// though assigning either is refused.
    /// </summary>
    [Fact]
    public void FreshHomeHoldsTheInitialValues()
    {
        using var home = NewHome();
        Assert.False(home.ISLOGED);
        Assert.False(home.ISLOGING);
        Assert.False(home.ISCONNECTED);
        Assert.False(home.ISCONNECTING);
        Assert.Equal(-1, home.SEAT);
        Assert.Equal(3, home.ADMINTYPE);
        Assert.Equal("tambermajiang", home.ZONE);
        Assert.Equal("0.0.0.0", home.SERVER);
        Assert.Equal(9933, home.PORT);
        Assert.Equal(9933, home.SERVERPORT);
        Assert.Equal("127.0.0.1", home.SERVERIP);
        Assert.Equal("login", home.SERVERGAME);
        Assert.Equal("亲爱的玩家，欢迎来到游戏", home.NOTICE);
        Assert.Equal(0, home.SEX);
        Assert.Equal(1L, home.ID);
        Assert.Equal("0.0.0.0", home.IP);
        Assert.Equal(0.5f, home.BACKGROUNDMUSIC);
        Assert.Equal(1.0f, home.EFFECTMUSIC);
        Assert.Equal(100.0f, home.VERSION);
        Assert.Equal(1.0f, home.AGENTVERSION);
        Assert.Equal(string.Empty, home.NEXTACTION);
        Assert.Equal(string.Empty, home.APPSECRET);
        Assert.Empty(home.CONTACTS);
        Assert.True(home.DEBUGMODE);
        Assert.Null(home.LISTENOBEJCT);
        // Starting without a listening object is not an error by itself; only an attempt to assign
        // a missing one is reported.
        Assert.Empty(services.Log.Errors);
    }

    /// <summary>
    /// "Center" hangs below another object, so the search must go deeper than the top level of the
    /// scene. A scene without that name leaves the property null.
    /// </summary>
    [Fact]
    public void ConstructionFindsTheSceneObjectCenter()
    {
        var host = new HeadlessHost(services.Services);
        var canvas = host.Scene.Add(new SceneObject("canvas"));
        var center = new SceneObject("Center");
        center.SetParent(canvas);
        using var home = new Home(services.Services, host.Scene);
        Assert.Same(center, home.LISTENOBEJCT);

        using var without = new Home(services.Services, new HeadlessHost(services.Services).Scene);
        Assert.Null(without.LISTENOBEJCT);
    }

    /// <summary>
    /// Both ends, 1 and 65535, belong to the range. A refused value leaves the initial 9933 and
    /// logs exactly one line.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(65536, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    [InlineData(65535, true)]
    public void PortOutsideTheRangeIsRefused(int value, bool accepted)
    {
        using var home = NewHome();
        home.SERVERPORT = value;
        Assert.Equal(accepted ? value : 9933, home.SERVERPORT);
        Assert.Equal(accepted ? [] : ["SERVERPORT端口值必须在 1-65535 之间"], services.Log.Errors);
    }

    /// <summary>
    /// The initial 0 means the property can leave that state but not be set back to it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void SexIsOneOrTwo(int value, bool accepted)
    {
        using var home = NewHome();
        home.SEX = value;
        Assert.Equal(accepted ? value : 0, home.SEX);
        Assert.Equal(accepted ? [] : ["SEX 只能为1或2"], services.Log.Errors);
    }

    /// <summary>
    /// Pairs a property with the exact line its refusal logs. The wording is not uniform: SERVERIP
    /// and SERVERGAME have a longer form, so the text cannot be built from the name.
    /// </summary>
    public static TheoryData<string, string> TextProperties => new()
    {
        { nameof(Home.SERVERIP), "SERVERIP 的值不能为空" },
        { nameof(Home.SERVERGAME), "SERVERGAME 的值不能为空" },
        { nameof(Home.UNIONID), "UNIONID 不能为空" },
        { nameof(Home.NICKNAME), "NICKNAME 不能为空" },
        { nameof(Home.HEADIMGURL), "HEADIMGURL 不能为空" },
        { nameof(Home.ADMINACCOUNT), "ADMINACCOUNT 不能为空" },
        { nameof(Home.APPID), "APPID 不能为空" },
        { nameof(Home.APPSECRET), "APPSECRET 不能为空" },
        { nameof(Home.OPENID), "OPENID 不能为空" },
        { nameof(Home.REFRESHTOKEN), "REFRESHTOKEN 不能为空" },
        { nameof(Home.ACCESSTOKEN), "ACCESSTOKEN 不能为空" },
        { nameof(Home.NEXTACTION), "NEXTACTION 不能为空" },
    };

    [Theory]
    [MemberData(nameof(TextProperties))]
    public void EmptyOrMissingTextIsRefusedAndBlankIsAccepted(string property, string refusal)
    {
        using var home = NewHome();
        var info = typeof(Home).GetProperty(property)!;
        // A usable value goes in first, so that the two refused assignments have something to
        // overwrite if the rule breaks.
        info.SetValue(home, "连接服务器");
        info.SetValue(home, string.Empty);
        info.SetValue(home, null);
        Assert.Equal("连接服务器", info.GetValue(home));
        Assert.Equal([refusal, refusal], services.Log.Errors);

        // Only null and zero-length text are refused; a single space is stored as it is, without
        // trimming.
        info.SetValue(home, " ");
        Assert.Equal(" ", info.GetValue(home));
    }

    /// <summary>
    /// DebugMode off silences OutDebug and the setter refusals, but not the missing listener,
    /// because without one no server answer can be delivered.
    /// </summary>
    [Fact]
    public void WithDebugOffRefusalsAreSilentButAMissingListenerIsReported()
    {
        using var home = NewHome(new HomeSettings { DebugMode = false });
        Assert.False(home.DEBUGMODE);
        home.SERVERPORT = 0;
        home.NEXTACTION = string.Empty;
        home.OutDebug("进度", true);
        Assert.Empty(services.Log.Errors);
        Assert.Empty(services.Log.Infos);

        home.LISTENOBEJCT = null;
        Assert.Equal([ListenerText], services.Log.Errors);
    }

    /// <summary>
    /// A destroyed object is treated like null although the reference itself is not null. Both
    /// attempts are logged, and the earlier listener stays in place.
    /// </summary>
    [Fact]
    public void ListenerCannotBeClearedOrSetToADestroyedObject()
    {
        using var home = NewHome();
        var first = new SceneObject("Core");
        home.LISTENOBEJCT = first;
        home.LISTENOBEJCT = null;
        var destroyed = new SceneObject("closed");
        destroyed.Destroy();
        home.LISTENOBEJCT = destroyed;
        Assert.Same(first, home.LISTENOBEJCT);
        Assert.Equal([ListenerText, ListenerText], services.Log.Errors);
    }

    /// <summary>
    /// The flag selects the log: true writes to the information list, false to the error list.
    /// </summary>
    [Fact]
    public void OutDebugWritesProgressAsInformationAndFailuresAsErrors()
    {
        using var home = NewHome();
        home.OutDebug("服务器连接成功", true);
        home.OutDebug("服务器连接失败", false);
        Assert.Equal(["服务器连接成功"], services.Log.Infos);
        Assert.Equal(["服务器连接失败"], services.Log.Errors);
    }

    [Fact]
    public void TheApplicationSecretComesFromSettingsAndIsNeverPrinted()
    {
        var settings = new HomeSettings { WeChatAppId = "wx0123", WeChatAppSecret = "s3cr3t-value" };
        using var home = NewHome(settings);
        Assert.Equal("wx0123", home.APPID);
        Assert.Equal("s3cr3t-value", home.APPSECRET);
        // Settings may end up in a log through ToString, so the secret must be absent there while
        // the id remains readable.
        Assert.DoesNotContain("s3cr3t-value", settings.ToString(), StringComparison.Ordinal);
        Assert.Contains("wx0123", settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void DeviceIdIsThePlatformsIdentifier()
    {
        using var home = NewHome();
        Assert.Equal(services.Device.DeviceId, home.DeviceID);
    }
}
