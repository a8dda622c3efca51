/*
 * Exercises the shop side of Home against a scripted zone: goods requests answered to the asking
 * screen, and pushed card counts, charges and text lines. StartAsync signs a Rig in, puts a
 * ShopProbe on the scene and, unless told otherwise, makes its object the listening one. A test
 * then scripts an answer or pushes a message, and PumpUntil keeps calling Home.Listen until the
 * probe or Home.CARD shows the effect. Results are asserted only after that pump, and each test
 * disposes the rig it was handed.
 */
using Center.Shop;
using Center.Tests.Support;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center.Tests.Shop;

public sealed class ShopTests
{
    // A rig signed in, whose listening object is a shop probe.
    private static async Task<(Rig Rig, ShopProbe Listener)> StartAsync(bool withListener = true)
    {
        // The rig's own "Center" object is left out, so with withListener false nothing here names
        // a listening object, although the shop probe is still on the scene.
        var rig = await Rig.StartAsync(withCenter: false);
        await rig.SignInAsync();
        rig.Home.UNIONID = "union-9";
        var center = new SceneObject("shop");
        var probe = center.AddComponent<ShopProbe>();
        rig.Host.Scene.Add(center);
        if (withListener)
        {
            rig.Home.LISTENOBEJCT = center;
        }

        return (rig, probe);
    }

    /// <summary>
    /// Builds a pushed count: Card(17) holds "card" alone, while Card(25, pay: 30) holds both keys.
    /// Only null leaves "pay" out; a payment of 0 would still be written.
    /// </summary>
    private static SFSObject Card(int card, int? pay = null)
    {
        var o = new SFSObject();
        o.PutInt("card", card);
        if (pay is { } p)
        {
            o.PutInt("pay", p);
        }

        return o;
    }

    private static SFSObject Lines(params string[] lines)
    {
        var o = new SFSObject();
        o.PutUtfStringArray("lines", lines);
        return o;
    }

    /// <summary>
    /// Starts the rig directly rather than through StartAsync, because the first call has to happen
    /// before sign-in.
    /// </summary>
    [Fact]
    public async Task GoodsRequestCarriesTheUnionIdAndIsRefusedBeforeSignIn()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Never("GetGoods");
        rig.Home.GetGoods();
        Assert.Equal(["只有登录用户才能使用 GetGoods 接口"], rig.Log.Errors);

