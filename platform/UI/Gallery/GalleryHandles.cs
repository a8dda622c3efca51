using Platform.UI.Controls;
using Platform.UI.Layout;

namespace Platform.UI.Gallery;

/// <summary>What <see cref="WidgetGallery.Build"/> made, for a runner or a test to drive it.</summary>
/// <param name="Canvas">The gallery's canvas.</param>
/// <param name="Page">The scroll view holding every section.</param>
/// <param name="FocusedField">The field shown focused, with a caret and a selection.</param>
/// <param name="List">The scroll view of rows in the list section.</param>
public sealed record GalleryHandles(Canvas Canvas, ScrollView Page, InputField FocusedField, ScrollView List);
