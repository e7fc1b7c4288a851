/*
 * Pairs an element type with its items and, through the checking constructor, refuses items that
 * do not fit it. Both factories copy their input into a new array and take that checked path.
 */
namespace Zindle.Core.Nrbf;

/// <summary>
/// A single-dimensional array record. Items are boxed primitives (for a primitive element type),
/// strings, <see cref="NrbfObject"/>s or null, matching <see cref="ElementType"/>.
/// </summary>
public sealed class NrbfArray
{
    public NrbfArray(NrbfType elementType, IReadOnlyList<object?> items) : this(elementType, items, check: true) { }

    /// <summary>
    /// With check false the item loop is skipped and the caller vouches for the items; nested
    /// arrays are refused either way.
    /// </summary>
    internal NrbfArray(NrbfType elementType, IReadOnlyList<object?> items, bool check)
    {
        if (elementType.Kind == NrbfTypeKind.Array) throw new NotSupportedException("Arrays of arrays are not supported.");
        for (int i = 0; check && i < items.Count; i++)
        {
            // Null is tested separately for primitives, since such a slot must hold a value.
            if (!elementType.Accepts(items[i]) || (elementType.Kind == NrbfTypeKind.Primitive && items[i] is null))
                throw new ArgumentException($"Item {i} does not fit an array of {elementType.Kind}.", nameof(items));
        }
        ElementType = elementType;
        // Kept without copying, so the list must not change afterwards.
        Items = items;
    }

    public NrbfType ElementType { get; }
    public IReadOnlyList<object?> Items { get; }
    public int Length => Items.Count;

    public static NrbfArray OfStrings(IEnumerable<string?> items) => new(NrbfType.String, items.Cast<object?>().ToArray());

    public static NrbfArray OfObjects(string className, IEnumerable<NrbfObject?> items, string libraryName = NrbfObject.DefaultLibrary) =>
        new(NrbfType.Class(className, libraryName), items.Cast<object?>().ToArray());
}