        await rig.SignInAsync();
        rig.Home.UNIONID = "union-9";
        rig.Home.GetGoods();
        // GetGoods has been called twice by now, yet a single request is expected: the call
        // refused before sign-in must not reach the zone.
        var request = Assert.Single(await rig.Zone.WaitForRequestsAsync(1));
        Assert.Equal([("function", SFSDataType.UTF_STRING), ("fid", SFSDataType.INT), ("unionid", SFSDataType.UTF_STRING)], request.Keys);
        Assert.Equal(("GetGoods", 1, "union-9"), (request.Params.GetUtfString("function"), request.Fid!.Value, request.Params.GetUtfString("unionid")));
        Assert.Contains("已经发送 GetGoods 请求", rig.Log.Infos);
    }

    /// <summary>
    /// Each row gives a label, the step that fills the answer, the expected success and the
    /// expected package numbers. "price missing" sends three packages but two prices, so only 3 and
    /// 1 are complete. "wrong type" sends "nos" as longs: although Ok has set success to true, the
    /// result must be a failure with no goods.
    /// </summary>
    public static TheoryData<string, Action<SFSObject>, bool, int[]> GoodsAnswers => new()
    {
        // Package numbers, with the card counts following them in the order of "nos".
        { "three", a => { Ok(a); a.PutIntArray("nos", [3, 1, 2]); a.PutIntArray("cards", [30, 10, 20]); a.PutIntArray("prices", [300, 100, 200]); a.PutIntArray("discounts", [90, 100, 95]); }, true, [3, 1, 2] },
        { "empty", a => { Ok(a); a.PutIntArray("nos", []); a.PutIntArray("cards", []); a.PutIntArray("prices", []); a.PutIntArray("discounts", []); }, true, [] },
        { "price missing", a => { Ok(a); a.PutIntArray("nos", [3, 1, 2]); a.PutIntArray("cards", [30, 10, 20]); a.PutIntArray("prices", [300, 100]); a.PutIntArray("discounts", [90, 100, 95]); }, true, [3, 1] },
        { "refused", a => { a.PutBool("success", false); a.PutUtfString("reason", "商城维护"); a.PutIntArray("nos", [1]); a.PutIntArray("cards", [1]); a.PutIntArray("prices", [1]); a.PutIntArray("discounts", [1]); }, false, [] },
        { "wrong type", a => { Ok(a); a.PutLongArray("nos", [1]); }, false, [] },
    };

    private static void Ok(SFSObject a)
    {
        a.PutBool("success", true);
        a.PutUtfString("reason", "商城");
    }

    [Theory]
    [MemberData(nameof(GoodsAnswers))]
    public async Task GoodsAreThePackagesAllFourArraysDescribe(string kind, Action<SFSObject> keys, bool success, int[] nos)
    {
        var (rig, listener) = await StartAsync();
        await using var _ = rig;
        rig.Zone.Answer("GetGoods", keys);
        // The asking screen is a different object from the listening one, so the test can tell
        // which of them gets the answer. "Result" works as the function name because
        // RecordingProbe declares a method called that.
        var screen = new SceneObject("buy");
        var buyer = screen.AddComponent<ShopProbe>();
        rig.Host.Scene.Add(screen);
        rig.Home.GetGoods(screen, "Result");
        await rig.PumpUntil(() => buyer.Received.Count > 0, "the goods (" + kind + ")");

        var goods = Assert.IsType<Goods>(Assert.Single(buyer.Received).Argument);
        Assert.Equal(success, goods.success);
        // An unreadable answer loses the reason it carried and gets Home's own instead; a refused
        // one keeps the zone's text.
        Assert.Equal(kind switch { "refused" => "商城维护", "wrong type" => Home.UnreadableAnswerReason, _ => "商城" }, goods.reason);
        Assert.Equal(nos, goods.goods.Select(g => g.no));
        // The rows are built so that package n has n * 10 cards and costs n * 100, for example 3,
        // 30 and 300. Arrays paired at the wrong index would break this. With no goods the check
        // passes trivially.
        Assert.All(goods.goods, g => Assert.Equal((g.no * 10, g.no * 100), (g.card, g.price)));
        if (kind == "three")
        {
            // Discounts follow no such formula, so their order is compared directly, and for the
            // full answer only.
            Assert.Equal([90, 100, 95], goods.goods.Select(g => g.discount));
        }

        Assert.Empty(listener.Received);
        // Refused and unreadable answers must also close their request, not just good ones.
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task CardChangeWritesTheCountAndDeliversNothing()
    {
        var (rig, listener) = await StartAsync();
        await using var _ = rig;
        await rig.Zone.PushAsync("GetCardChange", Card(17));
        // A push without "card" must leave the count at 17 and log an error instead of resetting
        // it to 0.
        await rig.Zone.PushAsync("GetCardChange", new SFSObject());
        // Pushes arrive in order: once the lines are delivered, both card changes have been handled.
        await rig.Zone.PushAsync("GetLines", Lines("after"));
        await rig.PumpUntil(() => listener.Received.Count > 0, "the lines after the card changes");

        Assert.Equal(17, rig.Home.CARD);
        Assert.Equal("GetLines", Assert.Single(listener.Received).Name);
        Assert.Equal(2, rig.Log.Infos.Count(t => t == "收到服务端 GetCardChange 信息"));
        Assert.Contains("GetCardChange: no \"card\" count, room cards stay 17", rig.Log.Errors);
    }

    [Fact]
    public async Task ChargeWritesTheCountAndDeliversThePayment()
    {
        var (rig, listener) = await StartAsync();
        await using var _ = rig;
        await rig.Zone.PushAsync("GetCharge", Card(25, pay: 30));
        await rig.PumpUntil(() => listener.Received.Count > 0, "the charge");

        // The listener gets the payment, 30, and not the new count, 25, which goes to Home.CARD.
        Assert.Equal(("GetCharge", (object?)30), Assert.Single(listener.Received));
        Assert.Equal(25, rig.Home.CARD);
    }

    [Fact]
    public async Task ChargeWithoutAListeningObjectStillWritesTheCount()
    {
        var (rig, listener) = await StartAsync(withListener: false);
        await using var _ = rig;
        await rig.Zone.PushAsync("GetCharge", Card(8, pay: 6));
        // No message will reach the probe in this case, so the pump waits on the count itself.
        await rig.PumpUntil(() => rig.Home.CARD == 8, "the charge");

        Assert.Empty(listener.Received);
        Assert.Contains("监听物体ListenObject不存在，会导致接收不到服务器返回信息，请先设置参数", rig.Log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("第一行||third")]
    public async Task LinesReachTheListeningObjectAsTheirTexts(string joined)
    {
        // An empty text needs its own case because Split would return one empty string, not an
        // empty array. The other row gives three texts, the middle one empty, which must survive
        // the trip.
        var lines = joined.Length == 0 ? [] : joined.Split('|');
        var (rig, listener) = await StartAsync();
        await using var _ = rig;
        await rig.Zone.PushAsync("GetLines", Lines(lines));
        await rig.PumpUntil(() => listener.Received.Count > 0, "the lines");

        var (name, argument) = Assert.Single(listener.Received);
        Assert.Equal("GetLines", name);
        Assert.Equal(lines, Assert.IsType<string[]>(argument));
        Assert.Equal(0, rig.Home.CARD);
    }
}
