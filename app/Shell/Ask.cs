using System.Globalization;
using App.Screens;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;

namespace App.Shell;

/// <summary>
/// The questions screens ask before an operation that cannot be taken back: the confirmation window is opened with
/// the question, and a positive answer reaches the asking screen as the by-name message named by the caller.
/// </summary>
public static class Ask
{
    /// <summary>True when <paramref name="cards"/> is above the setting at which a card amount asks first.</summary>
    public static bool IsLarge(int cards) => cards > Core.settings.ConfirmAbove;

    /// <summary>Opens "confirm" with <paramref name="question"/>; a yes calls <paramref name="method"/> of <paramref name="asking"/> with true.</summary>
    public static void Confirm(string question, SceneObject asking, string method) =>
        Creat.Window(ScreenNames.Confirm)?.GetComponent<confirm>()?.Set(question, asking, method);

    /// <summary>Asks whether to quit the app; a yes calls <paramref name="method"/> of <paramref name="asking"/>, which then calls <see cref="QuitNow"/>.</summary>
    public static void Quit(SceneObject asking, string method) => Confirm("确定要退出吗？", asking, method);

    /// <summary>Quits after a yes to <see cref="Quit"/>: the hub is told and disconnected before the application ends.</summary>
    public static void QuitNow(IApplication application)
    {
        Core.joy.NEXTACTION = ConnectionState.Quitting;
        Core.joy.DisConnect();
        application.Quit();
    }

    /// <summary>The question before selling <paramref name="cards"/> to the player <paramref name="id"/>.</summary>
    public static string SellToPlayer(long id, int cards) => $"确定给玩家 {Number(id)} 充卡 {Number(cards)} 张吗？";

    /// <summary>The question before deducting <paramref name="cards"/> from the player <paramref name="id"/>.</summary>
    public static string DeductFromPlayer(long id, int cards) => $"确定扣除玩家 {Number(id)} 的 {Number(cards)} 张房卡吗？";

    /// <summary>The question before transferring <paramref name="cards"/> to the sub-agent <paramref name="account"/> for <paramref name="price"/>.</summary>
    public static string TransferToAgent(string account, int cards, int price) => $"确定给代理 {account} 转卡 {Number(cards)} 张（金额 {Number(price)} 元）吗？";

    /// <summary>The question before deducting <paramref name="cards"/> from the sub-agent <paramref name="account"/>.</summary>
    public static string DeductFromAgent(string account, int cards) => $"确定扣除代理 {account} 的 {Number(cards)} 张房卡吗？";

    /// <summary>The question before resetting the password of the sub-agent <paramref name="account"/>.</summary>
    public static string ResetPassword(string account) => $"确定把代理 {account} 的密码重置为初始密码吗？他需要用初始密码重新登录。";

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
