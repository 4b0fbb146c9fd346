namespace Lantern;

/// <summary>
/// One copy of the product owns a data folder at a time: it holds a lock file there for as long as it runs.
/// The lock is the operating system's, so a copy that is killed frees it with no stale file to clean up.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream? stream, string path) { _stream = stream; Path = path; }

    /// <summary>The lock file.</summary>
    public string Path { get; }
    /// <summary>False when the folder cannot hold a lock file (it cannot be written): nothing there can be saved over either.</summary>
    public bool Held => _stream is not null;

    /// <summary>Takes the folder's lock.</summary>
    /// <exception cref="DataFolderInUseException">Another copy holds it.</exception>
    public static DataFolderLock Acquire(string folder, string productName)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        Exception failure;
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                stream.Flush();
            }
            catch (IOException) { }
            return new DataFolderLock(stream, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e; }
        if (File.Exists(path))
        {
            // A lock file that cannot be written (a read-only folder) still locks when opened for reading;
            // when that is refused too, another copy holds it.
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), path); }
            catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException))
            {
                throw new DataFolderInUseException(productName, folder, e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e; }
        }
        Log.Warning($"The data folder '{folder}' cannot be locked ({failure.Message}); running without the lock.");
        return new DataFolderLock(null, path);
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

/// <summary>Another copy of the product runs on the same data folder.</summary>
public sealed class DataFolderInUseException(string productName, string folder, Exception inner)
    : IOException($"{productName} is already running on the data folder '{folder}'; only one copy can use it at a time.", inner)
{
    public string Folder { get; } = folder;
}
