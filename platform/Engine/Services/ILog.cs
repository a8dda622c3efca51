namespace Platform.Engine.Services;

/// <summary>The engine's information and error logs. Implementations are safe to call from any thread.</summary>
public interface ILog
{
    /// <summary>Writes a progress or information text.</summary>
    void Info(string text);

    /// <summary>Writes a refusal, failure or error text.</summary>
    void Error(string text);
}
