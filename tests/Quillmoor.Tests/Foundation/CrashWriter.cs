using System.Text;
using Quillmoor.Foundation;

namespace Quillmoor.Tests.Foundation;

/// <summary>
/// The writing side of the crash test: rewrites a set of files through <see cref="FileUtil.WriteFileByPath"/>
/// as fast as it can, until it is killed. Runs in a child process started by <see cref="CrashWriteTests"/>.
/// </summary>
static class CrashWriter
{
    public const string FolderVariable = "QUILLMOOR_CRASH_WRITER_FOLDER";
    public const int FileCount = 4;

    public static string FileName(int file) => "save" + file + ".txt";

    /// <summary>The one valid content of a file at a version; versions differ in length and in every block.</summary>
    public static string Content(int file, int version)
    {
        var sb = new StringBuilder();
        sb.Append(file).Append(':').Append(version).Append(':');
        var rng = new Random(file * 100_003 + version);
        var blocks = 200 + rng.Next(200);
        for (var i = 0; i < blocks; i++) sb.Append("v").Append(version).Append('-').Append(i).Append(new string((char)('a' + rng.Next(26)), 500)).Append('\n');
        sb.Append("end:").Append(version);
        return sb.ToString();
    }

    /// <summary>The version a file's text claims, or -1 when its header is unreadable.</summary>
    public static int VersionOf(string text)
    {
        var parts = text.Split(':', 3);
        return parts.Length == 3 && int.TryParse(parts[1], out var v) ? v : -1;
    }

    public static void Run(string folder)
    {
        var version = 0;
        for (var f = 0; f < FileCount; f++)
            version = Math.Max(version, VersionOf(File.ReadAllText(Path.Combine(folder, FileName(f)))));
        var stop = DateTime.UtcNow.AddSeconds(30);
        var announced = false;
        while (DateTime.UtcNow < stop)
        {
            version++;
            for (var f = 0; f < FileCount; f++)
            {
                if (!FileUtil.WriteFileByPath(folder + "/" + FileName(f), Content(f, version))) Environment.Exit(2);
                if (!announced)
                {
                    Console.Out.WriteLine("writing");
                    Console.Out.Flush();
                    announced = true;
                }
            }
        }
        Environment.Exit(0);
    }
}
