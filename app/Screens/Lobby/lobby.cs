using System.Collections;
using System.Globalization;
using App.Shell;
using Center;
using Center.Agent;
using Platform.Engine.Routines;
using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The lobby: the agent's account, balance and sales, the notice, the operating figures for type 1, the search of a
/// player ID or sub-agent account, the controls of the other screens and the connection line.
/// </summary>
public sealed class lobby : Script
{
    /// <summary>Longest notice shown whole; a longer one is cut here and gets its detail control.</summary>
    public const int NoticeLength = 46;

    public SceneObject? data;
    public Label? notice;
    public Label? account;
    public Label? leftcard;
    public Label? soldcard;
    public SceneObject? adddaili;
    public InputField? input;
    private bool isplayer;
    private bool isagent;
    public Label? tip;
    public SceneObject? fagonggao;
    public Label? con;

    /// <summary>The agent's type as a caption.</summary>
    public Label? kind;

    /// <summary>The card that holds the controls of the other screens.</summary>
    public SceneObject? functions;

    /// <summary>Every control that opens another screen.</summary>
    public SceneObject[] controls = [];

    /// <summary>The red strip behind <see cref="con"/>, shown while the link is down.</summary>
    public SceneObject? conStrip;

    private static Home Joy => Core.joy;

    protected override void Start()
    {
        var text = Joy.ADMINNOTICE ?? string.Empty;
        if (text.Length > NoticeLength)
        {
            Set(notice, text[..NoticeLength] + "...");
            notice?.SceneObject.Find("detail")?.SetActive(true);
        }
        else
        {
            Set(notice, text);
        }
        Set(account, Joy.ADMINACCOUNT);
        Refresh();
        Set(soldcard, Joy.ADMINSELLCARDS.ToString(CultureInfo.InvariantCulture));
        Set(kind, Joy.ADMINTYPE switch { 1 => "一级代理", 2 => "二级代理", 3 => "三级代理", _ => string.Empty });
        HideUnregisteredControls();
        if (Joy.ADMINTYPE == 3)
        {
            adddaili?.SetActive(false);
            if (input?.Placeholder is { } placeholder)
            {
                placeholder.Text = "玩家ID";
            }
        }
        else
        {
            Set(tip, Prompt());
        }

        fagonggao?.SetActive(Joy.ADMINTYPE == 1 && fagonggao.ActiveSelf);
        FitFunctions();
        if (Joy.ADMINTYPE == 1)
        {
            data?.SetActive(true);
            StartRoutine(GetData());
        }
        ShowConnection();
    }

    protected override void FixedTick() => ShowConnection();

    /// <summary>Asks for the operating figures now and again every 10 seconds while the lobby lives.</summary>
    public IEnumerator GetData()
    {
        Joy.GetRunData(SceneObject, "SetData");
        yield return new WaitSeconds(10);
        StartRoutine(GetData());
    }

    public void SetData(SuccessReasonInts result)
    {
        if (!result.success)
        {
            Creat.Hint("获取运营数据失败");
            return;
        }
        string[] captions = ["在线: ", "房间: ", "注册: "];
        for (var i = 0; i < captions.Length && data is not null && i < data.Children.Count; i++)
        {
            var value = i < result.ints.Count ? result.ints[i].ToString(CultureInfo.InvariantCulture) : string.Empty;
            Set(data.GetChild(i).GetComponent<Label>(), captions[i] + value);
        }
    }

    public void Notice()
    {
        var window = Creat.Window(ScreenNames.Notice);
        if (window is { Children.Count: > 2 } && window.GetChild(2) is { Children.Count: > 0 } body)
        {
            Set(body.GetChild(0).GetComponent<Label>(), Joy.ADMINNOTICE);
        }
    }

    public void Refresh()
    {
        if (leftcard is not null)
        {
            leftcard.Markup = "<color=green>" + Joy.ADMINLEFTCARDS.ToString(CultureInfo.InvariantCulture) + "</color>";
        }
    }

