/*
 * Checks the static command table against fixed figures and against Home. The table's order, kinds
 * and names are pinned, so adding, moving or renaming a command must be matched here. Reflection
 * then ties each entry to a Home handler and each failed record to its fields, links the compiler
 * can't check.
 */
using System.Reflection;
using Platform.Sfs.Data;

namespace Center.Tests;

public sealed class CommandTableTests
{
    [Fact]
    public void TableHoldsTheCommandsInOrderWithTheirKinds()
    {
        var entries = CommandTable.Entries;
        Assert.Equal(CommandTable.Count, entries.Count);
        Assert.Equal(Enumerable.Range(0, 78), entries.Select(e => e.Index));
        Assert.Equal(78, entries.Select(e => e.Name).Distinct().Count());
        Assert.Equal(43, entries.Count(e => e.Kind == CommandKind.Correlated));
        // The three kinds account for the whole table: 43 correlated, 34 pushed and one silent
        // make 78.
        Assert.Equal(34, entries.Count(e => e.Kind == CommandKind.Pushed));
        Assert.Equal("GetCardChange", Assert.Single(entries, e => e.Kind == CommandKind.Silent).Name);
        Assert.Equal(("AdminLogin", "MinusSellCards", "ApplyInfo", "TBQFVideo"), (entries[0].Name, entries[9].Name, entries[18].Name, entries[77].Name));
        Assert.Equal(CommandKind.Pushed, entries[7].Kind);   // LeftCardsChange
        Assert.Equal(CommandKind.Pushed, entries[47].Kind);  // ChangeStatus
        // The table holds the name an answer arrives under, MinusSellCards, not the MinisSellCards
        // spelling that requests use. Lookup is also case-sensitive.
        Assert.False(CommandTable.TryFind("MinisSellCards", out _));
        Assert.False(CommandTable.TryFind("adminlogin", out _));
    }

    [Fact]
    public void EveryAnswerWithSuccessAndReasonHasAFailedRecordThatCarriesTheReason()
    {
        var entries = CommandTable.Entries;
        Assert.Equal(["WebTest", "ApplyInfo"], entries.Where(e => e.Kind == CommandKind.Correlated && e.FailedRecord is null).Select(e => e.Name));
        Assert.All(entries.Where(e => e.Kind != CommandKind.Correlated), e => Assert.Null(e.FailedRecord));
        foreach (var entry in entries.Where(e => e.FailedRecord is not null))
        {
            var record = entry.FailedRecord!("理由");
            var type = record.GetType();
            // Record types differ, so the fields are read by name. A missing field yields null,
            // which matches neither pattern and fails the test with the command's name.
            Assert.True(type.GetField("success")?.GetValue(record) is false && type.GetField("reason")?.GetValue(record) is "理由", entry.Name);
        }
    }

    [Fact]
    public void EveryEntryHasItsResponseHandlerOnHome()
    {
        foreach (var entry in CommandTable.Entries)
        {
            // AdminLogin, for example, needs a method AdminLoginResponse taking exactly one
            // SFSObject.
            var method = typeof(Home).GetMethod(entry.Name + "Response", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(SFSObject)]);
            Assert.True(method is not null, entry.Name);
        }
    }

    [Theory]
    [InlineData("AdminLogin", "收到服务端 AdminLogin 信息")]
    [InlineData("ApplyInfo", "收到服务端 GetApplyInfo 信息")]
    [InlineData("WebTest", null)]
    public void ReceivedTexts(string command, string? text)
    {
        Assert.True(CommandTable.TryFind(command, out var entry));
        Assert.Equal(text, entry.ReceivedText);
    }
}
