/*
 * Gives the object archives their file forms, along with a holder for database paths and two
 * asynchronous file helpers. Apart from CustomObjectArchive, the object kinds share one path:
 * EncodeForWrite makes the bytes, ObjectSerialize hands them to WriteFileBytes, and
 * DeserializeObject decodes what ReadFileBytes returns. The XML and data-contract kinds clone by
 * encoding and decoding in memory, so a change to their encoding changes their copies too. On
 * disposal an archive is released from Archives under an interface type and its name.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Json;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Engine;

namespace Keystel.Archive;

public interface IJsonArchive<T> : IObjectArchive<T>;

public interface IXmlArchive<T> : IObjectArchive<T>;

public interface IBinaryArchive<T> : IObjectArchive<T>;

public interface IDataContractArchive<T> : IObjectArchive<T>;

public interface IDataContractJsonArchive<T> : IObjectArchive<T>;

public interface IFileArchive : IObjectArchive<string>;

public interface IObjectArchiveDelegate<T>
{
    void ObjectSerialize(string filePath, T data);

    T DeserializeObject(string filePath);
}

/// <summary>The object as the engine's compact JSON text; no value is an empty file.</summary>
public sealed class JsonArchive<T> : BasicObjectArchive<T>, IJsonArchive<T>
{
    /// <summary>
    /// Writes no byte order mark, so an empty string really gives a file of zero bytes.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public JsonArchive(string fileName)
        : base(fileName)
    {
    }

    /// <summary>
    /// A null becomes zero bytes, which DeserializeObject maps back to default. For a value type,
    /// reading an empty file therefore gives its zero value, such as 0 for int.
    /// </summary>
    internal override byte[]? EncodeForWrite(T data) => Utf8.GetBytes(data is null ? string.Empty : EngineJson.ToJson(data));

    protected override void ObjectSerialize(string filePath, T data) => WriteFileBytes(filePath, EncodeForWrite(data)!);

    protected override T DeserializeObject(string filePath)
    {
        // The file read is inside the try, so a failed read and bad JSON are both logged and leave
        // as the exception made by Unreadable.
        try
        {
            var text = TextOf(ReadFileBytes(filePath));
            return (string.IsNullOrEmpty(text) ? default : EngineJson.FromJson<T>(text))!;
        }
        catch (Exception e)
        {
            EngineLog.Error("Deserialize failed:" + e.Message);
            throw Unreadable(e);
        }
    }

    protected override void OnDisposed() => Archives.ReleaseArchive<IJsonArchive<T>>(ArchiveName);

    /// <summary>
    /// Drops a leading byte order mark and follows the encoding it announces, so a text file saved
    /// with a mark by another editor still reads. FileArchive uses this as well; empty input gives
    /// the empty string.
    /// </summary>
    internal static string TextOf(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>The object as the XML serializer's document.</summary>
public sealed class XmlArchive<T> : BasicObjectArchive<T>, IXmlArchive<T>
{
    public XmlArchive(string fileName)
        : base(fileName)
    {
    }

    internal override byte[]? EncodeForWrite(T data)
    {
        using var stream = new MemoryStream();
        // The writer holds characters in its own buffer, so it must be disposed before ToArray or
        // the end of the document would be missing. leaveOpen keeps the stream usable after that.
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            new XmlSerializer(typeof(T)).Serialize(writer, data);
        }

        return stream.ToArray();
    }

    protected override void ObjectSerialize(string filePath, T data) => WriteFileBytes(filePath, EncodeForWrite(data)!);

    protected override T DeserializeObject(string filePath)
    {
        // The file is read ahead of the try, so an error from ReadFileBytes passes through as it
        // is; only a failure to parse is logged and wrapped.
        using var stream = new MemoryStream(ReadFileBytes(filePath));
        try
        {
            var serializer = new XmlSerializer(typeof(T));
            // Both handlers only log. An element or attribute that T does not know is skipped, and
            // the members that are known still load.
            serializer.UnknownNode += SerializerUnknownNode;
            serializer.UnknownAttribute += SerializerUnknownAttribute;
            // A document with a DOCTYPE throws here and ends in the catch below. Without a
            // resolver the reader fetches no external resources.
            using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            return (T)serializer.Deserialize(reader)!;
        }
        catch (Exception e)
        {
            EngineLog.Warning("Failed to serialize. Reason: " + e.Message);
            throw Unreadable(e);
        }
    }

    /// <summary>
    /// Copies by a round trip through the XML form, so only what XmlSerializer writes survives: a
    /// member marked XmlIgnore comes back with the value its constructor gives it. No handlers are
    /// attached, and errors reach the caller unlogged.
    /// </summary>
    protected override T Clone(T obj)
    {
        using var stream = new MemoryStream(EncodeForWrite(obj)!);
        return (T)new XmlSerializer(typeof(T)).Deserialize(stream)!;
    }

    protected override void OnDisposed() => Archives.ReleaseArchive<IXmlArchive<T>>(ArchiveName);

    private static void SerializerUnknownNode(object? sender, XmlNodeEventArgs e) =>
        EngineLog.Warning("Unknown Node:" + e.Name + "\t" + e.Text);

    private static void SerializerUnknownAttribute(object? sender, XmlAttributeEventArgs e) =>
        EngineLog.Warning("Unknown attribute " + e.Attr.Name + "='" + e.Attr.Value + "'");
}

/// <summary>The object in a binary form that reads back only the stored type.</summary>
public sealed class BinaryArchive<T> : BasicObjectArchive<T>, IBinaryArchive<T>
{
    private readonly BinaryObjectFormatter<T> _formatter;

    public BinaryArchive(string fileName)
        : base(fileName)
    {
        _formatter = new BinaryObjectFormatter<T>();
    }

    /// <summary>
    /// Even a null gives two bytes, the version and the none tag. An empty file is therefore an
    /// error for this kind, whereas JsonArchive reads one as default.
    /// </summary>
    internal override byte[]? EncodeForWrite(T data) => _formatter.Serialize(data);

    protected override void ObjectSerialize(string filePath, T data) => WriteFileBytes(filePath, EncodeForWrite(data)!);

    protected override T DeserializeObject(string filePath)
    {
        try
        {
            using var stream = new MemoryStream(ReadFileBytes(filePath));
            return _formatter.Deserialize(stream)!;
        }
        catch (Exception e)
        {
            EngineLog.Error("Deserialize failed:" + e.Message);
            throw Unreadable(e);
        }
    }

    protected override void OnDisposed() => Archives.ReleaseArchive<IBinaryArchive<T>>(ArchiveName);
}

/// <summary>The object as the data-contract XML document.</summary>
public sealed class DataContractArchive<T> : BasicObjectArchive<T>, IDataContractArchive<T>
{
    public DataContractArchive(string fileName)
        : base(fileName)
    {
    }

    internal override byte[]? EncodeForWrite(T data) => DataContractCodec.Write(new DataContractSerializer(typeof(T)), data);

    protected override void ObjectSerialize(string filePath, T data) => WriteFileBytes(filePath, EncodeForWrite(data)!);

    protected override T DeserializeObject(string filePath) =>
        DataContractCodec.Read<T>(new DataContractSerializer(typeof(T)), ReadFileBytes(filePath));

    /// <summary>
    /// The copy has its own object graph, limited to what the data contract includes. With
    /// logFailure off, a failed copy throws the serializer's own exception.
    /// </summary>
    protected override T Clone(T obj) =>
        DataContractCodec.Read<T>(new DataContractSerializer(typeof(T)), EncodeForWrite(obj)!, logFailure: false);

    protected override void OnDisposed() => Archives.ReleaseArchive<IDataContractArchive<T>>(ArchiveName);
}

/// <summary>The object as the data-contract JSON text.</summary>
public sealed class DataContractJsonArchive<T> : BasicObjectArchive<T>, IDataContractJsonArchive<T>
{
    public DataContractJsonArchive(string fileName)
        : base(fileName)
    {
    }

    /// <summary>
    /// Differs from DataContractArchive only in the serializer passed to the codec.
    /// </summary>
    internal override byte[]? EncodeForWrite(T data) => DataContractCodec.Write(new DataContractJsonSerializer(typeof(T)), data);

    protected override void ObjectSerialize(string filePath, T data) => WriteFileBytes(filePath, EncodeForWrite(data)!);

    protected override T DeserializeObject(string filePath) =>
        DataContractCodec.Read<T>(new DataContractJsonSerializer(typeof(T)), ReadFileBytes(filePath));

    protected override T Clone(T obj) =>
        DataContractCodec.Read<T>(new DataContractJsonSerializer(typeof(T)), EncodeForWrite(obj)!, logFailure: false);

    protected override void OnDisposed() => Archives.ReleaseArchive<IDataContractJsonArchive<T>>(ArchiveName);
}

/// <summary>
/// Serves both data-contract kinds, because the XML and the JSON serializer derive from
/// XmlObjectSerializer. The caller must pass a serializer built for the type it reads or writes.
/// </summary>
internal static class DataContractCodec
{
    public static byte[] Write(XmlObjectSerializer serializer, object? data)
    {
        using var stream = new MemoryStream();
        serializer.WriteObject(stream, data);
        return stream.ToArray();
    }

    public static T Read<T>(XmlObjectSerializer serializer, byte[] bytes, bool logFailure = true)
    {
        using var stream = new MemoryStream(bytes);
        try
        {
            return (T)serializer.ReadObject(stream)!;
        }
        catch (Exception e) when (logFailure)
        {
            EngineLog.Warning("Failed to serialize. Reason: " + e.Message);
            throw new ArchiveReadException(e.Message, e);
        }
    }
}

/// <summary>A string kept as text; no value is an empty file, which reads back as the empty string.</summary>
public sealed class FileArchive : BasicObjectArchive<string>, IFileArchive
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public FileArchive(string fileName)
        : base(fileName)
    {
    }

    internal override byte[]? EncodeForWrite(string data) => Utf8.GetBytes(data ?? string.Empty);

    protected override void ObjectSerialize(string filePath, string data) => WriteFileBytes(filePath, EncodeForWrite(data)!);

    /// <summary>
    /// Decoding does not fail on bytes that are not valid UTF-8; they turn into replacement
    /// characters.
    /// </summary>
    protected override string DeserializeObject(string filePath) => JsonArchive<string>.TextOf(ReadFileBytes(filePath));

    /// <summary>
    /// Strings cannot change, so handing back the same reference is as good as a copy.
    /// </summary>
    protected override string Clone(string obj) => obj;

    protected override void OnDisposed() => Archives.ReleaseArchive<IFileArchive>(ArchiveName);
}

/// <summary>An object archive whose file form is the delegate's; nothing in the game builds one.</summary>
public sealed class CustomObjectArchive<T> : BasicObjectArchive<T>
{
    private readonly IObjectArchiveDelegate<T> _delegate;

    public CustomObjectArchive(string fileName, IObjectArchiveDelegate<T> archiveDelegate)
        : base(fileName)
    {
        _delegate = archiveDelegate ?? throw new ArgumentNullException(nameof(archiveDelegate));
    }

    /// <summary>
    /// The delegate receives the path and does its own file access, so WriteFileBytes and
    /// EncodeForWrite play no part in this call.
    /// </summary>
    protected override void ObjectSerialize(string filePath, T data) => _delegate.ObjectSerialize(filePath, data);

    protected override T DeserializeObject(string filePath) => _delegate.DeserializeObject(filePath);

    protected override void OnDisposed() => Archives.ReleaseArchive<IObjectArchive<T>>(ArchiveName);
}

public class CustomArchiveCreator;

public interface ISqliteArchive : IArchive;

/// <summary>Only fixes where a database file lies; opens and creates nothing.</summary>
public class SqliteArchiveImpl : ISqliteArchive
{
    public SqliteArchiveImpl(string archive)
    {
        // The check has to come before the name joins a path, since Path.Combine drops RootDir
        // when its second part is rooted.
        ArchiveNames.CheckPlain(archive);
        ArchiveName = archive;
        IsDisposed = false;
        RootDir = Path.Combine(App.PersistentDataPath, "SQLite3");
        // The folder is made here if it is missing, but the database file is not. For "save.db"
        // the path ends in SQLite3/save.db.
        Directory.CreateDirectory(RootDir);
        // Both parts are read through virtual getters, so a subclass that overrides them changes
        // FilePath, and its getters run before its own constructor body.
        FilePath = Path.Combine(RootDir, ArchiveName);
    }

    public virtual string FilePath { get; }

    public virtual string ArchiveName { get; }

    public virtual string RootDir { get; }

    public bool IsDisposed { get; private set; }

    public virtual void Dispose()
    {
        // Set before the release, so code reached from ReleaseArchive already sees the archive as
        // disposed.
        IsDisposed = true;
        Archives.ReleaseArchive<ISqliteArchive>(ArchiveName);
        GC.SuppressFinalize(this);
    }
}

public static class FileUtils
{
    public static async Task<byte[]> ToBytesAsync(string filePath)
    {
        await using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        var bytes = new byte[stream.Length];
        // One ReadAsync may return fewer bytes than asked for; this call goes on until the array
        // is full and throws if the file ends early. An empty file gives an empty array.
        await stream.ReadExactlyAsync(bytes);
        return bytes;
    }

    public static async Task WriteBytesAsync(string filePath, byte[] bytes)
    {
        // FileMode.Create truncates an existing file on opening, so writing a shorter array leaves
        // no tail of the old content behind.
        await using var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true);
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }
}
