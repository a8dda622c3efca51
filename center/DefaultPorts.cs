namespace Center;

/// <summary>The ports an operator's servers listen on unless told otherwise.</summary>
public static class DefaultPorts
{
    /// <summary>Port of the five information servers.</summary>
    public const int Info = 8500;

    /// <summary>Port of the game server (the protocol's usual TCP port).</summary>
    public const int Game = 9933;
}
