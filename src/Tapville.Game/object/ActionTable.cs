namespace Tapville.Game.Objects;

using System.Collections.Frozen;
using Tapville.Engine.Services;
using Tapville.Game.Data;

/// <summary>
/// The actions an object table can name, by exact name, with their parameter kinds; built once. The
/// invocation rule: an unknown name is skipped silently; an action without a parameter ignores the stored
/// one; an int parameter gets the value truncated toward zero; a float parameter the value as a float.
/// Each action runs inside its own fault boundary, so one that fails on table data is logged with its name
/// and the object's guid and the rest of the list still runs.
/// </summary>
public static class ActionTable
{
    private static readonly FrozenDictionary<string, ActionEntry> Entries = Build();

    // Consulted only for names the table lacks, so shipped actions never pay for it.
    private static readonly Dictionary<string, ActionEntry> ExtraForTests = new(StringComparer.Ordinal);

    /// <summary>Every invocable name.</summary>
    public static IEnumerable<string> Names => Entries.Keys;

    public static int Count => Entries.Count;

    public static bool TryGetKind(string name, out ActionParameterKind kind)
    {
        if (Entries.TryGetValue(name, out ActionEntry entry))
        {
            kind = entry.Kind;
            return true;
        }
        kind = default;
        return false;
    }

    /// <summary>Invokes one named action with one stored parameter on <paramref name="viewer"/>.</summary>
    public static void Invoke(CObjectViewer viewer, string name, double parameter)
    {
        if (!Entries.TryGetValue(name, out ActionEntry entry) && !ExtraForTests.TryGetValue(name, out entry))
            return;
        try
        {
            switch (entry.Kind)
            {
                case ActionParameterKind.None:
                    entry.None!(viewer);
                    break;
                case ActionParameterKind.Int:
                    entry.Int!(viewer, (int)Math.Truncate(parameter));
                    break;
                case ActionParameterKind.Float:
                    entry.Float!(viewer, (float)parameter);
                    break;
            }
        }
        catch (Exception e)
        {
            // A viewer removed by its own action has no host any more; the report still goes out.
            bool attached = viewer.IsAttached && viewer.Object.World is not null;
            ErrorLog log = attached ? viewer.Host.Log : GameResources.Log;
            log.Write($"Action {name} on {viewer.guid} ({(attached ? viewer.Object.Path : "removed")}) failed", e);
        }
    }

    /// <summary>Adds an invocable name that the shipped table lacks; tests observe invocations with it.</summary>
    internal static void AddForTests(string name, Action<CObjectViewer>? none = null, Action<CObjectViewer, int>? @int = null, Action<CObjectViewer, float>? @float = null)
    {
        ActionParameterKind kind = none is not null ? ActionParameterKind.None : @int is not null ? ActionParameterKind.Int : ActionParameterKind.Float;
        ExtraForTests[name] = new ActionEntry(kind, none, @int, @float);
    }

    internal static void ClearForTests() => ExtraForTests.Clear();

    private static FrozenDictionary<string, ActionEntry> Build()
    {
        var d = new Dictionary<string, ActionEntry>(StringComparer.Ordinal);
        void None(string n, Action<CObjectViewer> a) => d.Add(n, new ActionEntry(ActionParameterKind.None, a, null, null));
        void Int(string n, Action<CObjectViewer, int> a) => d.Add(n, new ActionEntry(ActionParameterKind.Int, null, a, null));
        void Float(string n, Action<CObjectViewer, float> a) => d.Add(n, new ActionEntry(ActionParameterKind.Float, null, null, a));

        // state and appearance
        Int("changeState", static (v, p) => v.changeState(p));
        Int("incrementState", static (v, p) => v.incrementState(p));
        Int("decrementState", static (v, p) => v.decrementState(p));
        Int("changeTouchState", static (v, p) => v.changeTouchState(p));
        Int("changeAnimState", static (v, p) => v.changeAnimState(p));
        Int("incrementAnimState", static (v, p) => v.incrementAnimState(p));
        Int("decrementAnimState", static (v, p) => v.decrementAnimState(p));
        Int("changeSubAnimState1", static (v, p) => v.changeSubAnimState1(p));
        Int("changeSubAnimState2", static (v, p) => v.changeSubAnimState2(p));
        Int("changeSubAnimState3", static (v, p) => v.changeSubAnimState3(p));
        Int("changeID", static (v, p) => v.changeID(p));
        Int("changeSprite", static (v, p) => v.changeSprite(p));
        Int("flipSpriteX", static (v, p) => v.flipSpriteX(p));
        Int("flipSpriteY", static (v, p) => v.flipSpriteY(p));
        Float("enableObject", static (v, p) => v.enableObject(p));
        None("disableObject", static v => v.disableObject());
        Int("enableCollider", static (v, p) => v.enableCollider(p));
        Int("disableCollider", static (v, p) => v.disableCollider(p));
        Int("enableChildCollider", static (v, p) => v.enableChildCollider(p));
        Int("disableChildCollider", static (v, p) => v.disableChildCollider(p));
        None("blockUserInput", static v => v.blockUserInput());
        None("unblockUserInput", static v => v.unblockUserInput());
        None("freezeScreenScroll", static v => v.freezeScreenScroll());
        None("unfreezeScreenScroll", static v => v.unfreezeScreenScroll());

        // motion
        Float("rotate", static (v, p) => v.rotate(p));
        Float("rotateBy", static (v, p) => v.rotateBy(p));
        None("rotateLeft", static v => v.rotateLeft());
        None("rotateRight", static v => v.rotateRight());
        Float("scale", static (v, p) => v.scale(p));
        Float("shiftX", static (v, p) => v.shiftX(p));
        Float("shiftY", static (v, p) => v.shiftY(p));
        None("moveUp", static v => v.moveUp());
        None("moveDown", static v => v.moveDown());
        None("moveLeft", static v => v.moveLeft());
        None("moveRight", static v => v.moveRight());
        Int("teleport", static (v, p) => v.teleport(p));
        Int("teleportCamera", static (v, p) => v.teleportCamera(p));
        Float("cameraVibrate", static (v, p) => v.cameraVibrate(p));
        None("playFloatAnimation", static v => v.playFloatAnimation());
        None("stopFloatAnimation", static v => v.stopFloatAnimation());

        // child objects
        None("instantiateChild", static v => v.instantiateChild());
        Int("shiftInstantiatedChild", static (v, p) => v.shiftInstantiatedChild(p));
        None("breakParentRelation", static v => v.breakParentRelation());

        // sound, music and particles
        Int("playSFX", static (v, p) => v.playSFX(p));
        Int("playMusic", static (v, p) => v.playMusic(p));
        None("stopMusic", static v => v.stopMusic());
        Int("playGovernorMusic", static (v, p) => v.playGovernorMusic(p));
        Int("stopGovernorMusic", static (v, p) => v.stopGovernorMusic(p));
        Int("playParticle", static (v, p) => v.playParticle(p));
        None("stopParticle", static v => v.stopParticle());

        Float("delay", static (v, p) => v.delay(p));
        None("reassignObjectSorters", static v => v.reassignObjectSorters());
        None("pickUp", static v => v.pickUp());
        None("followFinger", static v => v.followFinger());
        None("lookForContainer", static v => v.lookForContainer());
        return d.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private readonly record struct ActionEntry(
        ActionParameterKind Kind,
        Action<CObjectViewer>? None,
        Action<CObjectViewer, int>? Int,
        Action<CObjectViewer, float>? Float);
}
