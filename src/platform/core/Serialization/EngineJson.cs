/*
 * Converts objects to JSON text and back by reflection over their fields. The first use of a type
 * builds a contract, a graph that gives each field's kind, name and nested contract, and caches it
 * for all threads. ToJson walks it through WriteObject and WriteValue; FromJson and Overwrite
 * parse the text and walk it through ReadInto and ReadValue, which call each other for nested
 * objects. A path such as Save.items[2].hp travels along on both sides for use in error messages.
 * Text that does not parse or does not fit a field gives FormatException, an unsupported type
 * NotSupportedException.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The engine's JSON object serialiser: public instance fields (and non-public ones marked
/// <see cref="SerializedFieldAttribute"/>), base-class fields first, enums as numbers, no dictionaries.
/// Nulls are written as empty values unless the field keeps nulls; missing members keep their constructed value.
/// </summary>
public static class EngineJson
{
    private static readonly ConcurrentDictionary<Type, Contract> Contracts = new();
    /// <summary>
    /// The relaxed encoder leaves characters such as &lt; and &amp; unescaped, so the output needs
    /// escaping before it is put into HTML. With validation on, the writer throws when a value is
    /// written out of place.
    /// </summary>
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false };
    /// <summary>
    /// Must stay below Compact: static fields are initialised in textual order, and the copy would
    /// otherwise start from default options.
    /// </summary>
    private static readonly JsonWriterOptions Pretty = Compact with { Indented = true };

    public static string ToJson(object? obj, bool pretty = false)
    {
        // Null gives empty text, which FromJson turns back into null.
        if (obj is null)
        {
            return string.Empty;
        }

        // At the top level the runtime type decides the members; nested values go by the declared
        // type of their field.
        var type = obj.GetType();
        var contract = GetContract(type);
        if (contract.Kind != ContractKind.Object)
        {
            throw new ArgumentException($"Engine JSON needs an object at the top level, not {type.Name}.", nameof(obj));
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it, so the buffer is complete only after this block.
        using (var writer = new Utf8JsonWriter(buffer, pretty ? Pretty : Compact))
        {
            WriteObject(writer, obj, contract, type.Name);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T? FromJson<T>(string? text) => (T?)FromJson(text, typeof(T));

    public static object? FromJson(string? text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var contract = GetContract(type);
        if (contract.Kind != ContractKind.Object)
        {
            throw new ArgumentException($"Engine JSON reads objects at the top level, not {type.Name}.", nameof(type));
        }

        // The document can be disposed on return because values are copied out as strings, numbers
        // and new objects; no JsonElement is kept.
        using var doc = Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{type.Name}: JSON text is not an object.");
        }

        // A struct is boxed here, and FieldInfo.SetValue changes the box in place, so the caller
        // gets the filled value.
        var target = contract.Create();
        ReadInto(doc.RootElement, ref target, contract, type.Name);
        return target;
    }

    /// <summary>Reads the members present in the text into an existing object.</summary>
    public static void Overwrite(string? text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        var contract = GetContract(target.GetType());
        if (contract.Kind != ContractKind.Object)
        {
            throw new ArgumentException($"Engine JSON overwrites objects, not {target.GetType().Name}.", nameof(target));
        }

        if (contract.Type.IsValueType)
        {
            throw new ArgumentException("Overwrite needs a class instance; a struct would be copied.", nameof(target));
        }

        using var doc = Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{contract.Type.Name}: JSON text is not an object.");
        }

        // Fields are set while the text is read, so an exception part-way leaves the earlier ones
        // changed. Members missing from the text keep their value, except that a null reference
        // field without KeepNull becomes empty. A nested object in the text replaces the old
        // instance and is not merged with it.
        ReadInto(doc.RootElement, ref target, contract, contract.Type.Name);
    }

    private static JsonDocument Parse(string text)
    {
        try
        {
            // Nesting deeper than 128 levels fails here like a syntax error, before the recursive
            // readers see the text.
            return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"JSON parse error: {e.Message}", e);
        }
    }

    // -- contracts --------------------------------------------------------------------------

    private enum ContractKind
    {
        /// <summary>
        /// A new kind needs a branch in KindOf and a case in both WriteValue and ReadValue, and one
        /// in EmptyOf if it is a reference type. WriteValue has no default case, so a forgotten
        /// kind would leave a property name without a value.
        /// </summary>
        Bool,
        Int32,
        Int64,
        UInt32,
        UInt64,
        Int16,
        UInt16,
        Byte,
        SByte,
        Char,
        Single,
        Double,
        String,
        Enum,
        Array,
        List,
        Object,
    }

    /// <summary>
    /// One serialised field. Its contract is filled in after the member list exists, because the
    /// field's type may lead back to the type that declares it.
    /// </summary>
    private sealed class Member(FieldInfo field, bool keepNull)
    {
        public FieldInfo Field { get; } = field;

        public string Name { get; } = field.Name;

        /// <summary>
        /// Encoded once, so that writing does not convert the name again for each object.
        /// </summary>
        public byte[] Utf8Name { get; } = Encoding.UTF8.GetBytes(field.Name);

        public bool KeepNull { get; } = keepNull;

        public Contract? Contract { get; set; }
    }

    /// <summary>
    /// How one type is read and written. The kind decides what is set: ElementType and Element for
    /// arrays and lists, Members and ByName for objects, Factory for lists and objects.
    /// </summary>
    private sealed class Contract
    {
        public required Type Type { get; init; }

        public required ContractKind Kind { get; init; }

        public Type? ElementType { get; init; }

        public Contract? Element { get; set; }

        public Member[] Members { get; set; } = [];

        /// <summary>
        /// Serves reading only. The comparison is ordinal, so HP in the text does not match a field
        /// named hp.
        /// </summary>
        public Dictionary<string, Member> ByName { get; set; } = new(StringComparer.Ordinal);

        public Func<object>? Factory { get; init; }

        /// <summary>
        /// Simple kinds and arrays have no factory; an array needs a length, so ReadValue and
        /// EmptyOf make it with Array.CreateInstance.
        /// </summary>
        public object Create() => Factory is not null
            ? Factory()
            : throw new NotSupportedException($"{Type.Name} has no parameterless constructor.");
    }

    private static Contract GetContract(Type type)
    {
        if (Contracts.TryGetValue(type, out var existing))
        {
            return existing;
        }

        // Contracts are built privately and published only once complete, so another thread never sees one half made.
        var pending = new Dictionary<Type, Contract>();
        // If a field type anywhere in the graph is refused, this throws before anything is cached,
        // and the next call builds and fails again.
        var contract = Build(type, pending);
        foreach (var (t, c) in pending)
        {
            Contracts.TryAdd(t, c);
        }

        // Also stores simple, array and list types, which Build does not put in pending. When two
        // threads build the same type at once, both get the contract that was stored first.
        return Contracts.GetOrAdd(type, contract);
    }

    private static Contract Build(Type type, Dictionary<Type, Contract> building)
    {
        // An entry in building may still lack its members. That is enough here, because callers
        // within the build only keep the reference and do not look inside.
        if (Contracts.TryGetValue(type, out var existing) || building.TryGetValue(type, out existing))
        {
            return existing;
        }

        var kind = KindOf(type);
        switch (kind)
        {
            case ContractKind.Array:
            {
                var c = new Contract { Type = type, Kind = kind, ElementType = type.GetElementType()! };
                c.Element = Build(c.ElementType, building);
                return c;
            }

            case ContractKind.List:
            {
                var element = type.GetGenericArguments()[0];
                var c = new Contract { Type = type, Kind = kind, ElementType = element, Factory = () => Activator.CreateInstance(type)! };
                c.Element = Build(element, building);
                return c;
            }

            case ContractKind.Object:
            {
                // A private constructor is accepted. Structs are left out because Activator can
                // create them without a declared constructor.
                var ctor = type.IsValueType ? null : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (!type.IsValueType && ctor is null)
                {
                    throw new NotSupportedException($"Engine JSON cannot create {type.FullName}: it has no parameterless constructor.");
                }

                Func<object> factory = type.IsValueType ? () => Activator.CreateInstance(type)! : () => ctor!.Invoke(null);
                var c = new Contract { Type = type, Kind = kind, Factory = factory };
                // Registered before its fields are visited: a Node with a List<Node> field finds
                // this entry on the way down, where it would otherwise recurse without end.
                building[type] = c;

                var members = new List<Member>();
                foreach (var level in Hierarchy(type))
                {
                    // Asking each level separately reaches private base-class fields, which
                    // reflection on the derived type leaves out, and DeclaredOnly keeps inherited
                    // fields from appearing twice. Reflection promises no order, so the sort by
                    // metadata token keeps the output order stable.
                    var fields = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                        .OrderBy(f => f.MetadataToken);
                    foreach (var f in fields)
                    {
                        // Fields skipped here and below never reach Build, so a dictionary or
                        // delegate can be held in a read-only, [NonSerialized] or unmarked private
                        // field without the whole type being refused.
                        if (f.IsInitOnly || f.IsLiteral || IsNonSerialized(f))
                        {
                            continue;
                        }

                        if (!f.IsPublic && f.GetCustomAttribute<SerializedFieldAttribute>() is null)
                        {
                            continue;
                        }

                        members.Add(new Member(f, f.GetCustomAttribute<KeepNullAttribute>() is not null));
                    }
                }

                c.Members = members.ToArray();
                foreach (var m in c.Members)
                {
                    m.Contract = Build(m.Field.FieldType, building);
                    // Base-class members come first and TryAdd keeps the first, so a name declared
                    // again in a derived class is looked up as the base field.
                    c.ByName.TryAdd(m.Name, m);
                }

                return c;
            }

            default:
                return new Contract { Type = type, Kind = kind };
        }
    }

    // [NonSerialized] is a metadata flag rather than a stored attribute; read the flag directly.
#pragma warning disable SYSLIB0050
    private static bool IsNonSerialized(FieldInfo f) => (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    private static IEnumerable<Type> Hierarchy(Type type)
    {
        // A stack hands out the last type pushed first: for C derived from B derived from A, the
        // pushes are C, B, A and the result is A, B, C.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Push(t);
        }

        return chain;
    }

    /// <summary>
    /// Sorts a type into a kind by the first test that matches, or throws for types that cannot be
    /// serialised. Whatever passes all the tests is treated as an object with fields, so a new
    /// special case must come before the end.
    /// </summary>
    private static ContractKind KindOf(Type type)
    {
        if (type.IsEnum)
        {
            return ContractKind.Enum;
        }

        if (type == typeof(bool)) return ContractKind.Bool;
        if (type == typeof(int)) return ContractKind.Int32;
        if (type == typeof(long)) return ContractKind.Int64;
        if (type == typeof(uint)) return ContractKind.UInt32;
        if (type == typeof(ulong)) return ContractKind.UInt64;
        if (type == typeof(short)) return ContractKind.Int16;
        if (type == typeof(ushort)) return ContractKind.UInt16;
        if (type == typeof(byte)) return ContractKind.Byte;
        if (type == typeof(sbyte)) return ContractKind.SByte;
        if (type == typeof(char)) return ContractKind.Char;
        if (type == typeof(float)) return ContractKind.Single;
        if (type == typeof(double)) return ContractKind.Double;
        if (type == typeof(string)) return ContractKind.String;
        if (type.IsArray)
        {
            // Jagged arrays pass, since int[][] has rank 1 and int[] as its element type.
            return type.GetArrayRank() == 1 ? ContractKind.Array : throw Refuse(type, "multi-dimensional arrays");
        }

        // Only List<> itself matches; a class derived from it goes on to the tests below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ContractKind.List;
        }

        if (type == typeof(object) || type.IsInterface || type.IsAbstract || type.IsPointer || typeof(Delegate).IsAssignableFrom(type))
        {
            throw Refuse(type, "interfaces, abstract types and object");
        }

        // The second test catches types that implement only the generic dictionary interface.
        // Interface-typed dictionary fields were already refused by the test above.
        if (typeof(IDictionary).IsAssignableFrom(type) || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>)))
        {
            throw Refuse(type, "dictionaries (store keys and values as two lists)");
        }

        if (Nullable.GetUnderlyingType(type) is not null || type.IsGenericTypeDefinition)
        {
            throw Refuse(type, "nullable value types");
        }

        return ContractKind.Object;
    }

    private static NotSupportedException Refuse(Type type, string what) =>
        new($"Engine JSON does not serialise {what}: {type.FullName}.");

    // -- writing ----------------------------------------------------------------------------

    private static void WriteObject(Utf8JsonWriter w, object obj, Contract contract, string path)
    {
        w.WriteStartObject();
        foreach (var m in contract.Members)
        {
            w.WritePropertyName(m.Utf8Name);
            // The contract comes from the declared field type, so a subclass instance in a
            // base-typed field is written with the base type's fields only.
            WriteValue(w, m.Field.GetValue(obj), m.Contract!, m.KeepNull, $"{path}.{m.Name}");
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// The casts unbox to the exact type the kind stands for. Value types cannot arrive as null, so
    /// only strings, arrays, lists and objects need a null branch.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Contract c, bool keepNull, string path)
    {
        switch (c.Kind)
        {
            case ContractKind.Bool: w.WriteBooleanValue((bool)value!); break;
            case ContractKind.Int32: w.WriteNumberValue((int)value!); break;
            case ContractKind.Int64: w.WriteNumberValue((long)value!); break;
            case ContractKind.UInt32: w.WriteNumberValue((uint)value!); break;
            case ContractKind.UInt64: w.WriteNumberValue((ulong)value!); break;
            case ContractKind.Int16: w.WriteNumberValue((short)value!); break;
            case ContractKind.UInt16: w.WriteNumberValue((ushort)value!); break;
            case ContractKind.Byte: w.WriteNumberValue((byte)value!); break;
            case ContractKind.SByte: w.WriteNumberValue((sbyte)value!); break;
            // A char is written as its UTF-16 code, so 'A' becomes 65, and ReadValue turns the
            // number back into a char.
            case ContractKind.Char: w.WriteNumberValue((char)value!); break;
            case ContractKind.Single:
            {
                var f = (float)value!;
                if (!float.IsFinite(f))
                {
                    throw new ArgumentException($"{path}: NaN and infinity cannot be written as JSON.");
                }

                w.WriteNumberValue(f);
                break;
            }

            case ContractKind.Double:
            {
                var d = (double)value!;
                if (!double.IsFinite(d))
                {
                    throw new ArgumentException($"{path}: NaN and infinity cannot be written as JSON.");
                }

                w.WriteNumberValue(d);
                break;
            }

            case ContractKind.String:
                if (value is null && keepNull)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStringValue((string?)value ?? string.Empty);
                }

                break;
            case ContractKind.Enum:
                // Enums pass through a signed 64-bit number whatever their underlying type, so
                // renaming a member keeps old text readable while renumbering it changes the
                // meaning.
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ContractKind.Array:
            case ContractKind.List:
                if (value is null)
                {
                    if (keepNull)
                    {
                        w.WriteNullValue();
                    }
                    else
                    {
                        w.WriteStartArray();
                        w.WriteEndArray();
                    }

                    break;
                }

                w.WriteStartArray();
                var i = 0;
                foreach (var item in (IEnumerable)value)
                {
                    // Items do not inherit the field's KeepNull: a string list holding "a" and
                    // null is written as ["a",""].
                    WriteValue(w, item, c.Element!, false, $"{path}[{i++}]");
                }

                w.WriteEndArray();
                break;
            case ContractKind.Object:
                if (value is null)
                {
                    if (keepNull)
                    {
                        w.WriteNullValue();
                        break;
                    }

                    // A null object is written as a newly constructed one, so the text shows the
                    // constructor's values and not a null.
                    value = c.Create();
                }

                WriteObject(w, value, c, path);
                break;
        }
    }

    // -- reading ----------------------------------------------------------------------------

    private static void ReadInto(JsonElement json, ref object target, Contract contract, string path)
    {
        foreach (var property in json.EnumerateObject())
        {
            // Names without a matching field are ignored. If a name occurs twice in the text, the
            // later value wins.
            if (!contract.ByName.TryGetValue(property.Name, out var m))
            {
                continue;
            }

            var memberPath = $"{path}.{m.Name}";
            if (property.Value.ValueKind == JsonValueKind.Null)
            {
                if (m.KeepNull && !m.Field.FieldType.IsValueType)
                {
                    m.Field.SetValue(target, null);
                }
                else if (!m.Field.FieldType.IsValueType)
                {
                    m.Field.SetValue(target, EmptyOf(m.Contract!));
                }

                // A null for a value-type field changes nothing: with int lives = 3, the text
                // {"lives":null} leaves 3.
                continue;
            }

            m.Field.SetValue(target, ReadValue(property.Value, m.Contract!, memberPath));
        }

        // Collections and nested objects are never null after a read unless the field keeps nulls.
        foreach (var m in contract.Members)
        {
            // Runs over all members, not just those in the text, so fields the constructor left
            // null are filled as well.
            if (!m.KeepNull && !m.Field.FieldType.IsValueType && m.Field.GetValue(target) is null)
            {
                m.Field.SetValue(target, EmptyOf(m.Contract!));
            }
        }
    }

    private static object? EmptyOf(Contract c) => c.Kind switch
    {
        ContractKind.String => string.Empty,
        ContractKind.Array => Array.CreateInstance(c.ElementType!, 0),
        ContractKind.List => c.Create(),
        ContractKind.Object => c.Create(),
        _ => null,
    };

    private static object? ReadValue(JsonElement v, Contract c, string path)
    {
        try
        {
            switch (c.Kind)
            {
                case ContractKind.Bool:
                    return v.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Mismatch(path, "a boolean", v),
                    };
                // The number getters throw FormatException for a fraction or a value out of range,
                // such as 1.5 for an int or 300 for a byte, and the catch below adds the path.
                case ContractKind.Int32: return Number(v, path).GetInt32();
                case ContractKind.Int64: return Number(v, path).GetInt64();
                case ContractKind.UInt32: return Number(v, path).GetUInt32();
                case ContractKind.UInt64: return Number(v, path).GetUInt64();
                case ContractKind.Int16: return Number(v, path).GetInt16();
                case ContractKind.UInt16: return Number(v, path).GetUInt16();
                case ContractKind.Byte: return Number(v, path).GetByte();
                case ContractKind.SByte: return Number(v, path).GetSByte();
                case ContractKind.Char: return (char)Number(v, path).GetUInt16();
                case ContractKind.Single:
                {
                    var f = Number(v, path).GetSingle();
                    // A number such as 1e39 exceeds the float maximum of about 3.4e38 and parses
                    // to infinity, so it is refused here.
                    return float.IsFinite(f) ? f : throw new FormatException($"{path}: number out of range for a float.");
                }

                case ContractKind.Double:
                {
                    // The parser turns a number past the range into infinity, which the writer refuses: both sides keep to finite values.
                    var d = Number(v, path).GetDouble();
                    return double.IsFinite(d) ? d : throw new FormatException($"{path}: number out of range for a double.");
                }

                case ContractKind.String:
                    return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Mismatch(path, "a string", v);
                case ContractKind.Enum:
                    // Numbers that no enum member has are accepted and kept as they are.
                    return Enum.ToObject(c.Type, Number(v, path).GetInt64());
                case ContractKind.Array:
                {
                    var items = ReadItems(v, c, path);
                    var array = Array.CreateInstance(c.ElementType!, items.Count);
                    for (var i = 0; i < items.Count; i++)
                    {
                        array.SetValue(items[i], i);
                    }

                    return array;
                }

                case ContractKind.List:
                {
                    // List contracts always carry a factory, and the non-generic IList lets one
                    // loop fill a list of whatever element type.
                    var list = (IList)c.Create();
                    foreach (var item in ReadItems(v, c, path))
                    {
                        list.Add(item);
                    }

                    return list;
                }

                case ContractKind.Object:
                {
                    if (v.ValueKind != JsonValueKind.Object)
                    {
                        throw Mismatch(path, "an object", v);
                    }

                    // Nested objects are read into a fresh instance, as the engine does.
                    var target = c.Create();
                    ReadInto(v, ref target, c, path);
                    return target;
                }
            }
        }
        catch (FormatException e) when (!e.Message.StartsWith(path, StringComparison.Ordinal) && e.Message.IndexOf(':') < 0)
        {
            // Only a message that lacks a path gets one. An inner error at Save.pos.x already
            // starts with the outer path Save.pos, so it passes through the outer calls unwrapped
            // and the path is not repeated.
            throw new FormatException($"{path}: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // Converted so that callers have one exception type to catch for text that cannot be
            // read.
            throw new FormatException($"{path}: {e.Message}", e);
        }

        // Each existing kind returns or throws above, so this is reached only by a kind that has
        // no case.
        throw new NotSupportedException(c.Type.FullName);
    }

    /// <summary>
    /// Shared by arrays and lists: reads the items into a plain list first, since an array must
    /// know its length before it is created.
    /// </summary>
    private static List<object?> ReadItems(JsonElement v, Contract c, string path)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(path, "an array", v);
        }

        var items = new List<object?>(v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var itemPath = $"{path}[{i++}]";
            // An item has no earlier value to keep, so null becomes the type's default or empty
            // value: [1,null,3] read as ints gives 1, 0, 3, and a null string gives empty text.
            items.Add(item.ValueKind == JsonValueKind.Null ? (c.Element!.Type.IsValueType ? Activator.CreateInstance(c.Element.Type) : EmptyOf(c.Element))
                : ReadValue(item, c.Element!, itemPath));
        }

        return items;
    }

    /// <summary>
    /// Checks the kind before a getter is called, so the error names the path and what was found.
    /// Quoted numbers such as "5" are refused, not converted.
    /// </summary>
    private static JsonElement Number(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.Number ? v : throw Mismatch(path, "a number", v);

    /// <summary>
    /// The message must begin with the path, because the filter in ReadValue relies on that to
    /// leave it unchanged.
    /// </summary>
    private static FormatException Mismatch(string path, string expected, JsonElement v) =>
        new($"{path}: expected {expected}, found {v.ValueKind}.");

    /// <summary>For tests: forget cached type contracts.</summary>
    internal static void ClearCache() => Contracts.Clear();
}
