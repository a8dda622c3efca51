using App.Shell;
using Platform.Engine.Scenes;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>The rules window: the explanations of buying, selling, commission share and cashback, "^" read as a line break.</summary>
public sealed class rule : Script
{
    /// <summary>The four text areas: buying, selling, commission share, cashback.</summary>
    public Label[] rules = [];

    protected override void Start()
    {
        string[] texts = [Core.joy.BUYEXPLAIN, Core.joy.SELLEXPLAIN, Core.joy.SHAREEXPLAIN, Core.joy.BACKEXPLAIN];
        for (var i = 0; i < rules.Length && i < texts.Length; i++)
        {
            rules[i].Text = (texts[i] ?? string.Empty).Replace("^", "\n", StringComparison.Ordinal);
        }
    }

    public void Close()
    {
        Creat.Main(ScreenNames.Lobby);
        SceneObject.Destroy();
    }
}
