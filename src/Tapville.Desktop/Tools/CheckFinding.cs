namespace Tapville.Desktop.Tools;

/// <summary>One problem in the content, printed the way a compiler prints one: "file:line: error: message".</summary>
public sealed record CheckFinding(string File, int Line, CheckSeverity Severity, string Message)
{
    public override string ToString() =>
        $"{File}:{Line}: {(Severity == CheckSeverity.Error ? "error" : "warning")}: {Message}";
}
