namespace Server.Agents;

/// <summary>The Chinese texts of every refusal; the app shows them as they stand.</summary>
public static class Reasons
{
    public const string NotSignedIn = "请先登录代理账号";
    public const string WrongAccount = "账号与当前登录的代理不符";
    public const string BadCredentials = "账号或密码错误";
    public const string TooManyAttempts = "尝试次数过多，请稍后再试";
    public const string BadDigest = "密码格式错误";
    public const string NoSuchAgent = "代理不存在";
    public const string NotYourSubAgent = "不是您的下级代理";
    public const string NoSuchPlayer = "玩家不存在";
    public const string NoSuchInviter = "推荐人不存在";
    public const string AccountTaken = "账号已存在";
    public const string BadAccount = "账号须为4到16位字母或数字，且首字符为字母";
    public const string BadAgentType = "代理类型错误";
    public const string NoSubAgentsForType3 = "三级代理不能添加代理";
    public const string NotEnoughCards = "房卡不足";
    public const string OtherNotEnoughCards = "对方房卡不足";
    public const string PlayerNotEnoughCards = "玩家房卡不足";
    public const string OnlyOwnSales = "只能扣除本代理售出的房卡";
    public const string BadCardCount = "房卡数量错误";
    public const string TooManyCards = "房卡数量过大";
    public const string NoTakeBackForType3 = "三级代理不能扣卡";
    public const string OnlyTopLevel = "只有一级代理可以使用此功能";
    public const string WrongOldPassword = "原密码错误";
    public const string NoResetPassword = "未设置重置密码，请联系运营商";
    public const string NoticeTooLong = "公告内容过长";
    public const string BadAmount = "金额错误";
    public const string NegativePrice = "价格不能为负数";
    public const string CashbackExceeds = "返现金额超过可返现金额";
    public const string NotEnoughSold = "售卡数量不足";
    public const string BadPeriod = "时间范围错误";
    public const string BadRecordKind = "记录类型错误";
    public const string BadRequest = "请求参数错误";
    public const string ServerBusy = "服务器繁忙，请稍后再试";
    public const string NoUnionId = "unionid不能为空";
    public const string TextTooLong = "内容过长";
    public const string BadPictureAddress = "头像地址错误";
    public const string TooManySubAgents = "下级代理数量已达上限";
    public const string NoSignUp = "新玩家注册过于频繁，请稍后再试";
    public const string PasswordChanged = "密码已修改，请重新登录";
    /// <summary>
    /// Unlike the text above, this one says that the superior reset the password; both ask for a
    /// new sign-in.
    /// </summary>
    public const string PasswordReset = "密码已被上级重置，请重新登录";

    /// <summary>Name shown in records for the operator's own issues and withdrawals.</summary>
    public const string Operator = "运营商";
}
