namespace Center.CardGame;

/// <summary>One card of the card game; its codes are the server's. Made with all three values at once.</summary>
public sealed class TBQFCard
{
    public int num;
    public int type;
    public int fake;

    public TBQFCard(int num, int type, int fake)
    {
        this.num = num;
        this.type = type;
        this.fake = fake;
    }
}
