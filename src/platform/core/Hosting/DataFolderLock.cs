namespace Engine;

/// <summary>
/// Keeps one running app per data folder: an exclusive lock on a file in it, held until the host is disposed.
/// The operating system lets the lock go when the process dies, so a killed app never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock, or throws <see cref="InvalidOperationException"/> naming the folder when another app holds it.</summary>
    public static DataFolderLock Acquire(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e)
        {
            throw new InvalidOperationException($"the data folder {dataFolder} is in use by another running instance ({e.Message}).", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
