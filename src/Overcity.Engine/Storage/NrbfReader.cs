using System.Formats.Nrbf;

namespace Overcity.Engine;

/// <summary>
/// Reads one NRBF object of an expected class through System.Formats.Nrbf (which never loads types).
/// Every kind of bad input ends in a single <see cref="SaveFileException"/>.
/// </summary>
public static class NrbfReader
{
    public static NrbfClass Read(byte[] data, string expectedClassName)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream(data, writable: false);
        return Read(stream, expectedClassName);
    }

    public static NrbfClass Read(Stream stream, string expectedClassName)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentException.ThrowIfNullOrEmpty(expectedClassName);

        ClassRecord record;
        try
        {
            if (stream.CanSeek && stream.Length - stream.Position == 0)
                throw new SaveFileException("Save data is empty.");
            // No type loading happens in the decoder; the default options also keep type-name parsing strict.
            var root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
            record = root as ClassRecord
                ?? throw new SaveFileException($"Save data holds a {root.RecordType} record, not an object of class '{expectedClassName}'.");
            // one record and the end marker, nothing after: bytes past the end mean the file is not what was written
            if (stream.CanSeek && stream.Position != stream.Length)
                throw new SaveFileException($"Save data has {stream.Length - stream.Position} bytes after its end.");

            string className = record.TypeName.FullName;
            if (!string.Equals(className, expectedClassName, StringComparison.Ordinal))
                throw new SaveFileException($"Save data holds class '{className}', expected '{expectedClassName}'.") { IsWrongClass = true };

            string library = record.TypeName.AssemblyName?.FullName;
            var result = new NrbfClass(className, string.IsNullOrEmpty(library) ? NrbfClass.DefaultLibraryName : library);
            foreach (string name in record.MemberNames)
            {
                object value = record.GetRawValue(name);
                if (value is not (null or int or bool or float or double or long or string))
                    throw new SaveFileException($"Member '{name}' of '{className}' has unsupported type {value.GetType().Name}.");
                result.Add(name, value);
            }
            return result;
        }
        catch (SaveFileException)
        {
            throw;
        }
        catch (EndOfStreamException ex)
        {
            throw new SaveFileException("Save data is truncated.", ex);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not StackOverflowException)
        {
            // SerializationException, NotSupportedException, DecoderFallbackException, IOException,
            // ArgumentException from a malformed type name...: all mean "not a save we can read".
            throw new SaveFileException($"Save data is not a readable '{expectedClassName}' object: {ex.Message}", ex);
        }
    }

    public static bool TryRead(byte[] data, string expectedClassName, out NrbfClass members, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream(data, writable: false);
        return TryRead(stream, expectedClassName, out members, out error);
    }

    public static bool TryRead(Stream stream, string expectedClassName, out NrbfClass members, out string error)
    {
        try
        {
            members = Read(stream, expectedClassName);
            error = null;
            return true;
        }
        catch (SaveFileException ex)
        {
            members = null;
            error = ex.Message;
            return false;
        }
    }
}
