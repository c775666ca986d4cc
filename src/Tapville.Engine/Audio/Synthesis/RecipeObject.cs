/*
 * Wraps one JSON object so that each lookup is checked and remembered. The typed readers all go
 * through TryGet, which records the name asked for, and then test the value's kind and range or
 * hand back a fallback. RejectUnknownFields compares the object's own properties with those
 * recorded names, so it must run after the last read. Child wraps a nested object with a longer
 * path and its own record, which the caller has to close separately.
 */
using System.Globalization;
using System.Text.Json;

namespace Tapville.Engine.Audio.Synthesis;

/// <summary>
/// One JSON object of a recipe, read field by field. Every error names the field's path
/// (<c>layers[1].envelope.attack</c>), and <see cref="RejectUnknownFields"/> catches misspelt names.
/// </summary>
internal sealed class RecipeObject
{
    private readonly JsonElement _element;
    /// <summary>
    /// Holds names asked for, whether present or not, so it also supplies the "known here" list in
    /// the unknown-field error.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public RecipeObject(JsonElement element, string path)
    {
        Path = path;
        if (element.ValueKind != JsonValueKind.Object)
            throw Error(path, $"expected an object {{ ... }}, found {Describe(element)}");
        _element = element;
    }

    public string Path { get; }

    public static SoundRecipeException Error(string path, string message) =>
        new(path.Length == 0 ? message : $"{path}: {message}");

    public string FieldPath(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    public bool TryGet(string name, out JsonElement value)
    {
        // Recorded before the lookup, so an absent optional field still counts as known.
        _read.Add(name);
        // An explicit null counts as absent: optional readers return their fallback and Required
        // reports the field as missing.
        return _element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    public JsonElement Required(string name)
    {
        if (!TryGet(name, out JsonElement value))
            throw Error(Path, $"the field \"{name}\" is missing");
        return value;
    }

    public double Number(string name, double fallback, double min, double max)
    {
        if (!TryGet(name, out JsonElement value))
            return fallback;
        return CheckNumber(value, FieldPath(name), min, max);
    }

    public double RequiredNumber(string name, double min, double max) =>
        CheckNumber(Required(name), FieldPath(name), min, max);

    /// <summary>
    /// The fallback is returned without a range check, so a caller can pass one outside min to max
    /// to recognise an absent field.
    /// </summary>
    public int Integer(string name, int fallback, int min, int max)
    {
        if (!TryGet(name, out JsonElement value))
            return fallback;
        double d = CheckNumber(value, FieldPath(name), min, max);
        // Judged by value, not spelling: 4.0 passes as 4, while 4.5 is refused. The range check
        // before it keeps the cast within int.
        if (d != Math.Floor(d))
            throw Error(FieldPath(name), $"expected a whole number, found {Describe(value)}");
        return (int)d;
    }

    public string Text(string name, string fallback)
    {
        if (!TryGet(name, out JsonElement value))
            return fallback;
        if (value.ValueKind != JsonValueKind.String)
            throw Error(FieldPath(name), $"expected text in quotes, found {Describe(value)}");
        return value.GetString()!;
    }

    /// <summary>
    /// A null fallback makes the field mandatory. Words match exactly, including case, and a value
    /// that is not a string ends in the same error as an unknown word.
    /// </summary>
    public T Choice<T>(string name, T? fallback, params (string Word, T Value)[] choices)
        where T : struct
    {
        if (!TryGet(name, out JsonElement value))
        {
            if (fallback is null)
                throw Error(Path, $"the field \"{name}\" is missing (one of {Words(choices)})");
            return fallback.Value;
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            string word = value.GetString()!;
            foreach ((string w, T v) in choices)
            {
                if (w == word)
                    return v;
            }
        }
        throw Error(FieldPath(name), $"expected one of {Words(choices)}, found {Describe(value)}");
    }

    public RecipeObject? Child(string name) =>
        TryGet(name, out JsonElement value) ? new RecipeObject(value, FieldPath(name)) : null;

    public void RejectUnknownFields()
    {
        // What is known depends on the path taken: a field the caller skipped because of another
        // field's value is rejected here too.
        foreach (JsonProperty property in _element.EnumerateObject())
        {
            if (!_read.Contains(property.Name))
            {
                string known = string.Join(", ", _read.Select(n => $"\"{n}\""));
                throw Error(Path, $"unknown field \"{property.Name}\" (known here: {known})");
            }
        }
    }

    public static double CheckNumber(JsonElement value, string path, double min, double max)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw Error(path, $"expected a number, found {Describe(value)}");
        double d = value.GetDouble();
        // Both bounds are inclusive, and an infinite value fails the comparison with any finite
        // bound.
        if (double.IsNaN(d) || d < min || d > max)
            throw Error(path, $"{Format(d)} is out of range ({Format(min)} to {Format(max)})");
        return d;
    }

    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"\"{value.GetString()}\"",
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => "a list [ ... ]",
        JsonValueKind.Object => "an object { ... }",
        _ => "nothing",
    };

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, as in the recipe itself.
    /// </summary>
    private static string Format(double d) => d.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Words<T>((string Word, T Value)[] choices) =>
        string.Join(", ", choices.Select(c => $"\"{c.Word}\""));
}
