/*
 * Tells whether a PlannedValue carries its content in Constant, Link or Items.
 */
namespace Tapville.Engine.Content;

internal enum PlannedValueKind
{
    Constant,
    Link,
    Collection,
}
