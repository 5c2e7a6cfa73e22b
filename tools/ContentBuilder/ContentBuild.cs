/*
 * Drives a whole build through Run: it finds the units, drops bundles without a source folder,
 * then gathers a catalog of assets and an index of tables across the units. Save keys are checked
 * over the content before any unit may be skipped. Units whose fingerprint differs are classified,
 * prepared together in parallel, then checked and written one by one. A single error list passes
 * through the steps, so one run reports problems from many units. A unit with a problem loses its
 * output and its stamp entry, while sound units are still built.
 */
using Quillmoor.ContentBuilder.Sound;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// Builds the read-only data folder from the content folder: every <c>content/&lt;bundle&gt;/</c> becomes
/// <c>Desktop/&lt;bundle&gt;.bundle</c>, and <c>content/resources/</c> becomes <c>Resources/</c>.
/// Units whose sources did not change since the last build are skipped; in a unit that is built, only the sound
/// recipes that changed are synthesised again.
/// </summary>
public sealed class ContentBuild
{
    public const string PlatformFolder = "Desktop";
    public const string ResourcesFolder = "Resources";
    public const string ResourcesSource = "resources";
    public const string BundleExtension = ".bundle";

    private readonly string contentDir;
    private readonly string dataDir;

    public ContentBuild(string contentDir, string dataDir)
    {
        // Made absolute once, so a later change of the working directory has no effect and paths
        // under the data folder can be compared as text.
        this.contentDir = Path.GetFullPath(contentDir);
        this.dataDir = Path.GetFullPath(dataDir);
    }

    public ContentBuildResult Run()
    {
        var errors = new List<ContentError>();
        if (!Directory.Exists(contentDir))
        {
            // Returns before anything is removed, so a mistyped content path leaves the existing
            // data folder untouched.
            errors.Add(ContentError.InFile(contentDir, "content folder not found"));
            return new ContentBuildResult(errors, Array.Empty<string>(), 0);
        }

        var units = FindUnits(errors);
        var stamp = BuildStamp.Load(dataDir);
        RemoveStaleBundles(units, stamp);
        // Each unit's files are listed once, and the catalog, key check, fingerprint and
        // classification share that list.
        var unitFiles = units.ToDictionary(u => u, u => u.EnumerateFiles().ToList());
        // RefuseLinks also adds errors, so the filter must run once only; ToHashSet runs it here
        // and keeps the result. Linked units still count in the catalog and tables below but are
        // left out of the key check.
        var linked = units.Where(u => RefuseLinks(u, errors)).ToHashSet();
        var catalog = Catalog(unitFiles);
        var tables = Tables(unitFiles);
        tables.Assets = catalog;
        // Goes into the fingerprint of units that hold templates, so adding an asset or touching a
        // table in one bundle also rechecks templates in another.
        var checkedAgainst = catalog.Identity + ";" + tables.Identity;
        var keyErrors = CheckKeys(units.Where(u => !linked.Contains(u)).ToList(), unitFiles, tables);

        var dirty = new List<(ContentUnit Unit, string Fingerprint, List<SourceFile> Files, bool AllKnown, SoundCache Sounds)>();
        var skipped = 0;
        foreach (var unit in units)
        {
            if (linked.Contains(unit))
            {
                unit.DeleteOutput();
                stamp.Remove(unit.StampKey);
                continue;
            }

            var files = unitFiles[unit];
            if (keyErrors.TryGetValue(unit, out var unwritten))
            {
                // Checked across every unit on each build, so a unit is never skipped past a key another one dropped.
                errors.AddRange(unwritten);
                unit.DeleteOutput();
                stamp.Remove(unit.StampKey);
                continue;
            }

            var fingerprint = BuildStamp.Fingerprint(unit, files, checkedAgainst);
            // Both tests are needed: the stamp can still match after someone deletes the output by
            // hand.
            if (unit.OutputExists && stamp.Matches(unit.StampKey, fingerprint))
            {
                skipped++;
                continue;
            }

            // A grown error count means Classify met an unknown file. The unit is already lost
            // then, but its other files are still prepared and checked so that their errors show
            // in the same run.
            var errorsBefore = errors.Count;
            var sources = Classify(unit, files, errors);
            dirty.Add((unit, fingerprint, sources, errors.Count == errorsBefore, new SoundCache(SoundCache.FolderFor(dataDir, unit))));
        }

        var built = new List<string>();
        // Files of the changed units go into one list, so the parallel work is spread over files
        // and not held up at unit borders.
        var prepared = PrepareAll(dirty.SelectMany(d => d.Files.Select(f => (f, d.Sounds))).ToList(), errors);
        foreach (var (unit, fingerprint, files, allKnown, sounds) in dirty)
        {
            var clashes = FindClashes(unit, files);
            errors.AddRange(clashes);
            var refused = CheckTemplates(files, prepared, catalog, tables);
            refused.AddRange(CheckTables(unit, files, prepared, tables));
            errors.AddRange(refused);
            // Four things refuse a unit: an unknown ending, a clash of names, a failed template or
            // table check, or a file missing from the prepared set because preparing it failed.
            var failed = !allKnown || clashes.Count > 0 || refused.Count > 0 || files.Any(f => !prepared.ContainsKey(f));
            if (failed)
            {
                // Broken content is not shipped, not even an older build of it.
                unit.DeleteOutput();
                stamp.Remove(unit.StampKey);
                continue;
            }

            unit.Write(files.Select(f => (f, prepared[f])).ToList());
            sounds.Prune();
            // Set only after Write has returned. The stamp file itself is saved after the loop, so
            // an exception here leaves the old file, and units already rebuilt for changed sources
            // no longer match it and are built again.
            stamp.Set(unit.StampKey, fingerprint);
            built.Add(unit.StampKey);
        }

        if (dirty.Count > 0 || linked.Count > 0)
        {
            stamp.Save();
        }

        // Errors arrive in the order of the passes, so sorting gives a steady listing. The order
        // is that of plain text: "a.json(10,1)" comes before "a.json(9,1)".
        errors.Sort((a, b) => string.CompareOrdinal(a.ToString(), b.ToString()));
        return new ContentBuildResult(errors, built, skipped) { Synthesised = dirty.Sum(d => d.Sounds.Synthesised) };
    }

