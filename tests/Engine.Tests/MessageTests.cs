using Platform.Engine.Scenes;

namespace Engine.Tests;

public sealed class MessageTests
{
    [Theory]
    [InlineData("NoArgument", null, "NoArgument()")]
    [InlineData("NoArgument", 5, "NoArgument()")]                  // an argument is ignored by a method without parameters
    [InlineData("TakesInt", 7, "TakesInt(7)")]
    [InlineData("TakesInt", "text", null)]                         // wrong type: not a receiver
    [InlineData("TakesInt", null, null)]                           // null does not fit a value type
    [InlineData("TakesNullableInt", null, "TakesNullableInt()")]
    [InlineData("TakesNullableInt", 3, "TakesNullableInt(3)")]
    [InlineData("TakesString", null, "TakesString()")]
    [InlineData("TakesString", "hi", "TakesString(hi)")]
    [InlineData("TakesObject", 2.5f, "TakesObject(2.5)")]
    [InlineData("TakesFloat", 1, null)]                            // no numeric widening: an int is not a float
    [InlineData("Private", true, null)]                            // only public methods receive
    [InlineData("Protected", null, null)]
    [InlineData("Start", null, null)]                              // nor do the lifecycle methods
    [InlineData("OnEnabled", null, null)]
    [InlineData("OnQuit", null, null)]
    [InlineData("get_Calls", null, null)]                          // nor property accessors
    [InlineData("InBase", null, "InBase()")]
    [InlineData("PrivateInBase", null, null)]
    [InlineData("Overloaded", 4, "Overloaded(int 4)")]             // the one-argument method that fits wins
    [InlineData("Overloaded", "x", "Overloaded()")]                // otherwise the one without parameters
    [InlineData("Missing", null, null)]
    [InlineData("TwoParameters", 1, null)]
    public void MessageReachesTheMethodThatFits(string message, object? argument, string? expected)
    {
        var rig = new Rig();
        var target = rig.Root("target");
        var script = target.AddComponent<Receiver>();

        var lifecycle = script.LifecycleCalls;
        target.SendMessage(message, argument);

        Assert.Equal(expected is null ? [] : [expected], script.Calls);
        Assert.Equal(lifecycle, script.LifecycleCalls);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void MessageReachesEveryScriptOfTheObjectEvenDisabledOrHidden()
    {
        var rig = new Rig();
        var target = rig.Root("target");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();
        target.AddComponent<Silent>();
        // One script is disabled and the whole object hidden, so delivery may depend on neither
        // flag.
        second.Enabled = false;
        target.SetActive(false);

        target.SendMessage("TakesInt", 1);

        Assert.Equal(["TakesInt(1)"], first.Calls);
        Assert.Equal(["TakesInt(1)"], second.Calls);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void MissingReceiverIsLoggedOnlyWhenOneIsRequired(bool required, int errors)
    {
        var rig = new Rig();
        var target = rig.Root("window");
        target.AddComponent<Silent>();

        target.SendMessage("Refresh", null, required);

        // An entry counts if it names both the message in quotes and the object, so an unrelated
        // error cannot satisfy the case that expects one.
        Assert.Equal(errors, rig.Log.Errors.Count(e => e.Contains("\"Refresh\"") && e.Contains("window")));
    }

    [Fact]
    public void DestroyedObjectReceivesNothingButStillReceivesUntilTheEndOfItsFrame()
    {
        var rig = new Rig();
        var target = rig.Root("lobby");
        var script = target.AddComponent<Receiver>();
        // Destroy takes effect in the Step below, so message 1 still arrives while 2 and 3 come
        // too late.
        target.Destroy();
        target.SendMessage("TakesInt", 1);
        rig.Host.Step(0.01);
        target.SendMessage("TakesInt", 2);
        target.SendMessage("TakesInt", 3, requireReceiver: true);

        Assert.Equal(["TakesInt(1)"], script.Calls);
        Assert.Single(rig.Log.Errors, e => e.Contains("destroyed"));
    }

    [Fact]
    public void ThrowingReceiverIsLoggedAndTheNextScriptStillReceives()
    {
        var rig = new Rig();
        var target = rig.Root("target");
        // Throwing goes on first: if its exception stopped the delivery, the Receiver after it
        // would record nothing.
        target.AddComponent<Throwing>();
        var after = target.AddComponent<Receiver>();

        target.SendMessage("TakesInt", 9, requireReceiver: true);

        Assert.Equal(["TakesInt(9)"], after.Calls);
        Assert.Single(rig.Log.Errors, e => e.Contains("bad receiver"));
    }

    private class ReceiverBase : Script
    {
        public List<string> Calls { get; } = [];
        public void InBase() => Calls.Add("InBase()");
        private void PrivateInBase() => Calls.Add("PrivateInBase()");
        protected void Protected() => Calls.Add("Protected()");
    }

    private sealed class Receiver : ReceiverBase
    {
        public void NoArgument() => Calls.Add("NoArgument()");
        public void TakesInt(int value) => Calls.Add($"TakesInt({value})");
        public void TakesNullableInt(int? value) => Calls.Add($"TakesNullableInt({value})");
        public void TakesString(string? value) => Calls.Add($"TakesString({value})");
        public void TakesObject(object value) => Calls.Add(FormattableString.Invariant($"TakesObject({value})"));
        public void TakesFloat(float value) => Calls.Add($"TakesFloat({value})");
        private void Private(bool yes) => Calls.Add($"Private({yes})");
        // The engine's own calls of these are counted apart; a message must not add to them.
        public int LifecycleCalls { get; private set; }
        protected override void Start() => LifecycleCalls++;
        protected override void OnEnabled() => LifecycleCalls++;
        protected override void OnQuit() => LifecycleCalls++;
        public void Overloaded() => Calls.Add("Overloaded()");
        public void Overloaded(int value) => Calls.Add($"Overloaded(int {value})");
        public void TwoParameters(int a, int b) => Calls.Add("TwoParameters");
    }

    private sealed class Silent : Script;

    private sealed class Throwing : Script
    {
        public void TakesInt(int value) => throw new InvalidOperationException("bad receiver");
    }
}
