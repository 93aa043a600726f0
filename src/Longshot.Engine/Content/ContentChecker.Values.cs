using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>Typed values: numbers, vectors, colours, lists, assets and templates as a field's type wants them.</summary>
internal sealed partial class ContentChecker
{
    /// <summary>The plan for one value of this type, or null with a fault; numbers must be finite and within the field's range.</summary>
    private ValuePlan? CheckValue(JToken token, Type type, FieldRangeAttribute? range = null)
    {
        if (token.Type == JTokenType.Null)
        {
            if (!type.IsValueType) return new ConstantValue(null);
            Fault(token, $"expected {Describe(type)}, found null");
            return null;
        }
        if (type == typeof(bool))
            return token.Type == JTokenType.Boolean ? new ConstantValue(((JValue)token).Value) : Expected(token, type);
        if (type == typeof(int))
        {
            if (token is JValue { Value: long l } && l >= int.MinValue && l <= int.MaxValue)
                return InRange(token, l, range) ? new ConstantValue((int)l) : null;
            return Expected(token, type);
        }
        if (type == typeof(long))
            return token is JValue { Value: long l } ? InRange(token, l, range) ? new ConstantValue(l) : null : Expected(token, type);
        if (type == typeof(float))
            return IsNumber(token) ? FiniteFloat(token, range) is { } f ? new ConstantValue(f) : null : Expected(token, type);
        if (type == typeof(double))
            return IsNumber(token) ? Finite(token, NumberOf(token), range) ? new ConstantValue(NumberOf(token)) : null : Expected(token, type);
        if (type == typeof(string))
            return token.Type == JTokenType.String ? new ConstantValue(Text(token)) : Expected(token, type);
        if (type.IsEnum)
        {
            if (token.Type == JTokenType.String && FieldTraits.EnumValue(type, Text(token)) is { } value)
                return new ConstantValue(value);
            Fault(token, $"expected one of {string.Join(", ", FieldTraits.EnumNames(type))}");
            return null;
        }
        if (type == typeof(Vector2)) return ReadFloats(token, 2, out var v2, range) ? new ConstantValue(new Vector2(v2.X, v2.Y)) : null;
        if (type == typeof(Vector3)) return ReadFloats(token, 3, out var v3, range) ? new ConstantValue(new Vector3(v3.X, v3.Y, v3.Z)) : null;
        if (type == typeof(Vector4)) return ReadFloats(token, 4, out var v4, range) ? new ConstantValue(v4) : null;
        if (type == typeof(Quaternion)) return ReadFloats(token, 3, out var e) ? new ConstantValue(Rotations.FromEulerDegrees(e.X, e.Y, e.Z)) : null;
        if (type == typeof(Color)) return ReadColor(token);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return token.Type == JTokenType.String ? Reference(token, (string)token!, type) : Expected(token, type);
        if (type == typeof(Template))
        {
            if (token.Type != JTokenType.String) return Expected(token, type);
            return TemplateNamed(token, (string)token!, needBuilt: false) is null ? null : new TemplateReference((string)token!);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (token.Type != JTokenType.String) return Expected(token, type);
            var name = (string)token!;
            if (library.AssetFile(type, name) is null)
            {
                var folder = type.GetCustomAttribute<AssetFolderAttribute>()!;
                Fault(token, $"missing asset: no {folder.Kind} named {name} ({folder.Folder}/{name}{folder.Extension})");
                return null;
            }
            var asset = library.Asset(type, name);
            if (asset.Problem() is { } problem)
            {
                var folder = type.GetCustomAttribute<AssetFolderAttribute>()!;
                Fault(token, $"damaged asset: {folder.Kind} {name} ({folder.Folder}/{name}{folder.Extension}) cannot be used: {problem}");
                return null;
            }
            if (asset is Texture texture && library.CountTexture(texture) is { } tooMuch)
            {
                Fault(token, $"texture {name} (textures/{name}.png) cannot be used: {tooMuch}");
                return null;
            }
            return new AssetReference(type, name);
        }
        if (type == typeof(ButtonBinding)) return CheckBinding(token);
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (token is not JArray array) return Expected(token, type);
            var items = new ValuePlan[array.Count];
            bool ok = true;
            for (int i = 0; i < array.Count; i++)
            {
                var item = CheckValue(array[i], element, range);
                if (item is null) ok = false;
                else items[i] = item;
            }
            return ok ? new ArrayValue(type, element, items) : null;
        }
        Fault(token, $"fields of type {type.Name} cannot be set from content");
        return null;
    }

    // An object's keys in order, walked along the tokens' own links: the general enumeration costs
    // an iterator and interface calls per object, which a big file feels on a cold start.
    private static JProperty? FirstKey(JObject obj) => (JProperty?)obj.First;

    private static JProperty? NextKey(JProperty p) => (JProperty?)p.Next;

    private static bool IsNumber(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float;

    // A number or text token's value read straight: the general conversions check the token again
    // each time, and a big file has tens of thousands of them. (A whole number too big for a long
    // is a BigInteger, which only the conversion reads.)
    private static double NumberOf(JToken number) => ((JValue)number).Value switch
    {
        double d => d,
        long l => l,
        _ => (double)number,
    };

    private static string Text(JToken text) => (string)((JValue)text).Value!;

    private static bool AllNumbers(JArray list)
    {
        for (int i = 0; i < list.Count; i++)
            if (!IsNumber(list[i])) return false;
        return true;
    }

    private ValuePlan? Expected(JToken token, Type type)
    {
        Fault(token, $"expected {Describe(type)}, found {DescribeToken(token)}");
        return null;
    }

    private static string DescribeToken(JToken t) => t.Type switch
    {
        JTokenType.String => $"the text \"{(string)t!}\"",
        JTokenType.Integer => $"the whole number {t}",
        JTokenType.Float => $"the number {((double)t).ToString(CultureInfo.InvariantCulture)}",
        JTokenType.Boolean => $"{t.ToString().ToLowerInvariant()}",
        JTokenType.Array => "a list",
        JTokenType.Object => "an object",
        _ => t.Type.ToString().ToLowerInvariant(),
    };

    private static string Describe(Type type)
    {
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int)) return "a whole number (32-bit)";
        if (type == typeof(long)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(string)) return "a text";
        if (type == typeof(SceneObject)) return "the path of an object";
        if (type == typeof(Transform)) return "the path of an object (its transform)";
        if (typeof(Component).IsAssignableFrom(type)) return $"the path of an object with a {type.Name}";
        if (type == typeof(Template)) return "a template name";
        if (type.IsArray || type.IsGenericType) return "a list";
        return type.Name;
    }

    /// <summary>A list of n finite numbers (n from 2 to 4) into the first n parts of <paramref name="values"/>.</summary>
    private bool ReadFloats(JToken token, int n, out Vector4 values, FieldRangeAttribute? range = null)
    {
        values = default;
        if (token is not JArray a || a.Count != n || !AllNumbers(a))
        {
            Fault(token, $"expected a list of {n} numbers");
            return false;
        }
        // Part by part rather than through the indexer, which a cold start runs unoptimised.
        float x = 0f, y = 0f, z = 0f, w = 0f;
        for (int i = 0; i < n; i++)
        {
            if (FiniteFloat(a[i], range) is not { } v) return false;
            switch (i)
            {
                case 0: x = v; break;
                case 1: y = v; break;
                case 2: z = v; break;
                default: w = v; break;
            }
        }
        values = new Vector4(x, y, z, w);
        return true;
    }

    /// <summary>The number as a float when it is finite as one (1e39 is not) and within the range.</summary>
    private float? FiniteFloat(JToken token, FieldRangeAttribute? range)
    {
        float f = (float)NumberOf(token);
        if (float.IsFinite(f)) return Finite(token, f, range) ? f : null;
        Fault(token, $"expected a finite number{RangeWords(range)}, found {DescribeToken(token)}");
        return null;
    }

    private bool Finite(JToken token, double value, FieldRangeAttribute? range)
    {
        if (!double.IsFinite(value))
        {
            Fault(token, $"expected a finite number{RangeWords(range)}, found {DescribeToken(token)}");
            return false;
        }
        return InRange(token, value, range);
    }

    private bool InRange(JToken token, double value, FieldRangeAttribute? range)
    {
        if (range is null || range.Allows(value)) return true;
        Fault(token, $"expected a number{RangeWords(range)}, found {DescribeToken(token)}");
        return false;
    }

    private static string RangeWords(FieldRangeAttribute? range) => range is null ? "" : " " + range.Describe();

    private ValuePlan? ReadColor(JToken token)
    {
        if (token is JArray a && (a.Count == 3 || a.Count == 4) && AllNumbers(a))
        {
            float r = (float)NumberOf(a[0]), g = (float)NumberOf(a[1]), b = (float)NumberOf(a[2]), alpha = a.Count == 4 ? (float)NumberOf(a[3]) : 1f;
            if (r is >= 0f and <= 1f && g is >= 0f and <= 1f && b is >= 0f and <= 1f && alpha is >= 0f and <= 1f)
                return new ConstantValue(new Color(r, g, b, alpha));
        }
        else if (token.Type == JTokenType.String && Color.TryParseHex(Text(token), out var c))
            return new ConstantValue(c);
        Fault(token, "expected a colour: [r, g, b] or [r, g, b, a] with parts from 0 to 1, or \"#RRGGBB\" / \"#RRGGBBAA\"");
        return null;
    }
}
