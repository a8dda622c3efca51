using System.Globalization;
using Center.Shop;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// The room-card shop of the game client and the events that change the player's room-card count.
public sealed partial class Home
{
    /// <summary>
    /// Asks for the room-card packages on sale; the listening object gets the <see cref="Goods"/> as "GetGoods".
    /// Refused with a debug text before the zone sign-in. Main thread.
    /// </summary>
    public void GetGoods() => GetGoods(listenobject, "GetGoods");

    /// <summary>As <see cref="GetGoods()"/>; <paramref name="backObject"/> gets the answer as <paramref name="function"/>.</summary>
    public void GetGoods(SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "GetGoods", fid => _GetGoods(fid, backObject, function));

    /// <summary>Sends "GetGoods" numbered <paramref name="fid"/>: envelope and "unionid". No guard, no text.</summary>
    public void _GetGoods(int fid, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "GetGoods", backObject, function, p => p.PutUtfString("unionid", unionid));

    // Answer of "GetGoods": four parallel arrays, one package per element of "nos".
    internal void GetGoodsResponse(SFSObject p)
    {
        var result = new Goods { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        if (result.success)
        {
            var nos = p.GetIntArray("nos");
            var cards = p.GetIntArray("cards");
            var prices = p.GetIntArray("prices");
            var discounts = p.GetIntArray("discounts");
            // A package that one array lacks is not offered: a missing price must not read as a free package.
            var count = Complete("GetGoods", "nos", nos.Length, cards.Length, prices.Length, discounts.Length);
            result.goods.Capacity = count;
            for (var i = 0; i < count; i++)
            {
                result.goods.Add(new Good(nos[i], cards[i], prices[i], discounts[i]));
            }
        }
        DeliverAnswer(p, result);
    }

    // A payment was credited: the new count, then "GetCharge" with the amount paid. The count is written before
    // the listener test, so it is current even without a listening object.
    internal void GetChargeResponse(SFSObject p)
    {
        UpdateCard(p, "GetCharge");
        DeliverPushed("GetCharge", p.GetInt("pay"));
    }

    // The room-card count changed: only the hub keeps it, nothing is delivered.
    internal void GetCardChangeResponse(SFSObject p) => UpdateCard(p, "GetCardChange");

    // Texts from the server, delivered as a copy the receiver owns.
    internal void GetLinesResponse(SFSObject p) => DeliverPushed("GetLines", (string[])p.GetUtfStringArray("lines").Clone());

    // An event without "card" carries no count: reading it as 0 would wipe the player's cards on the screen.
    private void UpdateCard(SFSObject p, string command)
    {
        if (p.TryGetValue("card", out var value) && value.Type == SFSDataType.INT)
        {
            card = p.GetInt("card");
            return;
        }
        OutDebug(command + ": no \"card\" count, room cards stay " + card.ToString(CultureInfo.InvariantCulture), false);
    }
}
