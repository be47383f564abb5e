namespace Skyfling.Platform.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The debug log: lines with a level, to standard error and, once <see cref="OpenFile"/> has been
/// called, to a log file. Lines carry no behaviour. Thread-safe, since tests run in parallel.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static FileStream? _file;
    private static string? _path;

    /// <summary>
    /// How large the log file may grow before it is started afresh; the full one is kept beside it as
    /// <c>NAME.1</c> (replacing the one before), so the log never takes more than twice this. Default 1 MB.
    /// </summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>Lines below this level are dropped. Default <see cref="LogLevel.Info"/>.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to standard error. Tests switch it off to keep their output readable.</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Called with every line written; tests listen here.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message = Escape(message);
        LineWritten?.Invoke(level, message);
        if (level < MinimumLevel) return;
        string line = $"[{level.ToString().ToLowerInvariant()}] {message}";
        lock (Gate)
        {
            // A line that cannot be written (a full disk, a closed stream) is dropped: the log never stops the game.
            try
            {
                if (ToStandardError) Console.Error.WriteLine(line);
            }
            catch (IOException) { }
            if (_file == null) return;
            try
            {
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}\n");
                if (_file.CanSeek && _file.Length > 0 && _file.Length + bytes.Length > MaxFileBytes) Rotate();
                // Unbuffered, so a line that fails is gone and not retried in front of the next one.
                _file?.Write(bytes);
            }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The text with every control character written out (<c>\n</c>, <c>\x1b</c>, <c>\u202e</c>...), so a
    /// value from a file or the command line stays on its one line: a newline in it cannot forge a log
    /// line, nor an escape sequence reach the terminal. Every log line goes through it.
    /// </summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var escaped = new System.Text.StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!IsControl(c)) escaped.Append(c);
            else escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < '\u0100' => $"\\x{(int)c:x2}",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return escaped.ToString();
    }

    // C0 and C1 controls, DEL, and the line separators and direction overrides that reorder or break a line on screen.
    private static bool IsControl(char c) => c < ' ' || c is >= '\u007f' and <= '\u009f' or '\u2028' or '\u2029' or >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069';

    /// <summary>Appends lines to <paramref name="path"/> from now on; a file that cannot be opened only costs a warning.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                _path = path;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                if (_file.CanSeek && _file.Length >= MaxFileBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                try { Console.Error.WriteLine(Escape($"[warning] Cannot write the log file {path}: {e.Message}")); }
                catch (IOException) { }
            }
        }
    }

    // Under the gate. The full file becomes NAME.1 and a fresh one starts; when the rename fails the
    // file is emptied instead, so the cap holds either way.
    private static void Rotate()
    {
        _file!.Dispose();
        _file = null;
        try
        {
            File.Move(_path!, _path + ".1", overwrite: true);
            _file = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { _file = new FileStream(_path!, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { _file = null; }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
