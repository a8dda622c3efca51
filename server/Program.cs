namespace Server;

/// <summary>Entry point of the reference operator server.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("reference server: not yet built");
        return 1;
    }
}
