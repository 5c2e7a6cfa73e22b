using System.Text.RegularExpressions;

namespace Quillmoor.LocalServices.Cloud;

/// <summary>Which object paths a player may ask credentials for, and which keys a scope covers.</summary>
public static partial class ObjectScope
{
    /// <summary>"user/" + a player key, or a project's data or crash-log folder of one id; never a bare kind.</summary>
    [GeneratedRegex(@"^(user/[A-Za-z0-9_-]{1,128}|[a-z]{1,32}/(data|crashlog)/[A-Za-z0-9_-]{1,128})$")]
    private static partial Regex AccessPath();

    public static bool IsAccessPath(string path) => path != null && AccessPath().IsMatch(path);

    /// <summary>
    /// A key lies in a scope when it is the scope itself, lies below it ("scope/…"), or is the scope with an
    /// extension ("scope.txt"); so "user/a" covers "user/a.txt" but not "user/ab.txt".
    /// </summary>
    public static bool Covers(string scope, string key)
    {
        if (string.IsNullOrEmpty(scope) || string.IsNullOrEmpty(key) || !key.StartsWith(scope, StringComparison.Ordinal))
            return false;
        if (key.Split('/').Any(s => s is "" or "." or "..")) return false;
        return key.Length == scope.Length || key[scope.Length] is '/' or '.';
    }
}
