using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Quarrivel.Game.Saving;

/// <summary>
/// The save record's XML form: UTF-8 with the XML declaration, the xsi and xsd namespace declarations
/// on the root, one element per field. Holds the serializer, a reusable byte stream and its writer,
/// so a snapshot costs no set-up; one instance serves one thread at a time.
/// </summary>
public sealed class SaveXml
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public XmlSerializer Serializer { get; } = new(typeof(SaveState));
    public MemoryStream Stream { get; } = new(16 * 1024);
    /// <summary>A UTF-8 writer on <see cref="Stream"/> that writes no byte-order mark and flushes after every write.</summary>
    public StreamWriter Writer { get; }

    public SaveXml() => Writer = new StreamWriter(Stream, Utf8NoBom, bufferSize: 4096, leaveOpen: true) { AutoFlush = true };

    /// <summary>Serialises into the reusable stream (emptied first) and returns the bytes written.</summary>
    public byte[] SerializeToBytes(SaveState state)
    {
        Stream.SetLength(0);
        Serializer.Serialize(Writer, state);
        Writer.Flush();
        return Stream.ToArray();
    }

    public static string Decode(byte[] bytes) => Utf8NoBom.GetString(bytes);

    public string Serialize(SaveState state) => Decode(SerializeToBytes(state));

    /// <summary>Parses a stored text; throws on text that is not a save record.</summary>
    public SaveState Deserialize(string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        return (SaveState?)Serializer.Deserialize(reader) ?? throw new InvalidDataException("empty save record");
    }

    /// <summary>A done list (one byte per line, 1 = heard) as standard Base64 text.</summary>
    public static string EncodeDoneList(byte[] list) => Convert.ToBase64String(list);

    /// <summary>
    /// Decodes a done list; text that is not valid Base64 (only a damaged store holds such) yields an
    /// empty list, which never fits the narration and so is never applied.
    /// </summary>
    public static byte[] DecodeDoneList(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<byte>();
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return Array.Empty<byte>(); }
    }
}

/// <summary>
/// A done list's Base64 text, made again only when the list's bytes change: snapshots come often and
/// the heard flags seldom change between them. <see cref="Take"/> copies the list on the main thread;
/// <see cref="Text"/> may then run on the serialising worker, so the main thread never builds the text.
/// </summary>
public sealed class DoneListText
{
    // Room for every line of the mountain; a longer list grows the buffers once.
    const int Room = 128;
    byte[] _taken = new byte[Room], _encoded = new byte[Room];
    int _takenLength, _encodedLength;
    string _text = "";

    public void Take(ReadOnlySpan<byte> list)
    {
        if (list.Length > _taken.Length) _taken = new byte[list.Length * 2];
        list.CopyTo(_taken);
        _takenLength = list.Length;
    }

    /// <summary>The Base64 text of the list last taken.</summary>
    public string Text()
    {
        var taken = _taken.AsSpan(0, _takenLength);
        if (taken.SequenceEqual(_encoded.AsSpan(0, _encodedLength))) return _text;
        if (taken.Length > _encoded.Length) _encoded = new byte[taken.Length * 2];
        taken.CopyTo(_encoded);
        _encodedLength = taken.Length;
        _text = Convert.ToBase64String(taken);
        return _text;
    }

    public string Of(ReadOnlySpan<byte> list)
    {
        Take(list);
        return Text();
    }
}
