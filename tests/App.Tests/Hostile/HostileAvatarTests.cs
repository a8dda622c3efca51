using App.Shell;
using App.Tests.Support;
using App.Widgets;
using Platform.Graphics;
using SkiaSharp;
using Tests.Shared;

namespace App.Tests.Hostile;

/// <summary>Players whose avatar addresses a hostile server points at huge pictures.</summary>
public sealed class HostileAvatarTests : HostileTestBase
{
    private readonly LocalHttpServer pictures;

    public HostileAvatarTests()
    {
        pictures = Own(new LocalHttpServer());
        Head.record.Clear();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Head.record.Clear();
    }

    /// <summary>A picture of <paramref name="side"/> pixels a side that compresses to almost nothing.</summary>
    private static byte[] Bomb(int side)
    {
        using var bitmap = new SKBitmap(side, side);
        bitmap.Erase(SKColors.Orange);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Answers every player lookup with a player whose avatar is at /avatar/ + the ID looked for.</summary>
    private void AnswerPlayers() =>
        Server.On("SearchUser", request => request.AnswerAsync(p =>
        {
            var id = request.Params.GetLong("id");
            p.PutBool("success", true);
            p.PutUtfString("reason", "");
            p.PutLong("id", id);
            p.PutUtfString("head", pictures.Address("/avatar/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            p.PutUtfString("nickname", "玩家" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.PutInt("card", 1);
        }));

    [Fact]
    public void SixteenHugeAvatarsAreKeptAtTheSizeShownWithinTheCachesBytes()
    {
        pictures.ServeUnder("/avatar/", "image/png", Bomb(4096));
        AnswerPlayers();
        using var rig = SignedIn(o => o.RealDownloads = true);

        for (var i = 1; i <= 16; i++)
        {
            rig.LookUp((100000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "findplayer");
            var before = Head.record.Count;
            rig.Until(() => Head.record.ContainsKey(pictures.Address("/avatar/" + (100000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))), "the avatar", 30);
            var shown = rig.Screen("findplayer")!.GetComponentInChildren<Head>()!;
            var texture = shown.head!.Sprite!.Texture;
            var rect = shown.head.SceneObject.GetComponent<Platform.UI.Layout.RectTransform>()!.PixelRect;
            Assert.InRange(texture.Width, 1, (int)Math.Ceiling(rect.Width) + 1);
            Assert.InRange(texture.Height, 1, (int)Math.Ceiling(rect.Height) + 1);
            rig.Screen("findplayer")!.GetComponent<App.Screens.findplayer>()!.Close();
            rig.Until(() => rig.Screen("lobby") is not null, "the lobby again");
            rig.App.Step();
            rig.App.Step();
        }

        Assert.Equal(16, pictures.Asked.Count(p => p.StartsWith("/avatar/", StringComparison.Ordinal)));
        Assert.InRange(Head.record.Bytes, 1, Head.CacheBytes);
    }
}
