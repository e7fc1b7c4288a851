/*
 * Turns serialized bytes into a graph of NrbfObject and NrbfArray in two stages. Read first has
 * the library decode the whole payload into records, then hands the root to a new Converter, whose
 * Class, Value and Array methods call one another down the graph. The converter's table of records
 * met so far answers repeated and circular references, so the walk ends. Failures in either stage
 * leave Read as NrbfFormatException, except a null argument and running out of memory.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Zindle.Core.Nrbf;

/// <summary>
/// Reads an object graph in the binary record format ([MS-NRBF]) with the safe decoder of
/// System.Formats.Nrbf (which never loads or creates types) and turns it into
/// <see cref="NrbfObject"/>s. Whatever is wrong with the bytes surfaces as one
/// <see cref="NrbfFormatException"/>.
/// </summary>
public static class NrbfReader
{
    /// <summary>Deeper graphs than this are taken for damage; our files nest four levels.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Serves two lookups: Array takes from it the CLR array type to request from the decoder, and
    /// ElementType asks only whether a name is a primitive. The part of a key after "System." must
    /// also be the name of an NrbfPrimitive member, because ElementType parses it.
    /// </summary>
    private static readonly Dictionary<string, Type> PrimitiveArrayTypes = new(StringComparer.Ordinal)
    {
        ["System.Boolean"] = typeof(bool[]),
        ["System.Byte"] = typeof(byte[]),
        ["System.SByte"] = typeof(sbyte[]),
        ["System.Char"] = typeof(char[]),
        ["System.Int16"] = typeof(short[]),
        ["System.UInt16"] = typeof(ushort[]),
        ["System.Int32"] = typeof(int[]),
        ["System.UInt32"] = typeof(uint[]),
        ["System.Int64"] = typeof(long[]),
        ["System.UInt64"] = typeof(ulong[]),
        ["System.Single"] = typeof(float[]),
        ["System.Double"] = typeof(double[]),
        ["System.Decimal"] = typeof(decimal[]),
        ["System.DateTime"] = typeof(DateTime[]),
        ["System.TimeSpan"] = typeof(TimeSpan[]),
    };

    /// <summary>Whether the bytes begin like a payload of the format (a cheap check, not a validation).</summary>
    public static bool LooksLikePayload(ReadOnlySpan<byte> bytes) => NrbfDecoder.StartsWithPayloadHeader(bytes);

    /// <summary>The root record, which must be a class record.</summary>
    public static NrbfObject Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, options: null, leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new NrbfFormatException("The data is not a readable object graph: " + e.Message, e);
        }
        if (root is not ClassRecord rootClass)
            throw new NrbfFormatException($"The root record is a {root.RecordType}, not a class record.");
        try
        {
            // The root counts as level 0, so 64 further levels below it still pass and the next
            // one is refused.
            return new Converter().Class(rootClass, 0);
        }
        catch (NrbfFormatException)
        {
            // Rethrown as it is; the general handler below would wrap it and put a second prefix
            // before its message.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new NrbfFormatException("The object graph cannot be read: " + e.Message, e);
        }
    }

    private sealed class Converter
    {
        /// <summary>
        /// Keyed by record id. An id belongs to one record of one kind, so the casts in Class and
        /// Array hold.
        /// </summary>
        private readonly Dictionary<SerializationRecordId, object> done = new();

        // Records of one class share their type name; its strings are worked out once.
        private readonly Dictionary<TypeName, (string Name, string? Library)> names = new(ReferenceEqualityComparer.Instance);

        public NrbfObject Class(ClassRecord record, int depth)
        {
            // The lookup comes before the depth check, so a reference to a known record is
            // answered at any depth.
            if (done.TryGetValue(record.Id, out var known)) return (NrbfObject)known;
            CheckDepth(depth);
            var type = record.TypeName;
            if (!names.TryGetValue(type, out var n))
            {
                n = (type.FullName, LibraryOf(type));
                names.Add(type, n);
            }
            var result = new NrbfObject(n.Name, n.Library);
            // Registered while still empty: a member that leads back to this record then finds the
            // object here instead of converting it again without end.
            done.Add(record.Id, result);
            foreach (string name in record.MemberNames)
            {
                object? value = Value(record.GetRawValue(name), depth);
                // The type is inferred from the value, so an int gives Int32 and a null gives
                // Object, whatever type the record declared for the member.
                result.AddDecoded(name, NrbfType.Infer(value), value);
            }
            return result;
        }

        private object? Value(object? raw, int depth) => raw switch
        {
            null => null,
            ClassRecord c => Class(c, depth + 1),
            ArrayRecord a => Array(a, depth + 1),
            PrimitiveTypeRecord p => p.Value,
            SerializationRecord other => throw new NrbfFormatException($"A {other.RecordType} record cannot stand here."),
            _ => raw, // a primitive or a string
        };

        private NrbfArray Array(ArrayRecord record, int depth)
        {
            if (done.TryGetValue(record.Id, out var known)) return (NrbfArray)known;
            CheckDepth(depth);
            if (record.Rank != 1 || !record.TypeName.IsSZArray)
                throw new NrbfFormatException("Only single-dimensional, zero-based arrays are supported.");

            var elementName = record.TypeName.GetElementType();
            NrbfType elementType = ElementType(elementName);
            object?[] items;
            switch (record)
            {
                case SZArrayRecord<string?> texts:
                    // The decoder's string array serves directly as object?[] through array
                    // covariance; storing anything but a string or null in it would throw
                    // ArrayTypeMismatchException.
                    items = texts.GetArray(allowNulls: true);
                    var strings = new NrbfArray(NrbfType.String, items, check: false);
                    done.Add(record.Id, strings);
                    return strings;
                case SZArrayRecord<SerializationRecord?> records:
                    var raw = records.GetArray(allowNulls: true);
                    items = new object?[raw.Length];
                    // Registered before its elements, so an element that refers back to the array finds it.
                    var array = new NrbfArray(NrbfType.Object, items);
                    done.Add(record.Id, array);
                    for (int i = 0; i < raw.Length; i++) items[i] = Value(raw[i], depth);
                    // The interim array is typed Object because its elements are not known yet;
                    // Checked then builds the one with the declared element type.
                    return Checked(record, elementType, items);
                default:
                    if (!PrimitiveArrayTypes.TryGetValue(elementName.FullName, out var clrType))
                        throw new NrbfFormatException($"Arrays of {elementName.FullName} are not supported.");
                    // Primitive elements cannot refer to other records, so this array can be
                    // registered after it is filled. GetValue boxes each element as its exact CLR
                    // type, which NrbfType.PrimitiveOf goes by.
                    var values = record.GetArray(clrType, allowNulls: false);
                    items = new object?[values.Length];
                    for (int i = 0; i < items.Length; i++) items[i] = values.GetValue(i);
                    break;
            }
            var result = new NrbfArray(elementType, items);
            done.Add(record.Id, result);
            return result;
        }

        /// <summary>Re-registers an array of records once its elements are known to fit its element type.</summary>
        private NrbfArray Checked(ArrayRecord record, NrbfType elementType, object?[] items)
        {
            NrbfArray result;
            try
            {
                result = new NrbfArray(elementType, items);
            }
            catch (ArgumentException e)
            {
                throw new NrbfFormatException("An array holds an element of the wrong kind: " + e.Message, e);
            }
            // Set through the indexer because the id is already present from the interim array;
            // Add would throw.
            done[record.Id] = result;
            return result;
        }

        private static NrbfType ElementType(TypeName element)
        {
            string name = element.FullName;
            if (name == "System.Object") return NrbfType.Object;
            if (name == "System.String") return NrbfType.String;
            // "System.Int32" loses its seven-character prefix and parses as NrbfPrimitive.Int32. A
            // name outside the table is taken for a class.
            if (PrimitiveArrayTypes.ContainsKey(name))
                return NrbfType.Of(Enum.Parse<NrbfPrimitive>(name["System.".Length..]));
            return NrbfType.ClassIn(name, LibraryOf(element));
        }

        private static string? LibraryOf(TypeName type)
        {
            // A null result marks a system class for NrbfType.ClassIn. The full name continues
            // after the simple name with version and key parts, so the comparison goes by prefix.
            string? library = type.AssemblyName?.FullName;
            if (string.IsNullOrEmpty(library)) return null;
            return library.StartsWith("mscorlib", StringComparison.OrdinalIgnoreCase)
                || library.StartsWith("System.Private.CoreLib", StringComparison.OrdinalIgnoreCase)
                ? null
                : library;
        }

        private static void CheckDepth(int depth)
        {
            // Depth 64 passes and 65 throws. The bound matters because the conversion is recursive
            // and .NET cannot catch a stack overflow.
            if (depth > MaxDepth) throw new NrbfFormatException($"The object graph nests deeper than {MaxDepth} levels.");
        }
    }
}
