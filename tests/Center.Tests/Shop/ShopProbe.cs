using Platform.Engine.Scenes;

namespace Center.Tests.Shop;

/// <summary>A game client's listening object or shop screen: records the shop's answers and events in order.</summary>
public sealed class ShopProbe : Script
{
    private readonly List<(string Name, object? Argument)> received = [];

    public IReadOnlyList<(string Name, object? Argument)> Received => received;

    private void GetGoods(object? argument) => received.Add((nameof(GetGoods), argument));

    private void GetCharge(object? argument) => received.Add((nameof(GetCharge), argument));

    private void GetLines(object? argument) => received.Add((nameof(GetLines), argument));

    private void GetCardChange(object? argument) => received.Add((nameof(GetCardChange), argument));

    private void Result(object? argument) => received.Add((nameof(Result), argument));
}
