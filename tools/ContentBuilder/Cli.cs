/*
 * Reads the two folder options, runs one ContentBuild and prints what it built to the normal
 * output and its problems to the error output.
 */
namespace Quillmoor.ContentBuilder;

/// <summary>The command line: <c>--content DIR --out DIR</c>; exits 0 when built, 1 when content is refused or the build breaks, 2 on bad usage.</summary>
public static class Cli
{
    public static int Run(string[] args, TextWriter output, TextWriter errorOutput)
    {
        string content = null;
        string data = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length)
            {
                content = args[++i];
            }
            else if (args[i] == "--out" && i + 1 < args.Length)
            {
                data = args[++i];
            }
            else
            {
                // Clears both folders, so "--content a --out" ends in the usage text although "a"
                // was already taken.
                content = data = null;
                break;
            }
        }

        if (content == null || data == null)
        {
            errorOutput.WriteLine("usage: ContentBuilder --content <content folder> --out <data folder>");
            return 2;
        }

        ContentBuildResult result;
        try
        {
            result = new ContentBuild(content, data).Run();
        }
        catch (Exception e)
        {
            // Content errors come back in the result; what lands here is an exception that stopped
            // the build, printed with its stack trace.
            errorOutput.WriteLine("ContentBuilder: error: " + e);
            return 1;
        }

        foreach (var built in result.Built)
        {
            // Built entries are relative to the data folder, so they are joined to its full path.
            output.WriteLine($"ContentBuilder: built {Path.Combine(Path.GetFullPath(data), built)}");
        }

        foreach (var error in result.Errors)
        {
            errorOutput.WriteLine(error);
        }

        return result.Succeeded ? 0 : 1;
    }
}
