using System.Text;

namespace Tavrin.Engine.Storage;

/// <summary>
/// Writes the records of an MS-NRBF stream (the binary object graph format of the platform's old serializer), one
/// call per record, into a growing buffer. It knows the record layouts only: the caller lays out the graph, gives
/// every object and string its id, writes each class record's member values in member order right after the
/// record, and writes referenced objects after the records that refer to them. Only the record kinds a small
/// object graph needs are offered: header, library, class records with member types, class records that reuse
/// earlier metadata, strings, references, nulls, single-dimension arrays and the end marker.
/// </summary>
public sealed class NrbfWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNull = 10;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;
    private const byte SingleArray = 0;

    private readonly MemoryStream buffer;
    private readonly BinaryWriter output;

    public NrbfWriter(int capacity = 1024)
    {
        buffer = new MemoryStream(capacity);
        output = new BinaryWriter(buffer, new UTF8Encoding(false, true), leaveOpen: true);
    }

    /// <summary>The bytes written so far; valid until the next write.</summary>
    public ReadOnlySpan<byte> Written
    {
        get
        {
            output.Flush();
            return buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        }
    }

    /// <summary>The stream header, first of every stream: <paramref name="rootId"/> is the root object's id.</summary>
    public void WriteHeader(int rootId)
    {
        output.Write(SerializedStreamHeader);
        output.Write(rootId);
        output.Write(-1);
        output.Write(1);
        output.Write(0);
    }

    /// <summary>Names a library for the class records that follow; written before the first class of it.</summary>
    public void WriteLibrary(int libraryId, string name)
    {
        output.Write(BinaryLibrary);
        output.Write(libraryId);
        output.Write(name);
    }

    /// <summary>A class record of a library, with its members' names and types; the member values follow.</summary>
    public void WriteClass(int objectId, string typeName, int libraryId, ReadOnlySpan<NrbfMember> members)
    {
        output.Write(ClassWithMembersAndTypes);
        WriteClassInfo(objectId, typeName, members);
        WriteMemberTypes(members);
        output.Write(libraryId);
    }

    /// <summary>A class record of a platform class, with its members' names and types; the member values follow.</summary>
    public void WriteSystemClass(int objectId, string typeName, ReadOnlySpan<NrbfMember> members)
    {
        output.Write(SystemClassWithMembersAndTypes);
        WriteClassInfo(objectId, typeName, members);
        WriteMemberTypes(members);
    }

    /// <summary>Another object of the class first written as <paramref name="metadataId"/>; the member values follow.</summary>
    public void WriteClassWithId(int objectId, int metadataId)
    {
        output.Write(ClassWithId);
        output.Write(objectId);
        output.Write(metadataId);
    }

    /// <summary>The value of an Int32 member, in place.</summary>
    public void WriteInt32(int value) => output.Write(value);

    /// <summary>The value of a Boolean member, in place.</summary>
    public void WriteBoolean(bool value) => output.Write(value);

    /// <summary>A string object, the first time this string is written; later uses refer to <paramref name="objectId"/>.</summary>
    public void WriteString(int objectId, string value)
    {
        output.Write(BinaryObjectString);
        output.Write(objectId);
        output.Write(value);
    }

    /// <summary>A reference to the object <paramref name="idRef"/>, written before or after this record.</summary>
    public void WriteReference(int idRef)
    {
        output.Write(MemberReference);
        output.Write(idRef);
    }

    public void WriteNull() => output.Write(ObjectNull);

    /// <summary><paramref name="count"/> null array elements in one record.</summary>
    public void WriteNulls(int count)
    {
        if (count <= 0)
        {
            return;
        }
        if (count == 1)
        {
            WriteNull();
        }
        else if (count <= byte.MaxValue)
        {
            output.Write(ObjectNullMultiple256);
            output.Write((byte)count);
        }
        else
        {
            output.Write(ObjectNullMultiple);
            output.Write(count);
        }
    }

    /// <summary>An array of 32-bit integers, values included.</summary>
    public void WriteInt32Array(int objectId, ReadOnlySpan<int> values)
    {
        output.Write(ArraySinglePrimitive);
        output.Write(objectId);
        output.Write(values.Length);
        output.Write(NrbfMember.Int32Code);
        foreach (var value in values)
        {
            output.Write(value);
        }
    }

    /// <summary>An array of strings; its <paramref name="length"/> elements follow (strings, references, nulls).</summary>
    public void WriteStringArray(int objectId, int length)
    {
        output.Write(ArraySingleString);
        output.Write(objectId);
        output.Write(length);
    }

    /// <summary>An array of a library class; its <paramref name="length"/> elements follow (references or nulls).</summary>
    public void WriteClassArray(int objectId, int length, string elementTypeName, int libraryId)
    {
        WriteArrayStart(objectId, length, NrbfMember.ClassType);
        output.Write(elementTypeName);
        output.Write(libraryId);
    }

    /// <summary>An array of a platform class; its <paramref name="length"/> elements follow (references or nulls).</summary>
    public void WriteSystemClassArray(int objectId, int length, string elementTypeName)
    {
        WriteArrayStart(objectId, length, NrbfMember.SystemClassType);
        output.Write(elementTypeName);
    }

    /// <summary>The end marker, last of every stream.</summary>
    public void WriteMessageEnd() => output.Write(MessageEnd);

    private void WriteArrayStart(int objectId, int length, byte elementType)
    {
        output.Write(BinaryArray);
        output.Write(objectId);
        output.Write(SingleArray);
        output.Write(1);
        output.Write(length);
        output.Write(elementType);
    }

    private void WriteClassInfo(int objectId, string typeName, ReadOnlySpan<NrbfMember> members)
    {
        output.Write(objectId);
        output.Write(typeName);
        output.Write(members.Length);
        foreach (var member in members)
        {
            output.Write(member.Name);
        }
    }

    private void WriteMemberTypes(ReadOnlySpan<NrbfMember> members)
    {
        foreach (var member in members)
        {
            output.Write(member.BinaryType);
        }
        foreach (var member in members)
        {
            switch (member.BinaryType)
            {
                case NrbfMember.PrimitiveType:
                case NrbfMember.PrimitiveArrayType:
                    output.Write(member.Primitive);
                    break;
                case NrbfMember.SystemClassType:
                    output.Write(member.ClassName!);
                    break;
                case NrbfMember.ClassType:
                    output.Write(member.ClassName!);
                    output.Write(member.LibraryId);
                    break;
            }
        }
    }
}
