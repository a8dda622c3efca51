/*
 * Runs Home through connecting, signing in, refusal and loss against a local test server supplied
 * by Rig. Calls such as Connect and Login only start work and raise an "in progress" flag; the
 * outcome reaches the listener, and the flags settle, when Home.Listen runs, which is why the
 * tests pump before asserting. Connection must come before login, and a loss takes both states
 * down. The log texts asserted here are exact, so rewording one in Home breaks these tests.
 */
using System.Net;
using System.Net.Sockets;
using Center.Tests.Support;
using Platform.Sfs.Data;
using Server.Agents.Security;

namespace Center.Tests;

public sealed class ConnectionTests
{
    [Fact]
    public async Task ConnectTwiceBeforeTheEventIsRefusedAndTheConnectionOpensOnce()
    {
        await using var rig = await Rig.StartAsync();
        rig.Home.Connect("127.0.0.1", rig.Port);
        // The second call comes while the first is still pending, since nothing has pumped yet. It
        // must be refused with a text and must not open another session.
        rig.Home.Connect("127.0.0.1", rig.Port);
        Assert.True(rig.Home.ISCONNECTING);
        Assert.Contains("正在连接中，不能重读连接", rig.Log.Errors);
        Assert.Contains($"已经向服务器 127.0.0.1 : {rig.Port} 发送连接...", rig.Log.Infos);

        await rig.PumpUntil(() => rig.Listener!.Got("OnConnection"), "OnConnection");
        Assert.Equal([true], rig.Listener!.ArgumentsOf("OnConnection"));
        Assert.True(rig.Home.ISCONNECTED);
        // The two flags swap when the event is delivered: ISCONNECTING goes down as ISCONNECTED
        // comes up.
        Assert.False(rig.Home.ISCONNECTING);
        Assert.Contains("服务器连接成功", rig.Log.Infos);

        rig.Home.Connect("127.0.0.1", rig.Port);
        Assert.Contains("服务器已连接，不能重复连接", rig.Log.Errors);
        // Three Connect calls were made, two refused for different reasons, and the server still
        // counts a single session.
        Assert.Equal(1, rig.Server.SessionCount);
    }

    [Fact]
    public async Task RefusedPortGivesAFailedConnectionAndLeavesEveryFlagDown()
    {
        await using var rig = await Rig.StartAsync();
        // Binding to port 0 makes the system pick a free port. Stopping the listener again leaves
        // a port number that nothing accepts on, so the connection is refused.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        rig.Home.Connect("127.0.0.1", port);
        await rig.PumpUntil(() => rig.Listener!.Got("OnConnection"), "OnConnection");
        Assert.Equal([false], rig.Listener!.ArgumentsOf("OnConnection"));
        Assert.False(rig.Home.ISCONNECTED || rig.Home.ISCONNECTING || rig.Home.ISLOGED || rig.Home.ISLOGING);
        Assert.Contains("服务器连接失败", rig.Log.Errors);
    }

    [Theory]
    [InlineData("", 9933)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public async Task UnusableAddressIsAFailedConnectionOnTheNextListen(string host, int port)
    {
        await using var rig = await Rig.StartAsync();
        rig.Home.Connect(host, port);
        // An empty host, port 0 or a port above 65535 doesn't fail inside Connect. The attempt
        // looks pending until Listen reports it, so callers get failure by the same route as for a
        // refused port.
        Assert.True(rig.Home.ISCONNECTING);
        Assert.False(rig.Listener!.Got("OnConnection"));

        // One direct Listen is enough here, without pumping, because the failure doesn't wait on
        // the network.
        rig.Home.Listen();
        Assert.Equal([false], rig.Listener.ArgumentsOf("OnConnection"));
        Assert.False(rig.Home.ISCONNECTING);
    }

    [Fact]
    public async Task LoginSendsDeviceIdAndPlusWithAnEmptyPasswordAndRefusesASecondCall()
    {
        await using var rig = await Rig.StartAsync();
        await rig.ConnectAsync();
        rig.Home.Login("482913570", rig.Zone.Name);
        // Sent while the first login is unanswered, so it is refused with a text; the single
        // sign-in checked below shows that only one reached the zone.
        rig.Home.Login("482913570", rig.Zone.Name);
        Assert.True(rig.Home.ISLOGING);
        Assert.Contains("你正在登录，不能重复登录", rig.Log.Errors);
        Assert.Contains($"已经发送 Login({rig.Zone.Name}) 请求", rig.Log.Infos);

        await rig.PumpUntil(() => rig.Listener!.Got("OnLogin"), "OnLogin");
        Assert.True(rig.Home.ISLOGED);
        Assert.False(rig.Home.ISLOGING);
        Assert.Contains("登录成功", rig.Log.Infos);
        var signIn = Assert.Single(rig.Zone.SignIns);
        // The name sent is the device id directly followed by the account, with no separator, and
        // the password stays empty.
        Assert.Equal(rig.Services.Device.DeviceId + "482913570", signIn.UserName);
        Assert.Equal(string.Empty, signIn.PasswordDigest);

        rig.Home.Login("1", rig.Zone.Name);
        Assert.Contains("你已经处于登录状态，不能重复登录", rig.Log.Errors);
        Assert.Single(rig.Zone.SignIns);
    }

    [Theory]
    [InlineData(1, 1, "连接不上大区服务器")]
    [InlineData(2, 2, "账号错误")]
    [InlineData(3, 3, "密码错误")]
    [InlineData(4, 4, "此账号被冻结")]
    [InlineData(5, 5, "大区人数已满")]
    [InlineData(6, 6, "编号已被占用")]
    [InlineData(7, 7, "服务器人数已满")]
    [InlineData(9, 9, "账号含有敏感词汇")]
    [InlineData(11, 11, "此IP被冻结")]
    [InlineData(8, 0, "未知错误")]
    [InlineData(10, 0, "未知错误")]
    [InlineData(0, 0, "未知错误")]
    [InlineData(12, 0, "未知错误")]
    [InlineData(-1, 0, "未知错误")]
    public async Task RefusedSignInDeliversTheCodeAndTextOfTheTable(short errorCode, int code, string reason)
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.RefuseSignInWith = errorCode;
        await rig.ConnectAsync();
        rig.Home.Login("1", rig.Zone.Name);
        await rig.PumpUntil(() => rig.Listener!.Got("UserLoginError"), "UserLoginError");

        var record = Assert.IsType<CodeReason>(Assert.Single(rig.Listener!.ArgumentsOf("UserLoginError")));
        Assert.Equal((code, reason), (record.code, record.reason));
        Assert.False(rig.Home.ISLOGED || rig.Home.ISLOGING);
        // A refused sign-in ends only the login attempt. The connection stays up, so another login
        // needs no new Connect.
        Assert.True(rig.Home.ISCONNECTED);
        Assert.Contains("登录失败", rig.Log.Errors);
    }

