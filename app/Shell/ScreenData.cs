using System.Reflection;
using Platform.Engine.Scenes;

namespace App.Shell;

/// <summary>
/// Hands a screen its data before its start step runs: sets the public field <c>name</c> of the first script on
/// the screen's object that has one of a fitting type. Screens meet only through the factory, so the opener knows
/// the screen by name, not by type.
/// </summary>
public static class ScreenData
{
    /// <summary>True when a script took <paramref name="value"/>; otherwise the miss is logged.</summary>
    public static bool Hand<T>(SceneObject screen, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(screen);
        foreach (var script in screen.GetComponents<Script>())
        {
            var field = script.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field is not null && field.FieldType.IsAssignableFrom(typeof(T)))
            {
                field.SetValue(script, value);
                return true;
            }
        }
        screen.Scene?.Services.Log.Error($"ScreenData: \"{screen.Name}\" has no script with a field {name} of type {typeof(T).Name}");
        return false;
    }
}
