using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Quillmoor.ContentBuilder.Sound;

/// <summary>
/// The clips synthesised for one unit, by a hash of their recipe and of the builder, so a rebuilt bundle
/// synthesises only the recipes that changed.
/// </summary>
public sealed class SoundCache
{
    public const string FolderName = ".soundcache";

    private static readonly byte[] BuilderIdentity = typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray();

    private readonly string dir;
    private readonly ConcurrentDictionary<string, bool> used = new(StringComparer.Ordinal);
    private int synthesised;

    public SoundCache(string dir)
    {
        this.dir = dir;
    }

    /// <summary>How many clips this build had to synthesise rather than take from the cache.</summary>
    public int Synthesised => synthesised;

    public static string FolderFor(string dataDir, ContentUnit unit) => Path.Combine(dataDir, FolderName, unit.StampKey);

    public byte[] GetOrMake(byte[] recipe, Func<byte[]> make)
    {
        var key = Convert.ToHexString(SHA256.HashData(BuilderIdentity.Concat(recipe).ToArray()));
        var path = Path.Combine(dir, key + ".wav");
        used[path] = true;
        if (TryRead(path, out var cached))
        {
            return cached;
        }

        var made = make();
        Interlocked.Increment(ref synthesised);
        Directory.CreateDirectory(dir);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        File.WriteAllBytes(temp, made);
        File.Move(temp, path, overwrite: true);
        return made;
    }

    /// <summary>Drops the clips of recipes this build no longer has.</summary>
    public void Prune()
    {
        if (!Directory.Exists(dir))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(dir))
        {
            if (!used.ContainsKey(file))
            {
                File.Delete(file);
            }
        }
    }

    private static bool TryRead(string path, out byte[] bytes)
    {
        try
        {
            bytes = File.ReadAllBytes(path);
            return WavWriter.IsWhole(bytes);
        }
        catch (IOException)
        {
            bytes = null;
            return false;
        }
    }
}
