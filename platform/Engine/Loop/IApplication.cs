namespace Platform.Engine.Loop;

/// <summary>The application as the scripts see it: frame rate, quitting, starting over.</summary>
public interface IApplication
{
    /// <summary>Frames per second the real-time host aims at while something is due; the app sets 40. Ticks and routines follow real time whatever it is.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    bool IsQuitting { get; }

    /// <summary>
    /// Asks the application to quit: at the end of the current frame every live script gets <c>OnQuit</c> and the
    /// loop stops.
    /// </summary>
    void Quit();

    /// <summary>At the end of the current frame, destroys the whole scene and builds the first scene again.</summary>
    void LoadFirstScene();
}
