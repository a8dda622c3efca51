using App.Shell;
using Center.Agent;

namespace App.Screens;

/// <summary>
/// The answers to a player or sub-agent lookup ("SearchUser", "SearchAdmin"), as every screen that looks one up
/// handles them: a refusal shows its reason as a hint, a found one opens its card.
/// </summary>
public static class LookupAnswer
{
    /// <summary>Opens "findplayer" with <paramref name="user"/>; false when the lookup failed or the card did not open.</summary>
    public static bool OpenPlayer(User user) =>
        Open<findplayer>(user.success, user.reason, ScreenNames.FindPlayer, card => card.user = user);

    /// <summary>Opens "findadmin" with <paramref name="admin"/>; false when the lookup failed or the card did not open.</summary>
    public static bool OpenAgent(Admin admin) =>
        Open<findadmin>(admin.success, admin.reason, ScreenNames.FindAdmin, card => card.admin = admin);

    private static bool Open<TCard>(bool success, string reason, string screen, Action<TCard> fill)
        where TCard : class
    {
        if (!success)
        {
            Creat.Hint(reason);
            return false;
        }
        if (Creat.Window(screen)?.GetComponent<TCard>() is not { } card)
        {
            return false;
        }

        fill(card);
        return true;
    }
}
