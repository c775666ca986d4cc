namespace Tapville.Engine.Drawing;

/// <summary>
/// Marks a component field or property whose pictures are shown on a UI canvas, not in the world, so that
/// a scene's pictures are made ahead at the UI's size only. Members of UI components are UI pictures anyway.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class UiPictureAttribute : Attribute;
