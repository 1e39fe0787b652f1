/*
 * Serializes one NrbfClass to a byte array built entirely in memory, so an unsupported value or
 * string throws before a caller such as SaveFile.Write has anything to put on disk. Write goes
 * over the members four times: names, binary types, primitive types, then values. The passes must
 * keep the same order and the same IsStringMember split, because the values carry no names and
 * primitives are written without a tag.
 */
using System.Text;

namespace Overcity.Engine;

/// <summary>
/// Writes one object with primitive and string members in the MS-NRBF layout:
/// header, library, ClassWithMembersAndTypes, the member values in order (strings as their own
/// BinaryObjectString records), MessageEnd.
/// </summary>
public static class NrbfWriter
{
    // Record type tags.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    // BinaryType.
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;

    // PrimitiveType.
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveDouble = 6;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveInt64 = 9;
    private const byte PrimitiveSingle = 11;

    private const int RootObjectId = 1;
    private const int LibraryId = 2;
    /// <summary>
    /// Ids 1 and 2 belong to the root object and the library, so string records count up from 3.
    /// </summary>
    private const int FirstStringId = 3;

    /// <summary>
    /// Without a byte order mark, and throwing on an unpaired surrogate instead of silently storing
    /// a replacement character.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static byte[] Write(NrbfClass obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes it before the buffer is copied
        // out.
        using (var w = new BinaryWriter(buffer, StrictUtf8, leaveOpen: true))
        {
            // SerializationHeaderRecord: root id, header id, major, minor.
            w.Write(SerializedStreamHeader);
            w.Write(RootObjectId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            WriteString(w, obj.LibraryName);

            var members = obj.Members;
            w.Write(ClassWithMembersAndTypes);
            w.Write(RootObjectId);
            WriteString(w, obj.Name);
            w.Write(members.Count);
            for (int i = 0; i < members.Count; i++)
                WriteString(w, members[i].Name);
            // A null has no runtime type to inspect, so it is declared as a string and later
            // written as ObjectNull.
            for (int i = 0; i < members.Count; i++)
                w.Write(IsStringMember(members[i].Value) ? BinaryTypeString : BinaryTypePrimitive);
            for (int i = 0; i < members.Count; i++)
            {
                // Only primitives add a byte here. Members 7, "a", true give binary types 0, 1, 0
                // and then primitive types 8, 1.
                if (!IsStringMember(members[i].Value))
                    w.Write(PrimitiveTypeOf(members[i]));
            }
            w.Write(LibraryId);

            int nextId = FirstStringId;
            for (int i = 0; i < members.Count; i++)
            {
                // No default case is needed: PrimitiveTypeOf has already thrown for any type not
                // listed here.
                switch (members[i].Value)
                {
                    case null:
                        w.Write(ObjectNull);
                        break;
                    case string s:
                        w.Write(BinaryObjectString);
                        // Only real strings use up an id: values "a", 5, null, "b" get ids 3 and 4
                        // for the two strings.
                        w.Write(nextId++);
                        WriteString(w, s);
                        break;
                    case int v: w.Write(v); break;
                    case bool v: w.Write(v); break;
                    case float v: w.Write(v); break;
                    case double v: w.Write(v); break;
                    case long v: w.Write(v); break;
                }
            }

            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    private static bool IsStringMember(object value) => value is null or string;

    private static byte PrimitiveTypeOf((string Name, object Value) member) => member.Value switch
    {
        int => PrimitiveInt32,
        bool => PrimitiveBoolean,
        float => PrimitiveSingle,
        double => PrimitiveDouble,
        long => PrimitiveInt64,
        _ => throw new ArgumentException($"Member '{member.Name}' has unsupported type {member.Value.GetType().Name}."),
    };

    // LengthPrefixedString: UTF-8 byte count as a 7-bit varint, then the bytes.
    private static void WriteString(BinaryWriter w, string s)
    {
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(s);
        }
        catch (EncoderFallbackException ex)
        {
            throw new ArgumentException("String contains an unpaired surrogate and cannot be saved.", ex);
        }
        // The prefix counts bytes, not characters, seven bits at a time: 200 bytes are written as
        // C8 01.
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }
}
