namespace Tavrin.Engine.Storage;

/// <summary>
/// One member of a class record as an MS-NRBF stream declares it: its name and its member type (a primitive, a
/// string, a class of the platform or of a library, or a single-dimension array). Used with <see cref="NrbfWriter"/>.
/// </summary>
public readonly struct NrbfMember
{
    // Binary type codes of the format.
    internal const byte PrimitiveType = 0;
    internal const byte StringType = 1;
    internal const byte SystemClassType = 3;
    internal const byte ClassType = 4;
    internal const byte StringArrayType = 6;
    internal const byte PrimitiveArrayType = 7;

    // Primitive type codes of the format.
    internal const byte BooleanCode = 1;
    internal const byte Int32Code = 8;

    private NrbfMember(string name, byte binaryType, byte primitive, string? className, int libraryId)
    {
        Name = name;
        BinaryType = binaryType;
        Primitive = primitive;
        ClassName = className;
        LibraryId = libraryId;
    }

    public string Name { get; }

    internal byte BinaryType { get; }

    internal byte Primitive { get; }

    internal string? ClassName { get; }

    internal int LibraryId { get; }

    /// <summary>A 32-bit integer written in place (<see cref="NrbfWriter.WriteInt32"/>).</summary>
    public static NrbfMember Int32(string name) => new(name, PrimitiveType, Int32Code, null, 0);

    /// <summary>A boolean written in place (<see cref="NrbfWriter.WriteBoolean"/>).</summary>
    public static NrbfMember Boolean(string name) => new(name, PrimitiveType, BooleanCode, null, 0);

    /// <summary>A string: a string record, a reference to one written before, or null.</summary>
    public static NrbfMember String(string name) => new(name, StringType, 0, null, 0);

    /// <summary>An array of 32-bit integers, referred to by id.</summary>
    public static NrbfMember Int32Array(string name) => new(name, PrimitiveArrayType, Int32Code, null, 0);

    /// <summary>An array of strings, referred to by id.</summary>
    public static NrbfMember StringArray(string name) => new(name, StringArrayType, 0, null, 0);

    /// <summary>An object of a platform class named <paramref name="typeName"/>, referred to by id.</summary>
    public static NrbfMember SystemClass(string name, string typeName) => new(name, SystemClassType, 0, typeName, 0);

    /// <summary>An object of class <paramref name="typeName"/> of the library <paramref name="libraryId"/>, referred to by id.</summary>
    public static NrbfMember Class(string name, string typeName, int libraryId) => new(name, ClassType, 0, typeName, libraryId);
}
