/*
 * Splits content findings into errors, which fail the check, and warnings.
 */
namespace Tapville.Desktop.Tools;

public enum CheckSeverity
{
    Error,
    Warning,
}
