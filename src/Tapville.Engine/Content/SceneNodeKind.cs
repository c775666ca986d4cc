/*
 * Tells which SceneNode property holds the parsed value; Null uses none.
 */
namespace Tapville.Engine.Content;

internal enum SceneNodeKind
{
    Object,
    Array,
    String,
    Number,
    Bool,
    Null,
}
