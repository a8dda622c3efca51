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

    private void AdminLogin(object? a) => Note(nameof(AdminLogin), a);
    private void ChangePassword(object? a) => Note(nameof(ChangePassword), a);
    private void AddAdmin(object? a) => Note(nameof(AddAdmin), a);
    private void ResetPassword(object? a) => Note(nameof(ResetPassword), a);
    private void SearchUser(object? a) => Note(nameof(SearchUser), a);
    private void SearchAdmin(object? a) => Note(nameof(SearchAdmin), a);
    private void GetRunData(object? a) => Note(nameof(GetRunData), a);
    private void SendCardToAdmin(object? a) => Note(nameof(SendCardToAdmin), a);
    private void SendCardToUser(object? a) => Note(nameof(SendCardToUser), a);
    private void MinisSellCards(object? a) => Note(nameof(MinisSellCards), a);
    private void SendNotice(object? a) => Note(nameof(SendNotice), a);
    private void SearchBack(object? a) => Note(nameof(SearchBack), a);
    private void SendBack(object? a) => Note(nameof(SendBack), a);
    private void SearchShare(object? a) => Note(nameof(SearchShare), a);
    private void SearchRecords(object? a) => Note(nameof(SearchRecords), a);
    private void WebTest(object? a) => Note(nameof(WebTest), a);
    private void UserLogin(object? a) => Note(nameof(UserLogin), a);
    private void LeftCardsChange(object? a) => Note(nameof(LeftCardsChange), a);
    private void ForceQuit(object? a) => Note(nameof(ForceQuit), a);
    private void Result(object? a) => Note(nameof(Result), a);

    // The information answer carries no argument: these callbacks take none, as the bootstrap script's does.
    private void ApplyInfo() => Note(nameof(ApplyInfo), null);
    private void GetInfo() => Note(nameof(GetInfo), null);
}

/// <summary>One delivered message with the hub's values at that moment.</summary>
public sealed record Delivery(string Name, object? Argument, string? Account, int? LeftCards, string? Notice, string? Server);
