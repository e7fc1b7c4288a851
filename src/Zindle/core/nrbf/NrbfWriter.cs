/*
 * Serializes a graph of NrbfObject and NrbfArray to a byte array. Write creates a Session that
 * holds the state of one output; its Run gives the root the first id, writes the header and then
 * empties a queue of records. Writing a record only queues the objects and arrays it refers to, so
 * deep graphs need no recursion and cycles end, while strings are written in place on first use.
 * Ids for records, strings and libraries come from one counter. A library record has to stand
 * between other records, before the class or array that names it.
 */
using System.Globalization;
using System.Text;

namespace Zindle.Core.Nrbf;

/// <summary>
/// Writes an object graph in the binary record format ([MS-NRBF]) the way the .NET formatter lays
/// it out: header, then each record in the order it is first referenced (a library before the
/// first class that names it, nested records after the record that refers to them), message end.
/// Repeated classes are written with a class-with-id record, repeated strings as references, and
/// runs of nulls in arrays as null-multiple records.
/// </summary>
public static class NrbfWriter
{
    public static byte[] Write(NrbfObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
            new Session(writer).Run(root);
        return stream.ToArray();
    }

    /// <summary>
    /// Each value is the byte that opens a record, so the numbers belong to the file format and
    /// must not be renumbered.
    /// </summary>
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberPrimitiveTyped = 8,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
        ArraySingleObject = 16,
        ArraySingleString = 17,
    }

    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    private sealed class Session(BinaryWriter w)
    {
        /// <summary>
        /// Compares by reference: two objects with equal contents get two records, while one object
        /// reached by two paths gets one.
        /// </summary>
        private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Strings compare by their text, so equal strings held in different instances share a
        /// single record.
        /// </summary>
        private readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
        /// <summary>
        /// The classes described so far, with a null library for a system class. Layout is the
        /// first object written of the class and Id is that object's record, which later records
        /// point to.
        /// </summary>
        private readonly Dictionary<(string? Library, string Name), (int Id, NrbfObject Layout)> classes = new();
        private readonly Queue<(object Record, int Id)> pending = new();
        private int nextId = 1;

        public void Run(NrbfObject root)
        {
            // Taken before anything is written because the header contains it. The header is 17
            // bytes: one type byte and four ints.
            int rootId = Reference(root);
            w.Write((byte)RecordType.SerializedStreamHeader);
            w.Write(rootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            while (pending.TryDequeue(out var next))
            {
                if (next.Record is NrbfObject o) WriteClass(o, next.Id);
                else WriteArray((NrbfArray)next.Record, next.Id);
            }
            w.Write((byte)RecordType.MessageEnd);
        }

        /// <summary>The id of a record, queueing it to be written when it is new.</summary>
        private int Reference(object record)
        {
            if (ids.TryGetValue(record, out int id)) return id;
            // Assigns an id and queues the record but writes nothing, so it can be called in the
            // middle of another record, as WriteReferenced does.
            id = nextId++;
            ids.Add(record, id);
            pending.Enqueue((record, id));
            return id;
        }

        private void WriteClass(NrbfObject o, int id)
        {
            // Must come before the record's first byte, since EnsureLibrary may write a whole
            // library record of its own. It also fills the entries that WriteAdditionalInfo reads
            // through the indexer, which would throw KeyNotFoundException if they were absent.
            foreach (var m in o.Members) EnsureLibraryOf(m.Type);
            int libraryId = o.LibraryName is null ? 0 : EnsureLibrary(o.LibraryName);

            var key = (o.LibraryName, o.ClassName);
            if (classes.TryGetValue(key, out var known))
            {
                // A class-with-id record names only the earlier record and not the members, so a
                // reader applies that layout to the values that follow. Values of a different
                // layout would be misread, hence the exception.
                if (!SameLayout(known.Layout, o))
                    throw new InvalidOperationException($"Two records of class {o.ClassName} have different members.");
                w.Write((byte)RecordType.ClassWithId);
                w.Write(id);
                w.Write(known.Id);
            }
            else
            {
                classes.Add(key, (id, o));
                w.Write((byte)(o.LibraryName is null ? RecordType.SystemClassWithMembersAndTypes : RecordType.ClassWithMembersAndTypes));
                w.Write(id);
                w.Write(o.ClassName);
                w.Write(o.Members.Count);
                // Three passes, because the format groups the names, then the type bytes, then the
                // extra type data. For an Int32 "id" and a String "body" that is both names, the
                // bytes 0 and 1, then only the primitive code of "id".
                foreach (var m in o.Members) w.Write(m.Name);
                foreach (var m in o.Members) w.Write((byte)BinaryTypeOf(m.Type));
                foreach (var m in o.Members) WriteAdditionalInfo(m.Type);
                if (o.LibraryName is not null) w.Write(libraryId);
            }

            foreach (var m in o.Members)
            {
                // A primitive is written bare, as the layout already gives its type; other members
                // are written as a record or a reference. NrbfType.Accepts refuses null for a
                // primitive type, and m.Value! relies on that.
                if (m.Type.Kind == NrbfTypeKind.Primitive) WritePrimitive(m.Type.Primitive, m.Value!);
                else WriteReferenced(m.Value);
            }
        }

        private void WriteArray(NrbfArray a, int id)
        {
            var element = a.ElementType;
            switch (element.Kind)
            {
                case NrbfTypeKind.String:
                    w.Write((byte)RecordType.ArraySingleString);
                    w.Write(id);
                    w.Write(a.Length);
                    WriteElements(a.Items);
                    break;
                case NrbfTypeKind.Object:
                    w.Write((byte)RecordType.ArraySingleObject);
                    w.Write(id);
                    w.Write(a.Length);
                    WriteElements(a.Items);
                    break;
                case NrbfTypeKind.Primitive:
                    w.Write((byte)RecordType.ArraySinglePrimitive);
                    w.Write(id);
                    w.Write(a.Length);
                    w.Write((byte)element.Primitive);
                    foreach (var item in a.Items) WritePrimitive(element.Primitive, item!);
                    break;
                default:
                    // Class elements have no short array record, so the general one spells out
                    // their type. Their library has to be on record before it starts.
                    EnsureLibraryOf(element);
                    w.Write((byte)RecordType.BinaryArray);
                    w.Write(id);
                    w.Write((byte)0); // single-dimensional
                    w.Write(1); // rank
                    w.Write(a.Length);
                    w.Write((byte)BinaryTypeOf(element));
                    WriteAdditionalInfo(element);
                    WriteElements(a.Items);
                    break;
            }
        }

        private void WriteElements(IReadOnlyList<object?> items)
        {
            // Nulls are counted and held back until a non-null item or the end. The items null,
            // null, "a", null give a run of 2, the string and a single null; the last call after
            // the loop writes that trailing one.
            int nulls = 0;
            foreach (var item in items)
            {
                if (item is null)
                {
                    nulls++;
                    continue;
                }
                WriteNulls(nulls);
                nulls = 0;
                WriteReferenced(item);
            }
            WriteNulls(nulls);
        }

        private void WriteNulls(int count)
        {
            if (count == 0) return;
            // One null takes 1 byte, a run of 2 to 255 takes 2 because its count fits in a byte,
            // and a run of 256 or more takes 5.
            if (count == 1)
            {
                w.Write((byte)RecordType.ObjectNull);
            }
            else if (count < 256)
            {
                w.Write((byte)RecordType.ObjectNullMultiple256);
                w.Write((byte)count);
            }
            else
            {
                w.Write((byte)RecordType.ObjectNullMultiple);
                w.Write(count);
            }
        }

        /// <summary>A value in a slot that holds a record: inline string, reference, null or typed primitive.</summary>
        private void WriteReferenced(object? value)
        {
            switch (value)
            {
                case null:
                    w.Write((byte)RecordType.ObjectNull);
                    break;
                case string s:
                    if (strings.TryGetValue(s, out int known))
                    {
                        w.Write((byte)RecordType.MemberReference);
                        w.Write(known);
                    }
                    else
                    {
                        // The first use writes the text in place under a new id; later uses need
                        // only 5 bytes, the type byte and that id.
                        int id = nextId++;
                        strings.Add(s, id);
                        w.Write((byte)RecordType.BinaryObjectString);
                        w.Write(id);
                        w.Write(s);
                    }
                    break;
                case NrbfObject or NrbfArray:
                    w.Write((byte)RecordType.MemberReference);
                    w.Write(Reference(value));
                    break;
                default:
                    // Reached by a primitive in an Object slot, where the layout does not give the
                    // type. A boxed int 5 becomes the record's type byte, the Int32 code and four
                    // bytes of value.
                    var primitive = NrbfType.PrimitiveOf(value) ?? throw new ArgumentException($"{value.GetType()} cannot be written.");
                    w.Write((byte)RecordType.MemberPrimitiveTyped);
                    w.Write((byte)primitive);
                    WritePrimitive(primitive, value);
                    break;
            }
        }

        private void WritePrimitive(NrbfPrimitive primitive, object value)
        {
            // Unboxing demands the exact type: a boxed int passed as Int64 throws
            // InvalidCastException. A decimal is stored as text in the invariant culture, so 1.5
            // is a length byte and "1.5" whatever the machine's settings. A char is stored as
            // UTF-8, and BinaryWriter refuses a lone surrogate.
            switch (primitive)
            {
                case NrbfPrimitive.Boolean: w.Write((bool)value); break;
                case NrbfPrimitive.Byte: w.Write((byte)value); break;
                case NrbfPrimitive.Char: w.Write((char)value); break;
                case NrbfPrimitive.Decimal: w.Write(((decimal)value).ToString(CultureInfo.InvariantCulture)); break;
                case NrbfPrimitive.Double: w.Write((double)value); break;
                case NrbfPrimitive.Int16: w.Write((short)value); break;
                case NrbfPrimitive.Int32: w.Write((int)value); break;
                case NrbfPrimitive.Int64: w.Write((long)value); break;
                case NrbfPrimitive.SByte: w.Write((sbyte)value); break;
                case NrbfPrimitive.Single: w.Write((float)value); break;
                case NrbfPrimitive.TimeSpan: w.Write(((TimeSpan)value).Ticks); break;
                case NrbfPrimitive.DateTime: w.Write(DateTimeData((DateTime)value)); break;
                case NrbfPrimitive.UInt16: w.Write((ushort)value); break;
                case NrbfPrimitive.UInt32: w.Write((uint)value); break;
                case NrbfPrimitive.UInt64: w.Write((ulong)value); break;
                default: throw new ArgumentOutOfRangeException(nameof(primitive));
            }
        }

        private void WriteAdditionalInfo(NrbfType type)
        {
            // String and Object, and arrays of them, write nothing here, because their type byte
            // already says everything.
            switch (type.Kind)
            {
                case NrbfTypeKind.Primitive:
                    w.Write((byte)type.Primitive);
                    break;
                case NrbfTypeKind.SystemClass:
                    w.Write(type.ClassName!);
                    break;
                case NrbfTypeKind.Class:
                    w.Write(type.ClassName!);
                    w.Write(libraries[type.LibraryName!]);
                    break;
                case NrbfTypeKind.Array:
                    var e = type.Element!;
                    switch (e.Kind)
                    {
                        case NrbfTypeKind.Primitive:
                            w.Write((byte)e.Primitive);
                            break;
                        case NrbfTypeKind.SystemClass:
                            // BinaryTypeOf gives an array of classes the same type byte as the
                            // class itself, so the "[]" after the name is what tells them apart.
                            w.Write(e.ClassName + "[]");
                            break;
                        case NrbfTypeKind.Class:
                            w.Write(e.ClassName + "[]");
                            w.Write(libraries[e.LibraryName!]);
                            break;
                    }
                    break;
            }
        }

        private static BinaryType BinaryTypeOf(NrbfType type) => type.Kind switch
        {
            NrbfTypeKind.Primitive => BinaryType.Primitive,
            NrbfTypeKind.String => BinaryType.String,
            NrbfTypeKind.Object => BinaryType.Object,
            NrbfTypeKind.SystemClass => BinaryType.SystemClass,
            NrbfTypeKind.Class => BinaryType.Class,
            _ => type.Element!.Kind switch
            {
                NrbfTypeKind.String => BinaryType.StringArray,
                NrbfTypeKind.Object => BinaryType.ObjectArray,
                NrbfTypeKind.Primitive => BinaryType.PrimitiveArray,
                NrbfTypeKind.SystemClass => BinaryType.SystemClass,
                _ => BinaryType.Class,
            },
        };

        private void EnsureLibraryOf(NrbfType type)
        {
            // Unwrapping one level is enough, since NrbfType.ArrayOf refuses arrays of arrays.
            var t = type.Kind == NrbfTypeKind.Array ? type.Element! : type;
            if (t.Kind == NrbfTypeKind.Class) EnsureLibrary(t.LibraryName!);
        }

        private int EnsureLibrary(string name)
        {
            if (libraries.TryGetValue(name, out int id)) return id;
            id = nextId++;
            libraries.Add(name, id);
            w.Write((byte)RecordType.BinaryLibrary);
            w.Write(id);
            w.Write(name);
            return id;
        }

        private static bool SameLayout(NrbfObject a, NrbfObject b)
        {
            if (a.Members.Count != b.Members.Count) return false;
            // Order counts: stored values carry no names, so the same members in another order are
            // a different layout. NrbfType is a record and compares by its contents, Element
            // included.
            for (int i = 0; i < a.Members.Count; i++)
                if (a.Members[i].Name != b.Members[i].Name || a.Members[i].Type != b.Members[i].Type) return false;
            return true;
        }

        /// <summary>Ticks in the low 62 bits, the kind in the top two (1 UTC, 2 local).</summary>
        private static long DateTimeData(DateTime value)
        {
            ulong kind = value.Kind switch
            {
                DateTimeKind.Utc => 1UL,
                DateTimeKind.Local => 2UL,
                _ => 0UL,
            };
            // The largest DateTime has about 3.16e18 ticks and 2^62 is about 4.61e18, so the two
            // top bits are free for the kind. Local sets bit 63, the sign bit, which makes the
            // stored long negative.
            return (long)((ulong)value.Ticks | (kind << 62));
        }
    }
}
