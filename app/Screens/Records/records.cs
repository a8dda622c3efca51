using App.Shell;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The sales records window: a row of tabs under "btn", one per record kind, each showing its <see cref="RecordA"/>
/// panel. Agents of types 1 and 2 see the kinds 1, 2 and 5; the template shows the kinds 1 to 4 otherwise.
/// Closes to a fresh lobby.
/// </summary>
public sealed class records : Script
{
    /// <summary>Opacity of the caption of a tab that is off.</summary>
    public const float OffOpacity = 0.6f;

    protected override void Start()
    {
        if (Core.joy.ADMINTYPE <= 2)
        {
            SceneObject.Find("btn/3")?.SetActive(false);
            SceneObject.Find("btn/4")?.SetActive(false);
            SceneObject.Find("btn/5")?.SetActive(true);
        }
    }

    /// <summary>Bound to the tabs' change of state: the caption of <paramref name="tog"/> is black, fully opaque while on and at 0.6 while off.</summary>
    public void toggles(Toggle tog)
    {
        if (tog is null || tog.SceneObject.Children.Count == 0)
        {
            return;
        }

        if (tog.SceneObject.GetChild(0).GetComponent<Label>() is { } caption)
        {
            caption.Color = CaptionColor(tog.IsOn);
        }
    }

    /// <summary>PageUp and PageDown page the panel that shows.</summary>
    public void OnKey(KeyPress key)
    {
        if (key.Key is not (KeyCodes.PageUp or KeyCodes.PageDown))
        {
            return;
        }

        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveInHierarchy && child.GetComponent<RecordA>() is { } panel)
            {
                panel.Page(key.Key);
                return;
            }
        }
    }

    public void Close()
    {
        Creat.Main(ScreenNames.Lobby);
        SceneObject.Destroy();
    }

    /// <summary>Black with the opacity of a tab that is on or off.</summary>
    public static Color CaptionColor(bool on) => new(0, 0, 0, (byte)MathF.Round((on ? 1f : OffOpacity) * 255));
}
