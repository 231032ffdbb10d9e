/*
 * Builds archive objects from a bare name, adding the extension of the kind. The generic creators
 * differ only in the values they pass to the shared base, which closes an open archive class over
 * the stored type by reflection. CreateObjectInstance is given the stored type itself, whereas
 * CreateInstance is given an archive type and takes the stored type from its single type argument.
 * Every call makes a new object; nothing is cached here.
 */
namespace Keystel.Archive;

/// <summary>Builds the archive class of one generic kind for the stored type asked for.</summary>
public abstract class GenericObjectArchiveCreator : IObjectArchiveCreator
{
    private readonly Type _archiveDefinition;
    private readonly string _extension;
    private readonly string _kindName;

    private protected GenericObjectArchiveCreator(Type archiveDefinition, string extension, string kindName)
    {
        _archiveDefinition = archiveDefinition;
        _extension = extension;
        _kindName = kindName;
    }

    public IObjectArchive<T> CreateObjectInstance<T>(string archive) => (IObjectArchive<T>)Build(typeof(T), archive);

    public T CreateInstance<T>(string archive)
    {
        var requested = typeof(T);
        if (!requested.IsGenericType || requested.GetGenericArguments().Length != 1)
        {
            throw new ArgumentException($"{_kindName} must have one generic type argument.");
        }

        var built = Build(requested.GetGenericArguments()[0], archive);
        return built is T typed
            ? typed
            : throw new InvalidCastException($"{built.GetType().FullName} is not a {requested.FullName}.");
    }

    /// <summary>
    /// The constructor is found at run time, so an archive class needs a public one taking a single
    /// string, and the compiler will not notice if it goes. With JsonArchive&lt;&gt;, int and
    /// "save" this runs new JsonArchive&lt;int&gt;("save.json"). An exception thrown by that
    /// constructor arrives wrapped in a TargetInvocationException.
    /// </summary>
    private object Build(Type stored, string archive) =>
        Activator.CreateInstance(_archiveDefinition.MakeGenericType(stored), archive + _extension)!;
}

public sealed class JsonArchiveCreator() : GenericObjectArchiveCreator(typeof(JsonArchive<>), ".json", "IJsonArchive");

public sealed class XmlArchiveCreator() : GenericObjectArchiveCreator(typeof(XmlArchive<>), ".xml", "IXmlArchive");

public sealed class BinaryArchiveCreator() : GenericObjectArchiveCreator(typeof(BinaryArchive<>), ".bin", "IBinaryArchive");

public sealed class DataContractArchiveCreator() : GenericObjectArchiveCreator(typeof(DataContractArchive<>), ".xxml", "IDataContractArchive");

public sealed class DcjArchiveCreator() : GenericObjectArchiveCreator(typeof(DataContractJsonArchive<>), ".xjson", "IDataContractJsonArchive");

public sealed class FileArchiveCreator : IArchiveCreator
{
    public T CreateInstance<T>(string archive)
    {
        object built = new FileArchive(archive + ".txt");
        return built is T typed ? typed : throw new InvalidOperationException($"Can't create {typeof(T).FullName} in FileArchiveCreator!");
    }
}

public sealed class SqliteArchiveCreator : IArchiveCreator
{
    public T CreateInstance<T>(string archive)
    {
        object built = new SqliteArchiveImpl(archive + ".db");
        return built is T typed ? typed : throw new InvalidOperationException($"Can't create {typeof(T).FullName} in SqliteArchiveCreator!");
    }
}
