namespace Seedway.Engine;

/// <summary>Whole-file writes that leave either the old or the new content on disk, never a cut one.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        RemoveStaleTemps(dir, Path.GetFileName(full));
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a file aside next to itself with a suffix; never deletes it. Returns the new path.</summary>
    public static string MoveAside(string path, string suffix)
    {
        var target = path + suffix;
        var n = 1;
        while (File.Exists(target)) target = $"{path}{suffix}.{n++}";
        File.Move(path, target);
        return target;
    }

    /// <summary>
    /// Removes, from <paramref name="dir"/>, every temporary file of this class whose writer died mid-write (its
    /// process id no longer runs). Returns how many went. A folder that cannot be listed is left as it is.
    /// </summary>
    public static int RemoveDeadWritersTemps(string dir)
    {
        string[] leftovers;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            leftovers = Directory.GetFiles(dir, ".*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        var removed = 0;
        foreach (var f in leftovers)
        {
            // .<file name>.<pid>.<32 hex digits>.tmp
            var parts = Path.GetFileName(f).Split('.');
            if (parts.Length < 5 || parts[^2].Length != 32 || !parts[^2].All(Uri.IsHexDigit)) continue;
            if (!int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || ProcessRuns(pid)) continue;
            TryDelete(f);
            if (!File.Exists(f)) removed++;
        }
        return removed;
    }

    /// <summary>Temporary files left by a process that died mid-write (its id no longer runs).</summary>
    private static void RemoveStaleTemps(string dir, string fileName)
    {
        string[] leftovers;
        try
        {
            leftovers = Directory.GetFiles(dir, $".{fileName}.*.tmp");
        }
        catch (IOException)
        {
            return;
        }
        foreach (var f in leftovers)
        {
            var parts = Path.GetFileName(f)[(fileName.Length + 2)..].Split('.');
            if (parts.Length < 3 || !int.TryParse(parts[0], out var pid)) continue;
            if (pid != Environment.ProcessId && !ProcessRuns(pid)) TryDelete(f);
        }
    }

    private static bool ProcessRuns(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string p)
    {
        try
        {
            if (File.Exists(p)) File.Delete(p);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
