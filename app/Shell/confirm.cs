using Platform.Engine.Scenes;
using Platform.UI.Visuals;

namespace App.Shell;

/// <summary>
/// A yes/no question asked for another screen: a positive answer is delivered to that screen as the by-name
/// message <see cref="f"/> with the argument true; a negative one sends nothing. Either answer closes it.
/// </summary>
public sealed class confirm : Script
{
    /// <summary>The question.</summary>
    public Label? txt;

    /// <summary>The screen that asked.</summary>
    public SceneObject? g;

    /// <summary>The method of <see cref="g"/> to call on a positive answer.</summary>
    public string f = string.Empty;

    /// <summary>Shows <paramref name="content"/> and keeps whom to answer.</summary>
    public void Set(string content, SceneObject go, string func)
    {
        if (txt is not null)
        {
            txt.Text = content ?? string.Empty;
        }

        g = go;
        f = func ?? string.Empty;
    }

    /// <summary>The answer of one of the two controls.</summary>
    public void Back(bool yes)
    {
        if (yes)
        {
            // The asking screen may be gone by now; the answer then has nowhere to go and is only logged.
            if (g.IsAlive())
            {
                g!.SendMessage(f, true, requireReceiver: true);
            }
            else
            {
                Log.Error($"confirm: 提问的界面已经关闭，回答 {f} 没有送达");
            }
        }
        SceneObject.Destroy();
    }
}
