using ICSharpCode.SharpZipLib.Zip;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Packs files and folders into standard deflate zip archives and unpacks archives into a folder.
/// Failures are reported by the result, by <c>OnFinished(false)</c> and on the engine's error console; nothing is thrown.
/// </summary>
/// <remarks>
/// A password encrypts entries with the traditional PKWARE scheme ("ZipCrypto"): it is weak, but it is the one
/// that every standard tool (Info-ZIP unzip, Windows Explorer, 7-Zip, macOS Archive Utility) opens.
/// </remarks>
public static class ZipUtil
{
    const int CompressionLevel = 6;
    const int CopyBlock = 1024;
    const long MaxFileLength = int.MaxValue;

    public class ZipCallback
    {
        /// <summary>False skips the entry (a folder with everything below it).</summary>
        public virtual bool OnPreZip(ZipEntry _entry) => true;
        public virtual void OnPostZip(ZipEntry _entry) { }
        public virtual void OnFinished(bool _result) { }
    }

    public class UnzipCallback
    {
        /// <summary>False skips the entry.</summary>
        public virtual bool OnPreUnzip(ZipEntry _entry) => true;
        public virtual void OnPostUnzip(ZipEntry _entry) { }
        public virtual void OnFinished(bool _result) { }
    }

    /// <summary>
    /// Packs the files and folders, in order, into a new archive. Stops at the first path that is neither a file nor a
    /// folder; the archive then holds what came before it.
    /// </summary>
    public static bool Zip(string[]? _fileOrDirectoryArray, string? _outputPathName, string? _password, ZipCallback? _zipCallback)
    {
        if (_fileOrDirectoryArray is null || string.IsNullOrEmpty(_outputPathName))
        {
            _zipCallback?.OnFinished(false);
            return false;
        }
        bool ok = true;
        try
        {
            using var zip = new ZipOutputStream(File.Create(_outputPathName));
            zip.SetLevel(CompressionLevel);
            if (!string.IsNullOrEmpty(_password)) zip.Password = _password;
            foreach (var path in _fileOrDirectoryArray)
            {
                if (Directory.Exists(path)) ok = ZipDirectory(path, "", zip, _zipCallback);
                else if (File.Exists(path)) ok = ZipFile(path, "", zip, _zipCallback);
                else ok = false;
                if (!ok) break;
            }
            // Disposing writes the central directory, so even a stopped archive is readable up to where it stopped.
        }
        catch (Exception e)
        {
            EngineLog.Error("[ZipUtility.Zip]: " + e);
            ok = false;
        }
        _zipCallback?.OnFinished(ok);
        return ok;
    }

    internal static bool ZipFile(string _filePathName, string _parentRelPath, ZipOutputStream _zipOutputStream, ZipCallback? _zipCallback)
    {
        try
        {
            var name = Path.GetFileName(_filePathName);
            var entry = new ZipEntry(string.IsNullOrEmpty(_parentRelPath) ? name : _parentRelPath + "/" + name)
            {
                DateTime = DateTime.Now,
            };
            if (_zipCallback is not null && !_zipCallback.OnPreZip(entry)) return true;
            var length = new FileInfo(_filePathName).Length;
            if (length >= MaxFileLength) throw new IOException($"{_filePathName} is {length} bytes; files of 2 GiB or more are not packed.");
            // The whole file is read before the entry starts, so a file that cannot be read leaves no broken entry.
            var bytes = File.ReadAllBytes(_filePathName);
            entry.Size = bytes.Length;
            _zipOutputStream.PutNextEntry(entry);
            _zipOutputStream.Write(bytes, 0, bytes.Length);
            _zipOutputStream.CloseEntry();
            _zipCallback?.OnPostZip(entry);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("[ZipUtility.ZipFile]: " + e);
            return false;
        }
    }

    internal static bool ZipDirectory(string _path, string _parentRelPath, ZipOutputStream _zipOutputStream, ZipCallback? _zipCallback)
    {
        ZipEntry entry;
        string relPath;
        string[] subDirectories;
        try
        {
            // A trailing separator must not make the folder's name empty.
            var folderName = new DirectoryInfo(_path).Name;
            relPath = string.IsNullOrEmpty(_parentRelPath) ? folderName : _parentRelPath + "/" + folderName;
            entry = new ZipEntry(relPath + "/") { DateTime = DateTime.Now, Size = 0 };
            if (_zipCallback is not null && !_zipCallback.OnPreZip(entry)) return true;
            _zipOutputStream.PutNextEntry(entry);
            _zipOutputStream.CloseEntry();
            _zipOutputStream.Flush();
            foreach (var file in Directory.GetFiles(_path)) ZipFile(file, relPath, _zipOutputStream, _zipCallback);
            subDirectories = Directory.GetDirectories(_path);
        }
        catch (Exception e)
        {
            EngineLog.Error("[ZipUtility.ZipDirectory]: " + e);
            return false;
        }
        foreach (var dir in subDirectories)
        {
            if (!ZipDirectory(dir, relPath, _zipOutputStream, _zipCallback)) return false;
        }
        _zipCallback?.OnPostZip(entry);
        return true;
    }

    public static bool UnzipFile(string? _filePathName, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (!string.IsNullOrEmpty(_filePathName) && !string.IsNullOrEmpty(_outputPath))
        {
            FileStream? stream = null;
            try
            {
                stream = File.OpenRead(_filePathName);
            }
            catch (Exception e)
            {
                EngineLog.Error("[ZipUtility.UnzipFile]: " + e);
            }
            if (stream is not null) return UnzipFile(stream, _outputPath, _password, _unzipCallback);
        }
        _unzipCallback?.OnFinished(false);
        return false;
    }

