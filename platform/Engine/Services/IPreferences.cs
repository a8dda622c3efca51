namespace Platform.Engine.Services;

/// <summary>
/// Stored preferences: small named values kept between runs. A key that is missing, or holds a value of another
/// kind, reads as the default given. Never use this for passwords; see <see cref="ICredentialStore"/>.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0);

    /// <summary>Stores a text; the value is kept when the call returns.</summary>
    void SetString(string key, string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    /// <summary>Removes a key; a missing key is no error.</summary>
    void DeleteKey(string key);
}
