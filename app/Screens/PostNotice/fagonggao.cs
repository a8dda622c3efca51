using App.Shell;
using Center;
using Platform.Engine.Scenes;
using Platform.UI.Controls;

namespace App.Screens;

/// <summary>Edits and publishes the notice every agent's lobby shows; the text is sent as typed, the empty text too.</summary>
public sealed class fagonggao : Script
{
    public InputField? gonggao;

    protected override void Start() => gonggao?.SetTextWithoutNotify(Core.joy.ADMINNOTICE);

    public void Submit() => Core.joy.SendNotice(gonggao?.Text ?? string.Empty, SceneObject, "Back");

    public void Back(SuccessReason result)
    {
        if (!result.success)
        {
            Creat.Hint(result.reason);
            return;
        }
        Creat.Hint("发布成功");
        Close();
    }

    public void Close()
    {
        Creat.Main(ScreenNames.Lobby);
        SceneObject.Destroy();
    }
}
