namespace Center.Shop;

/// <summary>One room-card package on sale.</summary>
public sealed class Good
{
    /// <summary>The package number.</summary>
    public int no;

    /// <summary>Room cards in the package.</summary>
    public int card;

    public int price;

    public int discount;

    public Good(int no, int card, int price, int discount)
    {
        this.no = no;
        this.card = card;
        this.price = price;
        this.discount = discount;
    }

    public override string ToString() => $"no={no} card={card} price={price} discount={discount}";
}
