using Platform.Engine.Messages;

namespace Platform.Engine.Scenes;

public sealed partial class SceneObject
{
    /// <summary>
    /// Delivers a by-name message: on every script of this object (enabled or not, active or not) calls the
    /// public method named <paramref name="name"/> that takes <paramref name="argument"/> (a one-parameter method whose
    /// parameter type accepts the value; null fits a reference or nullable parameter) or, failing that, one that
    /// takes no argument. A script with neither is not a receiver; methods that are not public never receive.
    /// </summary>
    /// <remarks>
    /// When no script receives the message it is silently dropped, unless <paramref name="requireReceiver"/> is
    /// true; then the miss is written to the scene's error log. A destroyed object receives nothing (and a
    /// required delivery to it is logged the same way). An exception thrown by a receiver is written to the
    /// error log and delivery goes on with the next script. Main thread only.
    /// </remarks>
    public void SendMessage(string name, object? argument = null, bool requireReceiver = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsDestroyed)
        {
            if (requireReceiver)
            {
                scene?.Services.Log.Error($"Message \"{name}\" has no receiver: \"{Path}\" is destroyed.");
            }

            return;
        }
        var received = false;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Script script || script.IsDestroyed)
            {
                continue;
            }

            var receivers = MessageReceivers.For(script.GetType(), name);
            if (receivers.IsEmpty)
            {
                continue;
            }

            try
            {
                received |= receivers.TryInvoke(script, argument);
            }
            catch (Exception exception)
            {
                received = true;
                scene?.Services.Log.Error($"Message \"{name}\" to {script.GetType().Name} on \"{Path}\" failed: {exception}");
            }
        }
        if (!received && requireReceiver)
        {
            scene?.Services.Log.Error($"Message \"{name}\" has no receiver on \"{Path}\".");
        }
    }
}
