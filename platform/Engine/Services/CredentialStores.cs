namespace Platform.Engine.Services;

/// <summary>Picks the protected credential store of this machine.</summary>
public static class CredentialStores
{
    /// <summary>
    /// The keyring through secret-tool when it is installed and answers, otherwise the owner-only file in the
    /// config folder. Which one was chosen is written to the information log.
    /// </summary>
    public static ICredentialStore Open(string appName, IAppFolders folders, ILog log)
    {
        var keyring = new SecretToolCredentialStore(appName, log);
        if (!OperatingSystem.IsWindows() && keyring.Answers())
        {
            log.Info("credentials are kept in the desktop keyring");
            return keyring;
        }
        log.Info("no keyring answers; credentials are kept in an owner-only file");
        return new FileCredentialStore(folders, log);
    }
}