    public void inputing(string txt)
    {
        txt ??= string.Empty;
        if (txt.Length == 0)
        {
            Set(tip, Prompt());
            return;
        }
        if (txt[0] is >= '0' and <= '9')
        {
            isplayer = true;
            isagent = false;
            Set(tip, "(玩家)");
            if (!int.TryParse(txt, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                isplayer = false;
                Set(tip, "(输入错误)");
            }
            return;
        }
        if (Joy.ADMINTYPE == 3)
        {
            isplayer = false;
            isagent = false;
            Set(tip, "(输入错误)");
            return;
        }
        isagent = true;
        isplayer = false;
        Set(tip, "(代理)");
    }

    public void Find()
    {
        var text = input?.Text ?? string.Empty;
        if (isplayer && !isagent)
        {
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                Joy.SearchUser(id, SceneObject, nameof(SearchUser));
            }

            return;
        }
        if (!isplayer && isagent)
        {
            Joy.SearchAdmin(text, SceneObject, nameof(SearchAdmin));
            return;
        }
        isplayer = false;
        isagent = false;
        input?.SetTextWithoutNotify(string.Empty);
        Set(tip, Prompt());
    }

    /// <summary>The answer to <see cref="Find"/> for a player: opens his card and closes this one.</summary>
    public void SearchUser(User user)
    {
        if (LookupAnswer.OpenPlayer(user))
        {
            SceneObject.Destroy();
        }
    }

    /// <summary>The answer to <see cref="Find"/> for a sub-agent: opens his card and closes this one.</summary>
    public void SearchAdmin(Admin admin)
    {
        if (LookupAnswer.OpenAgent(admin))
        {
            SceneObject.Destroy();
        }
    }

    public void Close()
    {
        Ask.Quit(SceneObject, nameof(confirm));
    }

    public void confirm(bool yes)
    {
        if (!yes)
        {
            return;
        }

        Ask.QuitNow(Scene!.Application);
    }

    /// <summary>"退出登录": asks first, then signs out to the login screen without quitting.</summary>
    public void SignOut() => Ask.Confirm("确定要退出登录吗？本机保存的密码会删除。", SceneObject, nameof(confirmSignOut));

    public void confirmSignOut(bool yes)
    {
        if (yes)
        {
            Core.SignOut();
        }
    }

    /// <summary>Opens the screen <paramref name="window"/> in place of the lobby; the lobby stays when it cannot be opened.</summary>
    public void CloseOpen(string window)
    {
        if (Creat.Window(window) is not null)
        {
            SceneObject.Destroy();
        }
    }

    // The card of the other screens' controls is as tall as its rows of four; without any it is not shown.
    private void FitFunctions()
    {
        var shown = controls.Count(control => control.ActiveSelf);
        functions?.SetActive(shown > 0);
        if (functions is null || shown == 0)
        {
            return;
        }

        var rows = (shown + 3) / 4;
        functions.Rect().SetHeight(32 + rows * 76 + (rows - 1) * 12);
    }

    private string Prompt() => Joy.ADMINTYPE == 3 ? "(请输入玩家ID)" : "(请输入代理账号或玩家ID)";

    private void ShowConnection()
    {
        var line = Joy.ISCONNECTED ? string.Empty : Joy.ISCONNECTING ? ConnectionState.StripConnecting : ConnectionState.StripLost;
        Set(con, line);
        conStrip?.SetActive(line.Length > 0);
    }

    // A control whose screen is not part of this build has nothing to open: it is not shown.
    private void HideUnregisteredControls()
    {
        foreach (var control in controls)
        {
            var screen = LobbyTemplate.Functions.FirstOrDefault(f => f.Control == control.Name).Screen;
            if (screen is not null && !Core.windows.ContainsKey(screen))
            {
                control.SetActive(false);
            }
        }
    }

    private static void Set(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }
}
