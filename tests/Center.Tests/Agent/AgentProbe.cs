using Platform.Engine.Scenes;

namespace Center.Tests.Agent;

/// <summary>
/// A script that answers every message name the agent commands deliver, recording each with its argument and with
/// the hub's agent values as they stood at delivery (to tell values written before delivery from those after).
/// </summary>
public sealed class AgentProbe : Script
{
    private readonly List<Delivery> received = [];

    /// <summary>The hub whose values are noted at each delivery; none to note nothing.</summary>
    public Home? Hub { get; set; }

    public IReadOnlyList<Delivery> Received => received;

    public bool Got(string name) => received.Exists(r => r.Name == name);

    public Delivery Single(string name) => Assert.Single(received, r => r.Name == name);

    private void Note(string name, object? argument) =>
        received.Add(new Delivery(name, argument, Hub?.ADMINACCOUNT, Hub?.ADMINLEFTCARDS, Hub?.ADMINNOTICE, Hub?.SERVER));

    public void AdminLogin(object? a) => Note(nameof(AdminLogin), a);
    public void ChangePassword(object? a) => Note(nameof(ChangePassword), a);
    public void AddAdmin(object? a) => Note(nameof(AddAdmin), a);
    public void ResetPassword(object? a) => Note(nameof(ResetPassword), a);
    public void SearchUser(object? a) => Note(nameof(SearchUser), a);
    public void SearchAdmin(object? a) => Note(nameof(SearchAdmin), a);
    public void GetRunData(object? a) => Note(nameof(GetRunData), a);
    public void SendCardToAdmin(object? a) => Note(nameof(SendCardToAdmin), a);
    public void SendCardToUser(object? a) => Note(nameof(SendCardToUser), a);
    public void MinisSellCards(object? a) => Note(nameof(MinisSellCards), a);
    public void SendNotice(object? a) => Note(nameof(SendNotice), a);
    public void SearchBack(object? a) => Note(nameof(SearchBack), a);
    public void SendBack(object? a) => Note(nameof(SendBack), a);
    public void SearchShare(object? a) => Note(nameof(SearchShare), a);
    public void SearchRecords(object? a) => Note(nameof(SearchRecords), a);
    public void WebTest(object? a) => Note(nameof(WebTest), a);
    public void UserLogin(object? a) => Note(nameof(UserLogin), a);
    public void LeftCardsChange(object? a) => Note(nameof(LeftCardsChange), a);
    public void ForceQuit(object? a) => Note(nameof(ForceQuit), a);
    public void Result(object? a) => Note(nameof(Result), a);

    // The information answer carries no argument: these callbacks take none, as the bootstrap script's does.
    public void ApplyInfo() => Note(nameof(ApplyInfo), null);
    public void GetInfo() => Note(nameof(GetInfo), null);
}

/// <summary>One delivered message with the hub's values at that moment.</summary>
public sealed record Delivery(string Name, object? Argument, string? Account, int? LeftCards, string? Notice, string? Server);
