namespace App.Screens;

/// <summary>
/// The names of the screens: the name the factory opens a screen by, the key of its entry in the table of open
/// screens, the name of its template under "prefab/" and of its root object. Callers use these, so that a
/// misspelt name fails the build rather than the run.
/// </summary>
public static class ScreenNames
{
    public const string Login = "login";
    public const string Lobby = "lobby";
    public const string Confirm = "confirm";
    public const string Notice = "Notice";
    public const string Rule = "rule";
    public const string FindPlayer = "findplayer";
    public const string FindAdmin = "findadmin";
    public const string AddAgent = "addagent";
    public const string Password = "password";
    public const string PostNotice = "fagonggao";
    public const string Cashback = "fanxianguanli";
    public const string Commission = "tichengguanli";
    public const string Records = "records";
    public const string Filter = "shaixuan";

    /// <summary>Every screen, in the order the table of open screens lists them.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Login, Lobby, Confirm, Notice, Rule, FindPlayer, FindAdmin, AddAgent, Password, PostNotice, Cashback, Commission, Records, Filter];
}
