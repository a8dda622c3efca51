namespace Platform.Engine.Templates;

/// <summary>
/// Marks a component field that a copy made by <see cref="Scenes.SceneObject.Instantiate"/> does not take from the
/// original: the copy keeps what its own constructor and field initialisers gave it (a per-instance cache, say).
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class NotCopiedAttribute : Attribute;
