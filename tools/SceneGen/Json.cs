/*
 * Turns the generator's values into JSON nodes and then text. Value picks a form by runtime type
 * and sends floating-point numbers through Number. Component and Call build objects on top of
 * Value, and Write prints a finished tree.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Longshot.SceneGen;

/// <summary>Turns description values into content JSON, with numbers rounded so the output is stable.</summary>
public static class Json
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string Write(JsonNode node) => node.ToJsonString(Indented) + "\n";

    /// <summary>
    /// A JsonNode can have only one parent, so one already placed is cloned. Sequences match only
    /// when their elements are reference types: a Vector3[] has to be cast to objects first, or it
    /// ends in the throw.
    /// </summary>
    public static JsonNode? Value(object? value) => value switch
    {
        null => null,
        JsonNode n => n.Parent is null ? n : n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        float f => Number(f),
        double d => Number((float)d),
        Vector2 v => new JsonArray(Number(v.X), Number(v.Y)),
        Vector3 v => new JsonArray(Number(v.X), Number(v.Y), Number(v.Z)),
        Rgb c => JsonValue.Create(c.Hex),
        IEnumerable<object?> list => new JsonArray(list.Select(Value).ToArray()),
        _ => throw new ArgumentException($"no JSON form for {value.GetType().Name}"),
    };

    /// <summary>Three decimals: millimetres, far finer than anything drawn, and the same text on every machine.</summary>
    public static JsonNode Number(float f)
    {
        // 0.55f is slightly more than 0.55 as a double and comes out as 0.55. 2f becomes 2 with no
        // decimal point, and -0.0004f becomes 0, as a long has no negative zero.
        double r = Math.Round(f, 3, MidpointRounding.AwayFromZero);
        if (r == Math.Floor(r) && Math.Abs(r) < 1e9) return JsonValue.Create((long)r);
        return JsonValue.Create(double.Parse(r.ToString("0.###", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
    }

    /// <summary>A component entry: its class, then its fields in the order given.</summary>
    public static JsonObject Component(string className, params (string Field, object? Value)[] fields)
    {
        var o = new JsonObject { ["class"] = className };
        // A null value leaves the field out altogether, and a repeated field keeps its last value.
        foreach (var (field, value) in fields)
            if (value is not null) o[field] = Value(value);
        return o;
    }

    public static JsonObject Call(string target, string operation, object? argument = null)
    {
        var o = new JsonObject { ["target"] = target, ["operation"] = operation };
        // Zero is not null, so a call with index 0 still carries its argument.
        if (argument is not null) o["argument"] = Value(argument);
        return o;
    }
}
