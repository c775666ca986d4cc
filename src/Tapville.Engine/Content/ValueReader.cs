/*
 * Converts one scene-file node at a time into a planned value, choosing the conversion by the
 * target type. TryRead is the entry: it settles null, then collections (calling itself once per
 * item), then links to scene objects and components, and hands the rest to TryScalar, which passes
 * enums, sprites and asset names to their own readers. Failures travel back as a false result with
 * a message and a line, not as exceptions. The name sets and the link list are side results that
 * grow from call to call, and ReadingUi must be set before a read because it decides which set a
 * sprite's picture lands in.
 */
namespace Tapville.Engine.Content;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;

/// <summary>
/// Turns a JSON value into a value of a field's type: the value kinds of scene files. Links are recorded in
/// <see cref="Links"/> for resolution once the whole tree is planned.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Asked for a picture's pixel size only when a sprite gives neither "size" nor "source".
    /// </summary>
    private readonly ISpriteResolver _sprites;
    /// <summary>
    /// May be null; each type that falls through to the asset lookup then fails with "no ... named
    /// ...".
    /// </summary>
    private readonly IAssetResolver? _assets;

    public ValueReader(ISpriteResolver sprites, IAssetResolver? assets)
    {
        _sprites = sprites;
        _assets = assets;
    }

    /// <summary>Links made by the last <see cref="TryRead"/>; the caller takes them.</summary>
    public List<LinkRef> Links { get; } = new();

    /// <summary>Every picture a sprite read so far names, for rasterizing before the scene is built.</summary>
    public SortedSet<string> ArtNames { get; } = new(StringComparer.Ordinal);

    /// <summary>The pictures read while <see cref="ReadingUi"/> was set.</summary>
    public SortedSet<string> UiArtNames { get; } = new(StringComparer.Ordinal);

    /// <summary>Every sound clip read so far names, so that a scene's start can release the clips it does not.</summary>
    public SortedSet<string> SoundNames { get; } = new(StringComparer.Ordinal);

    /// <summary>Set while reading a member whose pictures are shown on a UI canvas.</summary>
    public bool ReadingUi { get; set; }

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/>; on failure gives the line and the fault.</summary>
    public bool TryRead(Type type, SceneNode node, out PlannedValue value, out int errorLine, out string error)
    {
        // Starts as the node's own line and is overwritten by the recursive call for a collection
        // item, so a bad item is reported on its own line. It means something only when the result
        // is false. A fault inside a sprite object is reported on the line of the sprite node.
        errorLine = node.Line;
        error = "";
        value = PlannedValue.Of(null);

        // A nullable value type accepts null and is otherwise read as the type it wraps, so
        // everything below sees int and not int?. A plain value type has no null to store and is
        // refused, while any reference type, a string or a list included, takes null as it is.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (node.Kind == SceneNodeKind.Null)
                return true;
            type = underlying;
        }
        else if (node.Kind == SceneNodeKind.Null)
        {
            if (!type.IsValueType)
                return true;
            error = $"expected {Expected(type)}, found null";
            return false;
        }

        // Has to come before the scalar kinds: a list type that slipped past would end in TryAsset
        // and be reported as a missing asset name.
        if (TryElementType(type, out Type element, out bool isArray))
        {
            // Refusing nested collections also keeps the recursion below to one level, as an
            // element type is never itself a collection.
            if (TryElementType(element, out _, out _))
            {
                error = $"collections of collections ({TypeName(type)}) cannot be set from a scene file";
                return false;
            }
            if (node.Kind != SceneNodeKind.Array)
            {
                error = $"expected an array of {Expected(element)}, found {node.Describe()}";
                return false;
            }
            // An empty JSON array gives an empty collection, not null. Null items follow the
            // element type's own rule: fine for strings or int?, an error for int.
            var items = new PlannedValue[node.Items.Count];
            for (int i = 0; i < items.Length; i++)
            {
                // The first bad item ends the read. Indexes count from zero, so a string in third
                // place of an int list gives "item 2: expected a whole number, found ...".
                if (!TryRead(element, node.Items[i], out items[i], out errorLine, out string itemError))
                {
                    error = $"item {i}: {itemError}";
                    return false;
                }
            }
            value = PlannedValue.Collection(element, isArray, items);
            return true;
        }

        // The path text is not checked here, since its target may not be planned yet. The wanted
        // type and the line go with it, so that later resolution can check the target and report a
        // fault at the right place.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (node.Kind != SceneNodeKind.String)
            {
                error = $"expected {Expected(type)}, found {node.Describe()}";
                return false;
            }
            var link = new LinkRef(node.Text, type, node.Line);
            Links.Add(link);
            value = PlannedValue.To(link);
            return true;
        }

        if (!TryScalar(type, node, out object? scalar, out error))
            return false;
        value = PlannedValue.Of(scalar);
        return true;
    }

    /// <summary>
    /// Each case needs both a matching type and a fitting node. A known type with an unfitting node
    /// drops through the switch and the checks after it until IsKnownKind turns it into an
    /// "expected ..., found ..." error.
    /// </summary>
    private bool TryScalar(Type type, SceneNode node, out object? result, out string error)
    {
        result = null;
        error = "";
        // GetTypeCode gives an enum the code of its underlying integer, so without the IsEnum
        // guards an enum field would accept a bare number here and never reach TryEnum.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean when node.Kind == SceneNodeKind.Bool:
                result = node.Bool;
                return true;
            case TypeCode.Int32 when !type.IsEnum && IsWhole(node, int.MinValue, int.MaxValue):
                result = (int)node.Number;
                return true;
            // The bounds are 2 to the power 53 either way: the number arrives as a double, which
            // holds every whole number exactly only within that range.
            case TypeCode.Int64 when !type.IsEnum && IsWhole(node, -9.007199254740992e15, 9.007199254740992e15):
                result = (long)node.Number;
                return true;
            // The range check keeps a finite double such as 1e300 from turning into infinity in
            // the cast.
            case TypeCode.Single when node.Kind == SceneNodeKind.Number && Math.Abs(node.Number) <= float.MaxValue:
                result = (float)node.Number;
                return true;
            case TypeCode.Double when node.Kind == SceneNodeKind.Number:
                result = node.Number;
                return true;
            case TypeCode.String when node.Kind == SceneNodeKind.String:
                result = node.Text;
                return true;
        }
        if (type.IsEnum)
            return TryEnum(type, node, out result, out error);
        if (type == typeof(Vector2) && TryNumbers(node, 2, 2, out float[] v2))
        {
            result = new Vector2(v2[0], v2[1]);
            return true;
        }
        // Two numbers are enough: [3, 4] becomes (3, 4, 0).
        if (type == typeof(Vector3) && TryNumbers(node, 2, 3, out float[] v3))
        {
            result = new Vector3(v3[0], v3[1], v3.Length == 3 ? v3[2] : 0f);
            return true;
        }
        if (type == typeof(Color))
        {
            if (node.Kind == SceneNodeKind.String && Color.TryParseHex(node.Text, out Color c))
            {
                result = c;
                return true;
            }
            error = node.Kind == SceneNodeKind.String
                ? $"\"{node.Text}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")"
                : $"expected {Expected(type)}, found {node.Describe()}";
            return false;
        }
        if (type == typeof(Sprite))
            return TrySprite(node, out result, out error);
        // Stops here so that, say, text in an int field is reported as the wrong kind of value
        // instead of being looked up as an asset name.
        if (IsKnownKind(type))
        {
            error = $"expected {Expected(type)}, found {node.Describe()}";
            return false;
        }
        return TryAsset(type, node, out result, out error);
    }

    /// <summary>
    /// Last resort for types with no conversion of their own: the string is a name for the resolver
    /// to look up.
    /// </summary>
    private bool TryAsset(Type type, SceneNode node, out object? result, out string error)
    {
        result = null;
        if (node.Kind != SceneNodeKind.String)
        {
            error = $"expected the name of a {TypeName(type)}, found {node.Describe()}";
            return false;
        }
        string? why = null;
        // The resolver's answer counts only if it is non-null and of the field's type, because the
        // value will be assigned to that field.
        if (_assets is not null && _assets.TryResolve(type, node.Text, out result, out why) && result is not null && type.IsInstanceOfType(result))
        {
            if (result is Audio.AudioClip)
                SoundNames.Add(node.Text);
            error = "";
            return true;
        }
        // Drops an object of the wrong type that the resolver may have handed out. The general
        // message serves when there is no resolver or it gave no reason, as SoundClipResolver does
        // for types other than AudioClip.
        result = null;
        error = why ?? $"no {TypeName(type)} named \"{node.Text}\"";
        return false;
    }

    /// <summary>
    /// Accepts one name or several joined by commas, matched exactly and case-sensitively. Numbers
    /// are refused because only declared names are looked up, though Enum.Parse alone would take
    /// them.
    /// </summary>
    private static bool TryEnum(Type type, SceneNode node, out object? result, out string error)
    {
        result = null;
        string[] names = Enum.GetNames(type);
        if (node.Kind == SceneNodeKind.String)
        {
            ulong bits = 0;
            bool ok = node.Text.Length > 0;
            // The values are combined with OR: for names worth 1 and 4, "A, B" gives 5, and
            // repeating a name changes nothing. A stray comma leaves an empty part, which matches
            // no name and fails the whole text.
            foreach (string part in node.Text.Split(','))
            {
                string name = part.Trim();
                if (Array.IndexOf(names, name) < 0)
                {
                    ok = false;
                    break;
                }
                bits |= Convert.ToUInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture);
            }
            if (ok)
            {
                // ToObject converts the collected bits back to the enum's own underlying type,
                // whatever its width.
                result = Enum.ToObject(type, bits);
                error = "";
                return true;
            }
            error = $"\"{node.Text}\" is not one of {string.Join(", ", names)}";
            return false;
        }
        error = $"expected one of {string.Join(", ", names)}, found {node.Describe()}";
        return false;
    }

    /// <summary>
    /// A plain string is short for an object with only "art". The size comes from "size" if given,
    /// else from the source rectangle, else from the picture itself.
    /// </summary>
    private bool TrySprite(SceneNode node, out object? result, out string error)
    {
        result = null;
        error = "";
        string? art = null;
        Vector2? size = null;
        Vector2? pivot = null;
        SourceRect? source = null;
        if (node.Kind == SceneNodeKind.String)
        {
            art = node.Text;
        }
        else if (node.Kind == SceneNodeKind.Object)
        {
            foreach (SceneProperty p in node.Properties)
            {
                // The guarded cases come first and take well-formed values. The same names without
                // guards then catch values of the wrong shape, and the default rejects unknown
                // keys, so a misspelt key is an error and not silently ignored.
                switch (p.Name)
                {
                    case "art" when p.Value.Kind == SceneNodeKind.String:
                        art = p.Value.Text;
                        break;
                    case "size" when TryNumbers(p.Value, 2, 2, out float[] s):
                        size = new Vector2(s[0], s[1]);
                        break;
                    case "pivot" when TryNumbers(p.Value, 2, 2, out float[] pv):
                        pivot = new Vector2(pv[0], pv[1]);
                        break;
                    // Numbers are read as floats, so fractions are ruled out before the casts to
                    // int would cut them off.
                    case "source" when TryNumbers(p.Value, 4, 4, out float[] r) && Array.TrueForAll(r, static x => x == MathF.Floor(x)):
                        source = new SourceRect((int)r[0], (int)r[1], (int)r[2], (int)r[3]);
                        break;
                    case "art":
                    case "size":
                    case "pivot":
                    case "source":
                        error = $"sprite {p.Name}: expected {SpriteKeyExpected(p.Name)}, found {p.Value.Describe()}";
                        return false;
                    default:
                        error = $"sprite: no key \"{p.Name}\" (art, size, pivot, source)";
                        return false;
                }
            }
            if (art is null)
            {
                error = "sprite: \"art\" is missing";
                return false;
            }
        }
        else
        {
            error = $"expected {Expected(typeof(Sprite))}, found {node.Describe()}";
            return false;
        }

        // Checked for both forms, and before the size lookup, so a bad name fails even when the
        // size is given and the picture is never opened.
        if (!SvgSpriteResolver.IsArtName(art))
        {
            error = SvgSpriteResolver.ArtNameError(art);
            return false;
        }
        // A source of [8, 0, 32, 16] without a "size" gives a sprite of 32 by 16.
        if (size is null && source is { } src)
            size = new Vector2(src.Width, src.Height);
        if (size is null)
        {
            if (!_sprites.TryGetPixelSize(art, out Vector2 found, out string? why))
            {
                error = why ?? $"no size for picture \"{art}\"";
                return false;
            }
            size = found;
        }
        result = new Sprite(art, size.Value, pivot, source);
        (ReadingUi ? UiArtNames : ArtNames).Add(art);
        return true;
    }

    private static string SpriteKeyExpected(string key) => key switch
    {
        "art" => "an art name",
        "source" => "[x, y, width, height] in whole pixels",
        _ => "[x, y]",
    };

    /// <summary>
    /// Both bounds are inclusive. 3.0 counts as whole and 2.5 does not.
    /// </summary>
    private static bool IsWhole(SceneNode node, double min, double max) =>
        node.Kind == SceneNodeKind.Number && node.Number == Math.Floor(node.Number) && node.Number >= min && node.Number <= max;

    /// <summary>
    /// Reads an array of min to max numbers; the length of the result tells the caller how many
    /// were given. On false the array may be partly filled and must not be used.
    /// </summary>
    private static bool TryNumbers(SceneNode node, int min, int max, out float[] numbers)
    {
        numbers = [];
        if (node.Kind != SceneNodeKind.Array || node.Items.Count < min || node.Items.Count > max)
            return false;
        numbers = new float[node.Items.Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            SceneNode item = node.Items[i];
            if (item.Kind != SceneNodeKind.Number)
                return false;
            numbers[i] = (float)item.Number;
        }
        return true;
    }

    /// <summary>
    /// Knows one-dimensional arrays, List and the listed interfaces by exact generic definition.
    /// Other collections, such as a dictionary or int[,], are not matched. For an interface isArray
    /// stays false, as it does for List.
    /// </summary>
    private static bool TryElementType(Type type, out Type element, out bool isArray)
    {
        element = typeof(object);
        isArray = false;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType()!;
            isArray = true;
            return true;
        }
        if (type.IsGenericType)
        {
            Type def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
                || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            {
                element = type.GetGenericArguments()[0];
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Must list the kinds TryScalar converts itself, apart from Sprite, which returns before this
    /// test. A kind missing here would have its unfitting values treated as asset names.
    /// </summary>
    private static bool IsKnownKind(Type type) =>
        type == typeof(bool) || type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double)
        || type == typeof(string) || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color);

    /// <summary>What a value of the type looks like, for "expected ..." in error lines.</summary>
    public static string Expected(Type type)
    {
        // A nullable type is described as the type it wraps. The wording should stay in step with
        // what TryRead and TryScalar accept, as the errors quote it.
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(bool))
            return "true or false";
        if (t == typeof(int) || t == typeof(long))
            return "a whole number";
        if (t == typeof(float) || t == typeof(double))
            return "a number";
        if (t == typeof(string))
            return "a string";
        if (t.IsEnum)
            return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(Vector2))
            return "[x, y]";
        if (t == typeof(Vector3))
            return "[x, y] or [x, y, z]";
        if (t == typeof(Color))
            return "a colour \"#RRGGBB\" or \"#RRGGBBAA\"";
        if (t == typeof(Sprite))
            return "a sprite (an art name or {\"art\": ...})";
        if (t == typeof(SceneObject))
            return "a path to an object";
        if (typeof(Component).IsAssignableFrom(t))
            return $"a path to an object with a {t.Name}";
        return $"the name of a {TypeName(t)}";
    }

    /// <summary>
    /// Cuts the arity mark from generic names and names the arguments the same way, so a list of
    /// int lists reads "List&lt;List&lt;Int32&gt;&gt;".
    /// </summary>
    private static string TypeName(Type type) => type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">" : type.Name;
}
