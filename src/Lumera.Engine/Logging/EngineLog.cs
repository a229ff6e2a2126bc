using System.Globalization;

namespace Lumera.Engine;

/// <summary>The engine log: a message notification on the main thread and a file sink in the data folder.</summary>
/// <remarks>
/// Callers must never pass passwords or tokens. Messages may hold what a service sent: each is escaped and cut
/// to its start first (<see cref="LogText"/>). The file starts over at 4 MB with the previous one kept beside it.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    /// <summary>The file sink is started afresh, the full one kept as the previous file, when it grows past this size.</summary>
    private const long maxFileBytes = 4 * 1024 * 1024;

    private readonly MainThreadQueue mainThread;
    private readonly int mainThreadId;
    private readonly bool toConsole;
    private readonly object fileLock = new();
    private readonly string? path;
    private StreamWriter? file;

    internal EngineLog(string? path, MainThreadQueue mainThread, bool toConsole)
    {
        this.mainThread = mainThread;
        this.toConsole = toConsole;
        mainThreadId = Environment.CurrentManagedThreadId;
        this.path = path;
        if (path is not null)
        {
            if (new FileInfo(path) is { Exists: true, Length: >= maxFileBytes })
            {
                keepAsPrevious(path);
            }
            file = openFile(path);
        }
    }

    /// <summary>Raised on the main thread for every message: text, stack trace, kind.</summary>
    public event Action<string, string, LogKind>? MessageLogged;

    public void Info(string message) => Write(message, string.Empty, LogKind.Log);

    public void Warning(string message) => Write(message, string.Empty, LogKind.Warning);

    public void Error(string message) => Write(message, string.Empty, LogKind.Error);

    public void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty, LogKind.Exception);

    /// <summary>Writes one message; from another thread it is handed to the main thread first.</summary>
    public void Write(string message, string stackTrace, LogKind kind)
    {
        message = LogText.Of(message);
        stackTrace = LogText.Of(stackTrace);
        writeFile(message, stackTrace, kind);
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            MessageLogged?.Invoke(message, stackTrace, kind);
        }
        else
        {
            mainThread.Enqueue(() => MessageLogged?.Invoke(message, stackTrace, kind));
        }
    }

    public void Dispose()
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
        }
    }

    // The file kept from before the log last started over.
    private static string previousPath(string path) => path + ".1";

    private static void keepAsPrevious(string path)
    {
        try
        {
            File.Move(path, previousPath(path), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the previous file the log still goes on, started afresh.
            Console.Error.WriteLine($"The log file {path} cannot be kept as {previousPath(path)}: {e.Message}");
        }
    }

    private static StreamWriter? openFile(string path)
    {
        try
        {
            // The log holds the user's e-mail and profile: readable by its owner alone, older wider files narrowed.
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly.FileMode;
                OwnerOnly.Narrow(path);
                OwnerOnly.Narrow(previousPath(path));
            }
            return new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file {path} cannot be written: {e.Message}");
            return null;
        }
    }

    private void writeFile(string message, string stackTrace, LogKind kind)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {kind,-9} {message}");
        if (toConsole)
        {
            Console.WriteLine(line);
        }
        lock (fileLock)
        {
            if (file is null)
            {
                return;
            }
            try
            {
                file.WriteLine(line);
                if (!string.IsNullOrWhiteSpace(stackTrace))
                {
                    file.WriteLine(stackTrace);
                }
                if (file.BaseStream.Length >= maxFileBytes)
                {
                    // A long session starts the file afresh rather than filling the disk, the full one kept beside it.
                    file.Dispose();
                    keepAsPrevious(path!);
                    file = openFile(path!);
                }
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the notification still goes out.
            }
        }
    }
}