    /// <summary>Every asset the bundles will hold, for the templates that name them.</summary>
    private static ContentCatalog Catalog(Dictionary<ContentUnit, List<string>> unitFiles)
    {
        var catalog = new ContentCatalog();
        foreach (var (unit, files) in unitFiles)
        {
            if (unit is ResourcesUnit)
            {
                // Build resources are looked up by their path, as if one bundle held them.
                foreach (var file in files)
                {
                    // Files of unknown type are passed over silently here; Classify reports them
                    // when their unit is built.
                    if (AssetKinds.TryClassify(Path.GetFileName(file), out var kind, out var end))
                    {
                        catalog.Add(ResourcesFolder, kind, new SourceFile(file, unit.RelativePath(file), kind, end).PathWithoutEnding);
                    }
                }

                continue;
            }

            if (unit is not BundleUnit bundle)
            {
                continue;
            }

            // The parts of a folder template are no assets of their own.
            var parts = TemplateFolders.PartsToRoots(files.Select(unit.RelativePath));
            foreach (var file in files)
            {
                if (!parts.ContainsKey(unit.RelativePath(file)) && AssetKinds.TryClassify(Path.GetFileName(file), out var type, out var ending))
                {
                    catalog.Add(bundle.Name, new SourceFile(file, unit.RelativePath(file), type, ending));
                }
            }
        }

        return catalog;
    }

