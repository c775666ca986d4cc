namespace Tapville.Desktop.Tools;

/// <summary>Everything a content check found, in the order of files and lines.</summary>
public sealed class CheckReport
{
    private readonly List<CheckFinding> _findings = new();

    public IReadOnlyList<CheckFinding> Findings => _findings;

    public int Errors => _findings.Count(f => f.Severity == CheckSeverity.Error);

    public int Warnings => _findings.Count(f => f.Severity == CheckSeverity.Warning);

    public int ScenesChecked { get; internal set; }

    public int TablesChecked { get; internal set; }

    /// <summary>1 when there is an error, else 0: warnings alone never fail a build.</summary>
    public int ExitCode => Errors > 0 ? 1 : 0;

    internal void Add(CheckFinding finding) => _findings.Add(finding);

    internal void Error(string file, int line, string message) => Add(new CheckFinding(file, line, CheckSeverity.Error, message));

    internal void Warning(string file, int line, string message) => Add(new CheckFinding(file, line, CheckSeverity.Warning, message));

    public void WriteTo(TextWriter writer)
    {
        foreach (CheckFinding f in _findings.OrderBy(f => f.File, StringComparer.Ordinal).ThenBy(f => f.Line))
            writer.WriteLine(f);
        writer.WriteLine($"{TablesChecked} tables, {ScenesChecked} scenes: {Errors} error(s), {Warnings} warning(s)");
    }
}
