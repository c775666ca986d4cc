/*
 * Turns the contact reports its object receives into lines of text in a journal owned by the test,
 * which several recorders can share so that the order among listeners shows. A test can hook begin
 * and continue to act in the middle of dispatch.
 */
namespace Tapville.Engine.Tests.Physics;

using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;

/// <summary>Notes every contact report it hears as "listener: kind own>other", naming shapes by their object.</summary>
internal sealed class ContactRecorder : Component
{
    private readonly List<string> _journal;

    public ContactRecorder(List<string> journal) => _journal = journal;

    public Action<ContactReport>? OnBegin { get; set; }

    public Action<ContactReport>? OnContinue { get; set; }

    protected internal override void OnContactBegin(ContactReport contact)
    {
        // Noted before the hook runs, so the line stands ahead of whatever the hook causes.
        Note("begin", contact);
        OnBegin?.Invoke(contact);
    }

    protected internal override void OnContactContinue(ContactReport contact)
    {
        Note("continue", contact);
        OnContinue?.Invoke(contact);
    }

    protected internal override void OnContactEnd(ContactReport contact) => Note("end", contact);

    private void Note(string kind, ContactReport c) => _journal.Add($"{Object.Name}: {kind} {c.Own.Object.Name}>{c.Other.Object.Name}");
}