    /// <summary>The bundles' tables, for the template values that name their rows.</summary>
    private static ContentTables Tables(Dictionary<ContentUnit, List<string>> unitFiles)
    {
        var tables = new ContentTables();
        foreach (var file in unitFiles.Where(u => u.Key is BundleUnit).SelectMany(u => u.Value))
        {
            // Add itself ignores files that are not tables. Tables with the same file name in two
            // bundles share one entry, so a row in either of them counts as present.
            tables.Add(file);
        }

        // A build resource's table goes by its path: "Resources/Cfg/ComplianceTexts".
        foreach (var (unit, files) in unitFiles.Where(u => u.Key is ResourcesUnit))
        {
            foreach (var file in files)
            {
                var relative = unit.RelativePath(file);
                tables.Add(file, ResourcesFolder + "/" + Path.ChangeExtension(relative, null));
            }
        }

        return tables;
    }

    /// <summary>
    /// Templates whose files all parsed are loaded strictly, a folder template with its parts; what the game could
    /// not load fails the build.
    /// </summary>
    private static List<ContentError> CheckTemplates(List<SourceFile> files, Dictionary<SourceFile, byte[]> prepared, ContentCatalog catalog,
        ContentTables tables)
    {
        var errors = new List<ContentError>();
        var parts = files.Where(f => f.PartOf != null).ToLookup(f => f.PartOf);
        foreach (var file in files)
        {
            // A part is checked along with its root, not by itself.
            if (file.Type != AssetKinds.Template || file.PartOf != null)
            {
                continue;
            }

            // The root goes first and its parts follow; a template without parts gives a list of
            // one, since a lookup returns an empty group for an unknown key.
            var template = parts[file].Prepend(file).ToList();
            // If one file of the template could not be prepared, its error is already listed and
            // the incomplete template is not checked.
            if (template.All(prepared.ContainsKey))
            {
                errors.AddRange(TemplateCheck.Check(
                    template.Select(f => (f.FullPath, System.Text.Encoding.UTF8.GetString(prepared[f]))).ToList(), catalog, tables));
            }
        }

        return errors;
    }

