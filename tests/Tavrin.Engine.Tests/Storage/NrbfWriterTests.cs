/*
 * Checks NrbfWriter by decoding its output with the platform's NrbfDecoder, so the writer is
 * measured against an independent reader. The writer is called record by record, and the caller
 * chooses the object ids and keeps the order right: header, library, root class with its member
 * values, then the objects those values refer to, and the end marker. An id may be referred to
 * before its record is written, as long as the record follows.
 */
using System.Formats.Nrbf;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Tests.Storage;

public class NrbfWriterTests
{
    private const string Library = "Game.Library";
    /// <summary>
    /// The full generic name, with its type arguments, has to come back unchanged from the decoder.
    /// </summary>
    private const string Pair = "System.Collections.Generic.KeyValuePair`2[[System.String, mscorlib],[System.Int32, mscorlib]]";

    [Fact]
    public void EveryRecordKindReadsBackThroughTheSafeDecoder()
    {
        // In UTF-8 this takes 203 bytes, 100 times two plus three, so its length prefix no longer
        // fits in one seven-bit group.
        var longText = new string('é', 100) + "✓";
        var writer = new NrbfWriter();
        writer.WriteHeader(1);
        writer.WriteLibrary(2, Library);
        writer.WriteClass(1, "Game.Root", 2, new[]
        {
            NrbfMember.Int32("count"),
            NrbfMember.Boolean("flag"),
            NrbfMember.String("title"),
            NrbfMember.String("again"),
            NrbfMember.String("missing"),
            NrbfMember.Int32Array("numbers"),
            NrbfMember.StringArray("words"),
            NrbfMember.Class("children", "Game.Child[]", 2),
            NrbfMember.SystemClass("pairs", Pair + "[]"),
        });
        // From here the member values follow in the order declared above, since the stream does
        // not repeat their names.
        writer.WriteInt32(-42);
        writer.WriteBoolean(true);
        writer.WriteString(3, longText);
        // "again" points to the string with id 3 and does not store the text twice.
        writer.WriteReference(3);
        writer.WriteNull();
        // Ids 4 to 7 are the four arrays, whose records are written after the root's last value.
        writer.WriteReference(4);
        writer.WriteReference(5);
        writer.WriteReference(6);
        writer.WriteReference(7);
        writer.WriteInt32Array(4, new[] { 10, 20, 0, 0 });
        // The length of 4 must be filled exactly: "one", a reference to string 3, and two nulls
        // from a single call.
        writer.WriteStringArray(5, 4);
        writer.WriteString(8, "one");
        writer.WriteReference(3);
        writer.WriteNulls(2);
        // Three elements: child 9, a null and child 10, with both children written further down.
        writer.WriteClassArray(6, 3, "Game.Child", 2);
        writer.WriteReference(9);
        writer.WriteNull();
        writer.WriteReference(10);
        writer.WriteSystemClassArray(7, 1, Pair);
        writer.WriteReference(11);
        writer.WriteClass(9, "Game.Child", 2, new[] { NrbfMember.Int32("value") });
        writer.WriteInt32(1);
        // Object 10 takes its type and member list from object 9, so only its value follows.
        writer.WriteClassWithId(10, 9);
        writer.WriteInt32(2);
        writer.WriteSystemClass(11, Pair, new[] { NrbfMember.String("key"), NrbfMember.Int32("value") });
        // The key refers to "one", which was first written as an element of the words array.
        writer.WriteReference(8);
        writer.WriteInt32(7);
        writer.WriteMessageEnd();

        using var stream = new MemoryStream(writer.Written.ToArray());
        var root = (ClassRecord)NrbfDecoder.Decode(stream, leaveOpen: true);

        // The decoder stopped exactly at the end, so the writer left no stray bytes after the end
        // marker.
        Assert.Equal(stream.Length, stream.Position);
        Assert.Equal("Game.Root", root.TypeName.FullName);
        Assert.Equal(Library, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(-42, root.GetInt32("count"));
        Assert.True(root.GetBoolean("flag"));
        Assert.Equal(longText, root.GetString("title"));
        Assert.Equal(longText, root.GetString("again"));
        Assert.Null(root.GetString("missing"));
        Assert.Equal(new[] { 10, 20, 0, 0 }, ((SZArrayRecord<int>)root.GetArrayRecord("numbers")!).GetArray());
        Assert.Equal(new[] { "one", longText, null, null }, ((SZArrayRecord<string?>)root.GetArrayRecord("words")!).GetArray());
        var children = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("children")!).GetArray();
        // The null element stays in its place between the children with values 1 and 2.
        Assert.Equal(new int?[] { 1, null, 2 }, children.Select(c => (c as ClassRecord)?.GetInt32("value")).ToArray());
        Assert.All(children.OfType<ClassRecord>(), c => Assert.Equal("Game.Child", c.TypeName.FullName));
        var pair = (ClassRecord)((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("pairs")!).GetArray()[0]!;
        Assert.Equal(Pair, pair.TypeName.FullName);
        Assert.Equal(("one", 7), (pair.GetString("key"), pair.GetInt32("value")));
    }

    /// <summary>
    /// 300 is too large for a one-byte count and 70000 for a two-byte count.
    /// </summary>
    [Theory]
    [InlineData(300)]
    [InlineData(70000)]
    public void LongRunsOfNullsTakeOneRecord(int count)
    {
        var writer = new NrbfWriter();
        writer.WriteHeader(1);
        // One slot more than the nulls, for "last"; if the run were counted wrongly, that string
        // would not land in the final slot.
        writer.WriteStringArray(1, count + 1);
        writer.WriteNulls(count);
        writer.WriteString(2, "last");
        writer.WriteMessageEnd();

        var words = ((SZArrayRecord<string?>)NrbfDecoder.Decode(new MemoryStream(writer.Written.ToArray()))).GetArray();

        Assert.Equal(count + 1, words.Length);
        Assert.Equal("last", words[^1]);
        Assert.All(words[..^1], Assert.Null);
    }
}
