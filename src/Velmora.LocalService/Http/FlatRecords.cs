using System.Collections.Concurrent;
using System.Text.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using JsonProperty = Newtonsoft.Json.Serialization.JsonProperty;

namespace Velmora.LocalService.Http;

/// <summary>
/// Reads the usual request record (texts, whole numbers and flags only) straight from a checked
/// body's members, without a serializer's per-call state. It takes only the values that need no
/// conversion: a text into a text, a whole number into a number it fits, true or false into a
/// flag, null into what may be null. Any other value, or a record of any other shape, is left to
/// the serializer (<see cref="TryRead"/> answers false), so every record reads as it always has,
/// conversions and refusals included. Reply records of the same kind of members are written the
/// same way (<see cref="TryWrite"/>). Each type's shape is worked out once, from the serializer's
/// own contract for it.
/// </summary>
internal static class FlatRecords
{
    private enum Kind
    {
        Text,
        Int,
        NullableInt,
        Long,
        NullableLong,
        Flag,
        NullableFlag,
        Token,
        Record,
    }

    /// <summary>A reply record's members, each with its kind, and the shape of a record member.</summary>
    private sealed record WriteShape(Type Type, (JsonProperty Property, Kind Kind, WriteShape? Record)[] Members);

    private static readonly ConcurrentDictionary<Type, WriteShape?> WriteShapes = new();

    private sealed record Shape(JsonObjectContract Contract);

    private static readonly ConcurrentDictionary<Type, Shape?> Shapes = new();

    /// <summary>The kind of a member of this type that is read or written as a plain value; null for any other.</summary>
    private static Kind? KindOf(Type type) =>
        type == typeof(string) ? Kind.Text
        : type == typeof(int) ? Kind.Int
        : type == typeof(int?) ? Kind.NullableInt
        : type == typeof(long) ? Kind.Long
        : type == typeof(long?) ? Kind.NullableLong
        : type == typeof(bool) ? Kind.Flag
        : type == typeof(bool?) ? Kind.NullableFlag
        : null;

    /// <summary>
    /// The record read from <paramref name="members"/> of <paramref name="body"/>; false (and no
    /// record) when the record or one of its values is for the serializer.
    /// </summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> body, List<RequestJson.Member> members, out T record) where T : new()
    {
        record = default!;
        if (Shapes.GetOrAdd(typeof(T), static t => ShapeOf(t)) is not { } shape)
        {
            return false;
        }

        // Every value is looked at before any is set, so a record is never half filled.
        var properties = shape.Contract.Properties;
        foreach (var member in members)
        {
            if (properties.GetClosestMatchProperty(member.Name) is { Ignored: false } property && !Fits(body, member, KindOf(property.PropertyType!)!.Value))
            {
                return false;
            }
        }

        var filled = new T();
        foreach (var member in members)
        {
            if (properties.GetClosestMatchProperty(member.Name) is { Ignored: false } property)
            {
                property.ValueProvider!.SetValue(filled, Value(body, member, KindOf(property.PropertyType!)!.Value));
            }
        }

        record = filled;
        return true;
    }

    /// <summary>
    /// Writes a reply record of texts, numbers, flags, JSON values and records of the same, as the
    /// serializer writes it (its members in its order, nulls included) but without its per-call
    /// state; false (nothing written) for a record of any other shape, which the serializer writes.
    /// </summary>
    public static bool TryWrite(JsonWriter writer, object record)
    {
        if (WriteShapes.GetOrAdd(record.GetType(), static t => WriteShapeOf(t, [])) is not { } shape || !HoldsOnlyItsShapes(record, shape))
        {
            return false;
        }

        Write(writer, record, shape);
        return true;
    }