    /// <summary>The save keys the templates of every unit need, against what the whole content writes; the errors by the unit that needs the key.</summary>
    private static Dictionary<ContentUnit, List<ContentError>> CheckKeys(List<ContentUnit> units, Dictionary<ContentUnit, List<string>> unitFiles,
        ContentTables tables)
    {
        // Maps each path handed to KeyCheck back to its unit, so that errors can be grouped by
        // unit at the end.
        var owner = new Dictionary<string, ContentUnit>(StringComparer.Ordinal);
        var templates = new List<(string, string)>();
        var tableFiles = new List<(string, byte[])>();
        foreach (var unit in units)
        {
            foreach (var file in unitFiles[unit])
            {
                if (AssetKinds.TryClassify(Path.GetFileName(file), out var type, out _) && type == AssetKinds.Template)
                {
                    owner[file] = unit;
                    // Read from disk because this runs before preparation and also covers units
                    // that will later be skipped.
                    templates.Add((file, File.ReadAllText(file)));
                }
                else if (unit is BundleUnit { Name: Quillmoor.Model.GameTables.Bundle } && file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                {
                    owner[file] = unit;
                    tableFiles.Add((file, File.ReadAllBytes(file)));
                }
            }
        }

        // The lookup throws for an unknown path, so KeyCheck must report errors under the path
        // strings it was given. Units without errors get no entry, which is what Run tests for.
        return KeyCheck.Check(templates, tables, tableFiles).GroupBy(e => owner[e.File]).ToDictionary(g => g.Key, g => g.ToList());
    }

    /// <summary>A link could ship a file from anywhere or loop for ever: each is refused, and its unit is not built.</summary>
    private static bool RefuseLinks(ContentUnit unit, List<ContentError> errors)
    {
        var links = unit.EnumerateLinks().ToList();
        errors.AddRange(links.Select(l => ContentError.InFile(l, "is a symbolic link; content is read from real files only, never through a link")));
        return links.Count > 0;
    }

    /// <summary>
    /// The tables of the game's table bundle, read as the game reads them: a value its row class cannot hold fails the
    /// build; in them and in the build resources' tables, a value that names a missing row or asset does too.
    /// </summary>
    private static IEnumerable<ContentError> CheckTables(ContentUnit unit, List<SourceFile> files, Dictionary<SourceFile, byte[]> prepared,
        ContentTables tables)
    {
        // Tables among the build resources only have their references checked; the row class check
        // further down is for the game's table bundle. Files that failed preparation are left out
        // in both branches.
        if (unit is ResourcesUnit)
        {
            foreach (var file in files.Where(f => f.Ending.Equals(".json", StringComparison.OrdinalIgnoreCase) && prepared.ContainsKey(f)))
            {
                foreach (var unknown in TableRefCheck.Check(file.FullPath, prepared[file], tables))
                {
                    yield return unknown;
                }
            }

            yield break;
        }

        if (unit is not BundleUnit { Name: Quillmoor.Model.GameTables.Bundle })
        {
            yield break;
        }

        foreach (var file in files.Where(f => f.Ending.Equals(".json", StringComparison.OrdinalIgnoreCase) && prepared.ContainsKey(f)))
        {
            // C# does not allow a yield return inside a try block that has a catch, so the error
            // is carried out in this variable.
            ContentError error = null;
            try
            {
                Quillmoor.Model.GameTables.Check(Path.GetFileNameWithoutExtension(file.FullPath), System.Text.Encoding.UTF8.GetString(prepared[file]));
            }
            catch (Quillmoor.Model.ConfigTableException e)
            {
                error = new ContentError(file.FullPath, e.Line, e.Column, e.Message);
            }

            if (error != null)
            {
                yield return error;
                // A table that failed the row check is not searched for missing references as
                // well.
                continue;
            }

            foreach (var unknown in TableRefCheck.Check(file.FullPath, prepared[file], tables))
            {
                yield return unknown;
            }
        }
    }

    /// <summary>
    /// Lists the resources unit first and then the bundle folders in ordinal order. A folder with
    /// capitals, such as "Menu", gives an error and no unit, so the build fails as a whole although
    /// the other units are still built.
    /// </summary>
    private List<ContentUnit> FindUnits(List<ContentError> errors)
    {
        // Always present, so removing content/resources also empties the built folder.
        var units = new List<ContentUnit> { new ResourcesUnit(Path.Combine(contentDir, ResourcesSource), dataDir) };
        foreach (var dir in Directory.EnumerateDirectories(contentDir).OrderBy(d => d, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (AssetKinds.IsIgnored(name) || name == ResourcesSource)
            {
                continue;
            }

            if (name != name.ToLowerInvariant())
            {
                errors.Add(ContentError.InFile(dir, $"bundle folder \"{name}\" must be lower case"));
            }
            else
            {
                units.Add(new BundleUnit(dir, dataDir, name));
            }
        }

        return units;
    }

    /// <summary>
    /// Deletes bundles that no current unit writes, with their stamp entry and the sounds kept for
    /// them. Run calls it before fingerprints are compared.
    /// </summary>
    private void RemoveStaleBundles(List<ContentUnit> units, BuildStamp stamp)
    {
        var platformDir = Path.Combine(dataDir, PlatformFolder);
        // Before a first build the folder does not exist, and listing it would throw.
        if (!Directory.Exists(platformDir))
        {
            return;
        }

        // Ordinal comparison of whole paths works because both sides are combined from the same
        // absolute data folder and platform folder name.
        var wanted = units.Select(u => u.OutputPath).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(platformDir, "*" + BundleExtension))
        {
            if (!wanted.Contains(file))
            {
                File.Delete(file);
                var key = PlatformFolder + "/" + Path.GetFileName(file);
                stamp.Remove(key);
                var sounds = Path.Combine(dataDir, SoundCache.FolderName, key);
                if (Directory.Exists(sounds))
                {
                    Directory.Delete(sounds, recursive: true);
                }
            }
        }
    }

    /// <summary>
    /// Turns paths into typed sources and, for bundles, ties parts to their roots. Unknown files
    /// are reported and left out of the result, so the caller must compare the error count to
    /// notice them.
    /// </summary>
    private static List<SourceFile> Classify(ContentUnit unit, List<string> files, List<ContentError> errors)
    {
        var sources = new List<SourceFile>();
        foreach (var file in files)
        {
            if (AssetKinds.TryClassify(Path.GetFileName(file), out var type, out var ending))
            {
                sources.Add(new SourceFile(file, unit.RelativePath(file), type, ending));
            }
            else
            {
                errors.Add(ContentError.InFile(file, "unknown asset type; known endings are " + AssetKinds.KnownEndings));
            }
        }

        if (unit is not BundleUnit)
        {
            return sources;
        }

        // A bundle's folder templates: each part points at its root file; the parts keep their order by name.
        var roots = TemplateFolders.PartsToRoots(sources.Select(s => s.RelativePath));
        var byPath = sources.ToDictionary(s => s.RelativePath, StringComparer.Ordinal);
        // The with expression makes a changed copy of a part, while a root stays as it was. That
        // keeps PartOf equal to the root in the returned list, which the lookups in CheckTemplates
        // and WriteManifest depend on.
        return sources.Select(s => roots.TryGetValue(s.RelativePath, out var root) ? s with { PartOf = byPath[root] } : s).ToList();
    }

    /// <summary>
    /// Prepares files in parallel and returns the bytes by source; a file that failed has no entry,
    /// and Run takes that gap as a failure of its unit.
    /// </summary>
    private static Dictionary<SourceFile, byte[]> PrepareAll(List<(SourceFile File, SoundCache Sounds)> files, List<ContentError> errors)
    {
        // Each iteration writes only to its own index, so the arrays need no lock. The shared
        // error list and the dictionary are filled afterwards on one thread, in input order.
        var results = new byte[files.Count][];
        var failures = new ContentError[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            try
            {
                results[i] = AssetPreparer.Prepare(files[i].File, files[i].Sounds);
            }
            catch (ContentException e)
            {
                // Only these two kinds of exception become content errors. Another kind, such as
                // UnauthorizedAccessException, leaves Parallel.For inside an AggregateException
                // and ends the build.
                failures[i] = e.Error;
            }
            catch (IOException e)
            {
                failures[i] = ContentError.InFile(files[i].File.FullPath, "cannot be read: " + e.Message);
            }
        });

        var prepared = new Dictionary<SourceFile, byte[]>();
        for (var i = 0; i < files.Count; i++)
        {
            if (failures[i] != null)
            {
                errors.Add(failures[i]);
            }
            else
            {
                prepared[files[i].File] = results[i];
            }
        }

        return prepared;
    }