    [Fact]
    public async Task DisconnectClearsTheFlagsAtOnceAndTheLossArrivesWithALaterListen()
    {
        await using var rig = await Rig.StartAsync();
        await rig.SignInAsync();
        rig.Home.DisConnect();
        // DisConnect lowers the flags synchronously, before the listener hears of the loss. Code
        // that reads the flags and code that waits for OnConnectionLost therefore see the change
        // at different moments.
        Assert.False(rig.Home.ISCONNECTED || rig.Home.ISCONNECTING || rig.Home.ISLOGED || rig.Home.ISLOGING);
        Assert.False(rig.Listener!.Got("OnConnectionLost"));

        await rig.PumpUntil(() => rig.Listener.Got("OnConnectionLost"), "OnConnectionLost");
        Assert.Contains("连接中断", rig.Log.Errors);
        // A further Listen must not report the same loss again.
        rig.Home.Listen();
        Assert.Single(rig.Listener.ArgumentsOf("OnConnectionLost"));
    }

    [Fact]
    public async Task ServerDisconnectionIsALossAndANewConnectStartsAfresh()
    {
        await using var rig = await Rig.StartAsync();
        await rig.SignInAsync();
        await rig.Zone.DisconnectAllAsync(1);
        await rig.PumpUntil(() => rig.Listener!.Got("OnConnectionLost"), "OnConnectionLost");
        Assert.False(rig.Home.ISCONNECTED || rig.Home.ISLOGED);

        await rig.SignInAsync("222222222");
        // The full sequence shows one loss between two complete sign-ins: the second round raises
        // its own events and nothing is repeated from the first.
        Assert.Equal(["OnConnection", "OnLogin", "OnConnectionLost", "OnConnection", "OnLogin"], rig.Listener!.Received.Select(r => r.Name));
    }

    [Fact]
    public async Task NewClientDeliversNothingFromTheOldOne()
    {
        await using var rig = await Rig.StartAsync();
        await rig.SignInAsync();
        var push = new SFSObject();
        push.PutInt("leftCards", 5);
        Assert.Equal(1, await rig.Zone.PushAsync("LeftCardsChange", push));
        // The old client has queued the push; it must still never be delivered.
        await rig.WaitForQueuedAsync(1);

        // No Listen runs between the disconnect and the new sign-in, so the queued push and the
        // loss of the old connection are both still undelivered when the new client takes over.
        rig.Home.DisConnect();
        await rig.SignInAsync("333333333");
        await rig.SyncAsync(rig.Listener!);

        Assert.False(rig.Listener!.Got("LeftCardsChange"));
        // Unlike a plain disconnect, one followed straight away by a new connection reports no
        // loss, because whatever the old client still held is discarded with it.
        Assert.False(rig.Listener.Got("OnConnectionLost"));
    }

    [Fact]
    public async Task WithoutAListenerTheFlagsStillChangeAndTheListenerTextIsWritten()
    {
        await using var rig = await Rig.StartAsync(withCenter: false);
        Assert.Null(rig.Home.LISTENOBEJCT);
        await rig.SignInAsync();
        Assert.True(rig.Home.ISCONNECTED && rig.Home.ISLOGED);
        // One text for each event that found no listener: the connection and the login. The flags
        // checked above change regardless of delivery.
        Assert.Equal(2, rig.Log.Errors.Count(e => e == "监听物体ListenObject不存在，会导致接收不到服务器返回信息，请先设置参数"));
    }
}