    private static void Write(JsonWriter writer, object record, WriteShape shape)
    {
        writer.WriteStartObject();
        foreach (var (property, kind, inner) in shape.Members)
        {
            writer.WritePropertyName(property.PropertyName!);
            var value = property.ValueProvider!.GetValue(record);
            switch (value)
            {
                case null:
                    writer.WriteNull();
                    break;
                case string text:
                    writer.WriteValue(text);
                    break;
                case int whole:
                    writer.WriteValue(whole);
                    break;
                case long whole:
                    writer.WriteValue(whole);
                    break;
                case bool flag:
                    writer.WriteValue(flag);
                    break;
                case JToken token:
                    token.WriteTo(writer);
                    break;
                default:
                    Write(writer, value, inner!);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    // A record member holding a record of a type derived from the one declared has members the
    // shape does not know: the serializer writes that one.
    private static bool HoldsOnlyItsShapes(object record, WriteShape shape)
    {
        foreach (var (property, kind, inner) in shape.Members)
        {
            if (kind == Kind.Record && property.ValueProvider!.GetValue(record) is { } value
                && (value.GetType() != inner!.Type || !HoldsOnlyItsShapes(value, inner)))
            {
                return false;
            }
        }

        return true;
    }

    private static WriteShape? WriteShapeOf(Type type, HashSet<Type> enclosing)
    {
        if (!enclosing.Add(type)
            || ServiceJson.Serializer.ContractResolver.ResolveContract(type) is not JsonObjectContract contract
            || contract.Converter is not null
            || contract.ExtensionDataGetter is not null
            || contract.IsReference is not null
            || contract.OnSerializingCallbacks.Count > 0
            || contract.OnSerializedCallbacks.Count > 0
            || contract.OnErrorCallbacks.Count > 0
            || contract.ItemNullValueHandling is not null
            || contract.ItemIsReference is not null
            || contract.ItemTypeNameHandling is not null
            || contract.ItemConverter is not null
            || ServiceJson.Serializer.Converters.Count > 0
            || ServiceJson.Serializer.TypeNameHandling != TypeNameHandling.None
            || ServiceJson.Serializer.PreserveReferencesHandling != PreserveReferencesHandling.None
            || ServiceJson.Serializer.NullValueHandling != NullValueHandling.Include
            || ServiceJson.Serializer.DefaultValueHandling != DefaultValueHandling.Include)
        {
            return null;
        }

        var members = new List<(JsonProperty, Kind, WriteShape?)>();
        foreach (var property in contract.Properties)
        {
            if (property.Ignored || !property.Readable)
            {
                continue;
            }

            if (property.PropertyType is not { } declared
                || property.PropertyName is null
                || property.ValueProvider is null
                || property.Converter is not null
                || property.ShouldSerialize is not null
                || property.GetIsSpecified is not null
                || property.NullValueHandling is not null
                || property.DefaultValueHandling is not null
                || property.TypeNameHandling is not null
                || property.ReferenceLoopHandling is not null
                || property.IsReference is not null)
            {
                return null;
            }

            if (KindOf(declared) is { } kind)
            {
                members.Add((property, kind, null));
            }
            else if (typeof(JToken).IsAssignableFrom(declared))
            {
                members.Add((property, Kind.Token, null));
            }
            else if (declared.IsClass && declared != typeof(object) && WriteShapeOf(declared, enclosing) is { } inner)
            {
                members.Add((property, Kind.Record, inner));
            }
            else
            {
                return null;
            }
        }

        enclosing.Remove(type);
        return new WriteShape(type, [.. members]);
    }

    private static Shape? ShapeOf(Type type)
    {
        if (ServiceJson.Serializer.ContractResolver.ResolveContract(type) is not JsonObjectContract contract
            || contract.Converter is not null
            || contract.ExtensionDataSetter is not null
            || contract.MissingMemberHandling is not null
            || contract.OverrideCreator is not null
            || contract.CreatorParameters.Count > 0
            || contract.DefaultCreator is null
            || contract.DefaultCreatorNonPublic
            || contract.OnDeserializingCallbacks.Count > 0
            || contract.OnDeserializedCallbacks.Count > 0
            || contract.OnErrorCallbacks.Count > 0
            || contract.ItemRequired is not null
            || contract.ItemNullValueHandling is not null
            || contract.ItemConverter is not null
            || ServiceJson.Serializer.Converters.Count > 0)
        {
            return null;
        }

        foreach (var property in contract.Properties)
        {
            if (property.Ignored)
            {
                continue;
            }

            if (property.PropertyType is null
                || KindOf(property.PropertyType) is null
                || !property.Writable
                || property.ValueProvider is null
                || property.Converter is not null
                || property.Required != Required.Default
                || property.ShouldDeserialize is not null
                || property.SetIsSpecified is not null
                || property.NullValueHandling is not null
                || property.DefaultValueHandling is not null)
            {
                return null;
            }
        }

        return new Shape(contract);
    }

    private static Utf8JsonReader ValueReader(ReadOnlySpan<byte> body, RequestJson.Member member)
    {
        var reader = new Utf8JsonReader(body.Slice(member.Start, member.Length), isFinalBlock: true, state: default);
        reader.Read();
        return reader;
    }

    private static bool Fits(ReadOnlySpan<byte> body, RequestJson.Member member, Kind kind)
    {
        var reader = ValueReader(body, member);
        return (reader.TokenType, kind) switch
        {
            (JsonTokenType.String, Kind.Text) => true,
            (JsonTokenType.Null, Kind.Text or Kind.NullableInt or Kind.NullableLong or Kind.NullableFlag) => true,
            (JsonTokenType.Number, Kind.Int or Kind.NullableInt) => reader.TryGetInt32(out _) && IsWhole(reader),
            (JsonTokenType.Number, Kind.Long or Kind.NullableLong) => reader.TryGetInt64(out _) && IsWhole(reader),
            (JsonTokenType.True or JsonTokenType.False, Kind.Flag or Kind.NullableFlag) => true,
            _ => false,
        };
    }

    // "1.0" and "1e2" read as numbers too, yet the serializer takes them as fractions: those are its.
    private static bool IsWhole(Utf8JsonReader reader) => reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;

    private static object? Value(ReadOnlySpan<byte> body, RequestJson.Member member, Kind kind)
    {
        var reader = ValueReader(body, member);
        return reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.True => SmallNumbers.Box(true),
            JsonTokenType.False => SmallNumbers.Box(false),
            _ when kind is Kind.Int or Kind.NullableInt => SmallNumbers.Box(reader.GetInt32()),
            _ => SmallNumbers.Box(reader.GetInt64()),
        };
    }
}
