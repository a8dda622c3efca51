using Server.Config;

namespace Server.Agents.Security;

/// <summary>Fills the secrets that the settings file left out from environment variables, so they need not sit on a command line.</summary>
public static class AgentSecrets
{
    public const string AdminSecretVariable = "OPERATOR_ADMIN_SECRET";
    public const string ResetPasswordVariable = "OPERATOR_RESET_PASSWORD";
    public const string SeedPasswordVariable = "OPERATOR_SEED_PASSWORD";

    /// <summary>Sets each secret that is null from its variable when that is set and not empty.</summary>
    public static void FillFrom(AgentSettings settings, Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(variable);
        settings.AdminSecret ??= NonEmpty(variable(AdminSecretVariable));
        settings.ResetPassword ??= NonEmpty(variable(ResetPasswordVariable));
        settings.SeedPassword ??= NonEmpty(variable(SeedPasswordVariable));
    }

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
