namespace Server.Admin;

/// <summary>What the demo seed made: the agents' accounts, their password (a secret: print it once, never log it), whether it was drawn at random, and the player IDs.</summary>
public sealed record DemoSeedReport(IReadOnlyList<string> Agents, string Password, bool PasswordGenerated, IReadOnlyList<long> Players)
{
    /// <summary>The lines to show the operator once.</summary>
    public IEnumerable<string> Lines()
    {
        yield return $"seeded agents {string.Join(", ", Agents)} with the password {(PasswordGenerated ? "(random) " : string.Empty)}{Password}";
        yield return $"seeded players {Players[0]} to {Players[^1]}";
    }
}
