using Platform.Engine.Scenes;
using Platform.UI.Controls;
using Platform.UI.Layout;

namespace Platform.UI.Gallery;

/// <summary>What <see cref="CardTable.Build"/> made, for a runner or a test to drive it.</summary>
/// <param name="Canvas">The card table's canvas.</param>
/// <param name="Card">The room card, the object to turn; everything on it turns with it.</param>
/// <param name="Back">The header's "返回" button; clicking it does nothing until the runner wires it.</param>
public sealed record CardTableHandles(Canvas Canvas, SceneObject Card, Button Back);
