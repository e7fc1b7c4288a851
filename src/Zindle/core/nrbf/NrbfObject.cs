namespace Zindle.Core.Nrbf;

/// <summary>
/// One class record of an object graph: what <see cref="NrbfWriter"/> writes and what
/// <see cref="NrbfReader"/> gives back. Records are matched by class name and their values by
/// member name, so the library a file names and the order of its members do not matter.
/// </summary>
public sealed class NrbfObject
{
    /// <summary>The library our own files name for the app's classes.</summary>
    public const string DefaultLibrary = "Zindle, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly List<NrbfMember> members = new();
    private NrbfType? ownType;

    /// <param name="libraryName">The full library name; null for a class of the system library.</param>
    public NrbfObject(string className, string? libraryName = DefaultLibrary)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (libraryName is not null) ArgumentException.ThrowIfNullOrEmpty(libraryName);
        ClassName = className;
        LibraryName = libraryName;
    }

    public string ClassName { get; }

    /// <summary>Null for a class of the system library.</summary>
    public string? LibraryName { get; }

    public IReadOnlyList<NrbfMember> Members => members;

    /// <summary>The type of a member that refers to this record.</summary>
    internal NrbfType OwnType => ownType ??= NrbfType.ClassIn(ClassName, LibraryName);

    /// <summary>Whether this record is of the class: by full name, or by the name without namespace or outer class.</summary>
    public bool Is(string className)
    {
        if (ClassName == className) return true;
        return ClassName.Length > className.Length
            && ClassName.EndsWith(className, StringComparison.Ordinal)
            && ClassName[ClassName.Length - className.Length - 1] is '.' or '+'
            && !ClassName.Contains('[', StringComparison.Ordinal);
    }

    // ---- building -------------------------------------------------------------------------

    public NrbfObject Add(string name, NrbfType type, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!type.Accepts(value)) throw new ArgumentException($"Member '{name}' of type {type.Kind} cannot hold {value?.GetType().Name ?? "null"}.", nameof(value));
        if (members.Exists(m => m.Name == name)) throw new ArgumentException($"Member '{name}' is already in {ClassName}.", nameof(name));
        members.Add(new NrbfMember(name, type, value));
        return this;
    }

    /// <summary>For the reader: the decoder has already checked names and values.</summary>
    internal void AddDecoded(string name, NrbfType type, object? value) => members.Add(new NrbfMember(name, type, value));

    public NrbfObject Add(string name, bool value) => Add(name, NrbfType.Boolean, value);
    public NrbfObject Add(string name, int value) => Add(name, NrbfType.Int32, value);
    public NrbfObject Add(string name, long value) => Add(name, NrbfType.Int64, value);
    public NrbfObject Add(string name, float value) => Add(name, NrbfType.Single, value);
    public NrbfObject Add(string name, double value) => Add(name, NrbfType.Double, value);
    public NrbfObject Add(string name, DateTime value) => Add(name, NrbfType.DateTime, value);
    public NrbfObject Add(string name, string? value) => Add(name, NrbfType.String, value);

    /// <summary>A member declared as <paramref name="declaredClass"/> (of this object's library unless given).</summary>
    public NrbfObject AddObject(string name, string declaredClass, NrbfObject? value, string? libraryName = DefaultLibrary) =>
        Add(name, NrbfType.ClassIn(declaredClass, libraryName), value);

    /// <summary>An array of strings, or a null reference.</summary>
    public NrbfObject AddStrings(string name, IEnumerable<string?>? values) =>
        Add(name, NrbfType.StringArray, values is null ? null : NrbfArray.OfStrings(values));

    /// <summary>An array of references to records declared as <paramref name="elementClass"/>, or a null reference.</summary>
    public NrbfObject AddObjects(string name, string elementClass, IEnumerable<NrbfObject?>? items, string libraryName = DefaultLibrary) =>
        Add(name, NrbfType.ClassArray(elementClass, libraryName), items is null ? null : NrbfArray.OfObjects(elementClass, items, libraryName));

    /// <summary>A generic list of records declared as <paramref name="elementClass"/>, or a null reference.</summary>
    public NrbfObject AddList(string name, string elementClass, IEnumerable<NrbfObject?>? items, string libraryName = DefaultLibrary) =>
        Add(name, NrbfType.SystemClass(NrbfList.TypeNameFor(elementClass, libraryName)),
            items is null ? null : NrbfList.Of(elementClass, items, libraryName));

    /// <summary>A generic list of strings, or a null reference.</summary>
    public NrbfObject AddStringList(string name, IEnumerable<string?>? items) =>
        Add(name, NrbfType.SystemClass(NrbfList.StringListTypeName), items is null ? null : NrbfList.OfStrings(items));

    // ---- reading --------------------------------------------------------------------------

    public bool HasMember(string name) => IndexOf(name) >= 0;

    /// <summary>
    /// The raw value of a member. Besides the plain name, the spellings the .NET and Mono formatters
    /// give inherited private fields ("Base+name") and property backing fields are accepted.
    /// </summary>
    public bool TryGetValue(string name, out object? value)
    {
        int i = IndexOf(name);
        value = i >= 0 ? members[i].Value : null;
        return i >= 0;
    }

    /// <summary>The member's text; <paramref name="absent"/> when the record has no such member.</summary>
    public string? GetString(string name, string? absent = null)
    {
        if (!TryGetValue(name, out var v)) return absent;
        return v switch
        {
            null => null,
            string s => s,
            _ => throw Mismatch(name, "a string", v),
        };
    }

    public bool GetBoolean(string name, bool absent = false) => GetPrimitive(name, absent);
    public int GetInt32(string name, int absent = 0) => GetPrimitive(name, absent);
    public long GetInt64(string name, long absent = 0) => GetPrimitive(name, absent);
    public float GetSingle(string name, float absent = 0) => GetPrimitive(name, absent);
    public double GetDouble(string name, double absent = 0) => GetPrimitive(name, absent);
    public DateTime GetDateTime(string name, DateTime absent = default) => GetPrimitive(name, absent);

    /// <summary>The record a member refers to; null for a null reference or an absent member.</summary>
    public NrbfObject? GetObject(string name)
    {
        if (!TryGetValue(name, out var v)) return null;
        return v switch
        {
            null => null,
            NrbfObject o => o,
            _ => throw Mismatch(name, "a class record", v),
        };
    }

    /// <summary>The texts of an array of strings, an object array or a generic list of strings; null for a null reference or an absent member.</summary>
    public IReadOnlyList<string?>? GetStrings(string name)
    {
        var items = GetSequence(name);
        if (items is null) return null;
        var result = new string?[items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = items[i] switch
            {
                null => null,
                string s => s,
                var other => throw Mismatch(name, "strings", other),
            };
        }
        return result;
    }

    /// <summary>The records of an array or a generic list (up to its size); null for a null reference or an absent member.</summary>
    public IReadOnlyList<NrbfObject?>? GetObjects(string name)
    {
        var items = GetSequence(name);
        if (items is null) return null;
        var result = new NrbfObject?[items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = items[i] switch
            {
                null => null,
                NrbfObject o => o,
                var other => throw Mismatch(name, "class records", other),
            };
        }
        return result;
    }

    private IReadOnlyList<object?>? GetSequence(string name)
    {
        if (!TryGetValue(name, out var v)) return null;
        return v switch
        {
            null => null,
            NrbfArray a => a.Items,
            NrbfObject o when NrbfList.IsList(o) => NrbfList.ItemsOf(o),
            _ => throw Mismatch(name, "an array or a list", v),
        };
    }

    private T GetPrimitive<T>(string name, T absent) where T : struct
    {
        if (!TryGetValue(name, out var v)) return absent;
        return v is T t ? t : throw Mismatch(name, "a " + typeof(T).Name, v);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < members.Count; i++)
            if (members[i].Name == name) return i;
        string backing = "<" + name + ">k__BackingField";
        for (int i = 0; i < members.Count; i++)
        {
            string n = members[i].Name;
            if (n == backing) return i;
            if (n.Length > name.Length + 1 && n.EndsWith(name, StringComparison.Ordinal) && n[n.Length - name.Length - 1] == '+') return i;
        }
        return -1;
    }

    private NrbfFormatException Mismatch(string member, string expected, object? actual) =>
        new($"{ClassName}.{member} holds {Describe(actual)}, not {expected}.");

    private static string Describe(object? value) => value switch
    {
        null => "null",
        NrbfObject o => "a " + o.ClassName + " record",
        NrbfArray => "an array",
        _ => "a " + value.GetType().Name,
    };

    public override string ToString() => ClassName;
}
