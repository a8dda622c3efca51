using Platform.Engine.Services;

namespace App.Shell;

/// <summary>
/// The credentials the app signs in with again after a loss and fills in at the next start: the account under "zh"
/// in the stored preferences, the password under "mm" in the protected credential store. A password still found
/// under "mm" in the ordinary preferences (where earlier builds kept it) is read, moved into the store and removed.
/// </summary>
public sealed class RememberedCredentials(IPreferences preferences, ICredentialStore store, ILog log)
{
    public const string AccountKey = "zh";
    public const string PasswordKey = "mm";

    /// <summary>Preference key of the "记住密码" choice: "0" when the agent turned it off; absent or anything else is on.</summary>
    public const string KeepKey = "jzmm";

    /// <summary>
    /// Whether a successful sign-in keeps the password (on unless the agent turned it off). Turning it off forgets
    /// a password kept before; the account stays.
    /// </summary>
    public bool KeepsPassword
    {
        get => !(preferences.HasKey(KeepKey) && preferences.GetString(KeepKey) == "0");
        set
        {
            preferences.SetString(KeepKey, value ? "1" : "0");
            if (!value)
            {
                ForgetPassword();
            }
        }
    }

    /// <summary>Removes the remembered password from the store (and from the plain preferences of earlier builds); the account stays.</summary>
    public void ForgetPassword()
    {
        store.Delete(PasswordKey);
        if (preferences.HasKey(PasswordKey))
        {
            preferences.DeleteKey(PasswordKey);
        }
    }

    /// <summary>The remembered account; empty when none.</summary>
    public string Account => preferences.HasKey(AccountKey) ? preferences.GetString(AccountKey) : string.Empty;

    /// <summary>The remembered password; empty when none.</summary>
    public string Password
    {
        get
        {
            if (preferences.HasKey(PasswordKey) && !MovePlainPassword())
            {
                return preferences.GetString(PasswordKey);
            }

            return store.Get(PasswordKey) ?? string.Empty;
        }
    }

    /// <summary>True when both an account and a password are remembered.</summary>
    public bool Exist => preferences.HasKey(AccountKey) && (store.Get(PasswordKey) is not null || preferences.HasKey(PasswordKey));

    /// <summary>Keeps both (the password only while <see cref="KeepsPassword"/>); the password goes to the protected store only.</summary>
    public void Remember(string account, string password)
    {
        preferences.SetString(AccountKey, account ?? string.Empty);
        if (!KeepsPassword)
        {
            ForgetPassword();
            return;
        }

        if (!store.Set(PasswordKey, password ?? string.Empty))
        {
            log.Error("credentials: the password could not be stored; the next start will ask for it");
        }

        if (preferences.HasKey(PasswordKey))
        {
            preferences.DeleteKey(PasswordKey);
        }
    }

    /// <summary>Replaces the remembered password (after a change of password), keeping the account.</summary>
    public void RememberPassword(string password)
    {
        if (!KeepsPassword)
        {
            return;
        }

        if (!store.Set(PasswordKey, password ?? string.Empty))
        {
            log.Error("credentials: the new password could not be stored");
        }
    }

    private bool MovePlainPassword()
    {
        var plain = preferences.GetString(PasswordKey);
        if (!store.Set(PasswordKey, plain))
        {
            log.Error("credentials: the password found in the preferences could not be moved into the credential store");
            return false;
        }
        preferences.DeleteKey(PasswordKey);
        log.Info("credentials: moved the remembered password from the preferences into the credential store");
        return true;
    }
}
