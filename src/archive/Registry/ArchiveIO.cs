namespace Keystel.Archive;

/// <summary>
/// Every file operation the archives make. Tests derive from it to fail or stop at any single step.
/// </summary>
internal class ArchiveIO
{
    public static readonly ArchiveIO Default = new();

    public virtual bool Exists(string path) => File.Exists(path);

    public virtual long Length(string path) => new FileInfo(path).Length;

    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public virtual void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public virtual void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    /// <summary>Copies under a scratch name, forces it to disk and only then moves it into place.</summary>
    public virtual void CopyComplete(string source, string destination)
    {
        var scratch = ScratchPath(destination);
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var output = new FileStream(scratch, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            input.CopyTo(output);
            output.Flush(flushToDisk: true);
        }

        File.Move(scratch, destination, overwrite: true);
    }

    public virtual FileStream OpenForUpdate(string path) =>
        new(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);

    public virtual FileStream CreateNew(string path) =>
        new(path, FileMode.Create, FileAccess.Write, FileShare.Read);

    public virtual void WriteAt(FileStream stream, long offset, byte[] data)
    {
        stream.Position = offset;
        stream.Write(data, 0, data.Length);
        stream.Flush();
    }

    public virtual void Append(FileStream stream, byte[] data) => stream.Write(data, 0, data.Length);

    public virtual void FlushToDisk(FileStream stream) => stream.Flush(flushToDisk: true);

    /// <summary>Replaces a whole file with the bytes given, on disk before it returns.</summary>
    public virtual void WriteWhole(string path, byte[] data)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(data, 0, data.Length);
        stream.Flush(flushToDisk: true);
    }

    public static string ScratchPath(string path) => path + ".new";

    /// <summary>A fresh name beside the file under which an unreadable file is kept.</summary>
    public static string AsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        var candidate = $"{path}.{stamp}.bad";
        for (var i = 1; File.Exists(candidate); i++)
        {
            candidate = $"{path}.{stamp}-{i}.bad";
        }

        return candidate;
    }
}
