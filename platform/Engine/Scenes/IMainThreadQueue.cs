namespace Platform.Engine.Scenes;

/// <summary>Hands work to the main thread; the work runs at the start of the next frame.</summary>
public interface IMainThreadQueue
{
    /// <summary>Queues <paramref name="work"/>; safe from any thread.</summary>
    void Post(Action work);
}