    public static bool UnzipFile(byte[]? _fileBytes, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (_fileBytes is not null && !string.IsNullOrEmpty(_outputPath))
            return UnzipFile(new MemoryStream(_fileBytes, writable: false), _outputPath, _password, _unzipCallback);
        _unzipCallback?.OnFinished(false);
        return false;
    }

    /// <summary>
    /// Unpacks every entry into <paramref name="_outputPath"/>, in archive order. A file entry's folders are created
    /// when the archive has no entries of their own (most zip tools write none). An entry that would land outside the output folder stops the unpacking.
    /// The stream is closed at the end.
    /// </summary>
    public static bool UnzipFile(Stream? _inputStream, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (_inputStream is null || string.IsNullOrEmpty(_outputPath))
        {
            _inputStream?.Dispose();
            _unzipCallback?.OnFinished(false);
            return false;
        }
        bool ok;
        try
        {
            using var zip = new ZipInputStream(_inputStream) { IsStreamOwner = true };
            if (!string.IsNullOrEmpty(_password)) zip.Password = _password;
            ok = UnzipEntries(zip, _outputPath, _unzipCallback);
        }
        catch (Exception e)
        {
            EngineLog.Error("[ZipUtility.UnzipFile]: " + e);
            ok = false;
        }
        finally
        {
            _inputStream.Dispose();
        }
        _unzipCallback?.OnFinished(ok);
        return ok;
    }

    sealed class EntryTooLargeException(string message) : IOException(message);

    /// <summary>What <see cref="UnzipOne"/> found.</summary>
    internal enum OneEntry { Written, Absent, TooLarge, Damaged }

    /// <summary>
    /// Writes only the entry named <paramref name="name"/> at the archive's root into <paramref name="outputPath"/>,
    /// at most <paramref name="maxBytes"/> of it (its declared size is not trusted); every other entry, and a second
    /// one of that name, is skipped with a warning naming it. Nothing else is ever written.
    /// </summary>
    internal static OneEntry UnzipOne(string archive, string outputPath, string name, long maxBytes, Action<string> warn)
    {
        var found = false;
        try
        {
            using var zip = new ZipInputStream(File.OpenRead(archive)) { IsStreamOwner = true };
            var buffer = new byte[CopyBlock * 16];
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) is not null)
            {
                if (found || entry.IsDirectory || entry.Name != name)
                {
                    if (!entry.IsDirectory || entry.Name.Length > 0) warn(entry.Name);
                    continue;
                }
                if (entry.Size > maxBytes) return OneEntry.TooLarge;
                Directory.CreateDirectory(outputPath);
                WriteEntry(zip, entry, Path.Combine(outputPath, name), buffer, maxBytes);
                found = true;
            }
            return found ? OneEntry.Written : OneEntry.Absent;
        }
        catch (EntryTooLargeException)
        {
            return OneEntry.TooLarge;
        }
        catch (Exception e)
        {
            EngineLog.Error("[ZipUtility.UnzipFile]: " + e);
            return OneEntry.Damaged;
        }
    }

    static bool UnzipEntries(ZipInputStream zip, string outputPath, UnzipCallback? callback)
    {
        Directory.CreateDirectory(outputPath);
        var root = Path.GetFullPath(outputPath);
        var rootPrefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var buffer = new byte[CopyBlock];
        ZipEntry? entry;
        while ((entry = zip.GetNextEntry()) is not null)
        {
            if (string.IsNullOrEmpty(entry.Name)) continue;
            if (callback is not null && !callback.OnPreUnzip(entry)) continue;
            var target = Path.GetFullPath(Path.Combine(root, entry.Name));
            bool inside = target.StartsWith(rootPrefix, StringComparison.Ordinal)
                || (entry.IsDirectory && Path.TrimEndingDirectorySeparator(target) == Path.TrimEndingDirectorySeparator(root));
            if (Path.IsPathRooted(entry.Name) || !inside)
                throw new IOException($"The entry \"{entry.Name}\" would be written outside {root}; the archive is refused from here on.");
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WriteEntry(zip, entry, target, buffer);
            callback?.OnPostUnzip(entry);
        }
        return true;
    }

    // The data goes to a temporary file beside the target and replaces it only when complete, so a damaged entry
    // neither leaves a half-written file nor destroys the file it would have replaced.
    static void WriteEntry(ZipInputStream zip, ZipEntry entry, string target, byte[] buffer, long maxBytes = long.MaxValue)
    {
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".unzip";
        try
        {
            long written = 0;
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                int read;
                while ((read = zip.Read(buffer, 0, buffer.Length)) > 0)
                {
                    // Never more than the limit reaches the disk, whatever the entry claims.
                    if (written + read > maxBytes) throw new EntryTooLargeException($"The entry \"{entry.Name}\" holds more than {maxBytes} bytes.");
                    output.Write(buffer, 0, read);
                    written += read;
                }
            }
            // The reader ends a stored entry quietly at the end of a cut-off archive; the recorded size tells.
            if (entry.Size >= 0 && written != entry.Size)
                throw new InvalidDataException($"The entry \"{entry.Name}\" ends after {written} of its {entry.Size} bytes; the archive is cut off or damaged.");
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
