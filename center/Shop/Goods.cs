namespace Center.Shop;

/// <summary>The answer of <see cref="Home.GetGoods()"/>: the room-card packages on sale. Made fresh by each answer.</summary>
public sealed class Goods
{
    /// <summary>"success" of the answer; false when it is missing.</summary>
    public bool success;

    /// <summary>"reason" of the answer; empty when it is missing.</summary>
    public string reason = string.Empty;

    /// <summary>The packages in the order of "nos"; empty unless <see cref="success"/> is true.</summary>
    public List<Good> goods = [];

    public override string ToString() => $"success={success} reason={reason} goods={goods.Count}";
}
