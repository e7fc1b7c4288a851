/*
 * Builds generic lists as class records and reads their entries back. Both builders pad the
 * entries with nulls up to the capacity and wrap them in a record whose size member tells real
 * entries from padding. Reading relies on that size alone, so a null inside it is an entry and a
 * null past it is not.
 */
namespace Zindle.Core.Nrbf;

/// <summary>
/// The generic list as the formatters write it: the system class
/// <c>System.Collections.Generic.List`1[[T, library]]</c> with its backing array <c>_items</c>
/// (as long as the capacity, slots past the size null), <c>_size</c> and <c>_version</c>.
/// </summary>
public static class NrbfList
{
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string StringListTypeName = "System.Collections.Generic.List`1[[System.String, " + SystemLibrary + "]]";

    private const string Prefix = "System.Collections.Generic.List`1[[";

    public static string TypeNameFor(string elementClass, string elementLibrary) => Prefix + elementClass + ", " + elementLibrary + "]]";

    /// <summary>A list record of class records; <paramref name="capacity"/> defaults to the count.</summary>
    public static NrbfObject Of(string elementClass, IEnumerable<NrbfObject?> items, string elementLibrary = NrbfObject.DefaultLibrary, int? capacity = null)
    {
        var list = items.ToList();
        var slots = Pad(list.Cast<object?>().ToList(), capacity);
        // Pad worked on a separate copy, so list.Count is still the number of real entries.
        return Create(TypeNameFor(elementClass, elementLibrary), new NrbfArray(NrbfType.Class(elementClass, elementLibrary), slots), list.Count);
    }

    public static NrbfObject OfStrings(IEnumerable<string?> items, int? capacity = null)
    {
        var list = items.Cast<object?>().ToList();
        // Taken before Pad, which appends nulls to this same list: 3 entries with capacity 4 must
        // record size 3, not 4.
        int count = list.Count;
        return Create(StringListTypeName, new NrbfArray(NrbfType.String, Pad(list, capacity)), count);
    }

    public static bool IsList(NrbfObject o) =>
        o.ClassName.StartsWith(Prefix, StringComparison.Ordinal) && o.HasMember("_items") && o.HasMember("_size");

    /// <summary>The list's entries, the first <c>_size</c> slots of <c>_items</c>.</summary>
    public static IReadOnlyList<object?> ItemsOf(NrbfObject list)
    {
        // A missing size reads as -1, which the range check below rejects.
        int size = list.GetInt32("_size", -1);
        list.TryGetValue("_items", out var raw);
        // A null or missing array counts as having no slots, so only size 0 passes with it.
        var items = raw switch
        {
            NrbfArray a => a.Items,
            null => Array.Empty<object?>(),
            _ => throw new NrbfFormatException($"{list.ClassName}._items is not an array."),
        };
        if (size < 0 || size > items.Count)
            throw new NrbfFormatException($"{list.ClassName} has size {size} but room for {items.Count}.");
        // A full list returns the array's own items without copying; otherwise the padding is cut
        // off.
        if (size == items.Count) return items;
        var result = new object?[size];
        for (int i = 0; i < size; i++) result[i] = items[i];
        return result;
    }

    private static List<object?> Pad(List<object?> items, int? capacity)
    {
        int cap = capacity ?? items.Count;
        // Entries are never dropped to fit a smaller capacity.
        if (cap < items.Count) throw new ArgumentOutOfRangeException(nameof(capacity), "The capacity is below the count.");
        while (items.Count < cap) items.Add(null);
        return items;
    }

    /// <summary>
    /// The null library name marks a system class.
    /// </summary>
    private static NrbfObject Create(string typeName, NrbfArray items, int size) =>
        new NrbfObject(typeName, libraryName: null)
            .Add("_items", NrbfType.ArrayOf(items.ElementType), items)
            .Add("_size", size)
            .Add("_version", size);
}
