using Platform.Engine.Scenes;
using Platform.UI.Controls;

namespace App.Screens;

/// <summary>
/// Wires one tab of the records window: its change of state shows or hides its panel and tells the window's
/// <see cref="records.toggles"/>.
/// </summary>
public sealed class RecordTab : Script
{
    public Toggle? tab;
    public SceneObject? panel;
    public records? window;

    public void Changed(bool on)
    {
        panel?.SetActive(on);
        if (tab is not null)
        {
            window?.toggles(tab);
        }
    }
}
