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
    public static bool OpenPlayer(User user)
    {
        if (!user.success)
        {
            Creat.Hint(user.reason);
            return false;
        }
        if (Creat.Window(ScreenNames.FindPlayer)?.GetComponent<findplayer>() is not { } card)
        {
            return false;
        }

        card.user = user;
        return true;
    }

    /// <summary>Opens "findadmin" with <paramref name="admin"/>; false when the lookup failed or the card did not open.</summary>
    public static bool OpenAgent(Admin admin)
    {
        if (!admin.success)
        {
            Creat.Hint(admin.reason);
            return false;
        }
        if (Creat.Window(ScreenNames.FindAdmin)?.GetComponent<findadmin>() is not { } card)
        {
            return false;
        }

        card.admin = admin;
        return true;
    }
}