    /// <summary>
    /// The first file with a key keeps it, and each later one is reported against that first file:
    /// three files with one key give two errors. Parts are left out because they have no asset name
    /// of their own to claim.
    /// </summary>
    private static List<ContentError> FindClashes(ContentUnit unit, List<SourceFile> files)
    {
        var errors = new List<ContentError>();
        var seen = new Dictionary<string, SourceFile>(StringComparer.Ordinal);
        foreach (var file in files.Where(f => f.PartOf == null))
        {
            if (seen.TryGetValue(unit.ClashKey(file), out var first))
            {
                errors.Add(ContentError.InFile(file.FullPath,
                    $"{file.Type} \"{file.AssetName}\" is already given by {first.RelativePath}"));
            }
            else
            {
                seen.Add(unit.ClashKey(file), file);
            }
        }

        return errors;
    }
}

/// <summary>
/// Built holds the units' stamp keys, such as "Desktop/ui.bundle", not full paths. A refused unit
/// is in neither Built nor Skipped and shows only through its errors.
/// </summary>
public sealed record ContentBuildResult(IReadOnlyList<ContentError> Errors, IReadOnlyList<string> Built, int Skipped)
{
    /// <summary>Sound clips made from their recipes in this build; those whose recipe did not change are reused.</summary>
    public int Synthesised { get; init; }

    public bool Succeeded => Errors.Count == 0;
}
