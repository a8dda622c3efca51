using Center.Tests.Support;

namespace Center.Tests.Shop;

/// <summary>A game client's listening object or shop screen: records the shop's answers and events in order.</summary>
public sealed class ShopProbe : RecordingProbe
{
    public void GetGoods(object? argument) => Note(nameof(GetGoods), argument);

    public void GetCharge(object? argument) => Note(nameof(GetCharge), argument);

    public void GetLines(object? argument) => Note(nameof(GetLines), argument);

    public void GetCardChange(object? argument) => Note(nameof(GetCardChange), argument);
}
