/*
 * Turns a folder of content sources into bundle files plus the manifest, group config and version
 * file that describe them. Build reads the project, assigns each source file to a bundle, compiles
 * the assets, packs the bundles and only then writes to disk. Compiling fills each asset's payload
 * and its set of references, and packing turns those references into bundle dependencies, so
 * compilation has to finish first. The path dictionary built after collection resolves references
 * in both steps. Faults found in the sources surface as ContentBuildException naming the file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Delve.Engine.Bundles;
using Delve.Engine.Json;
using ResourceManager;

namespace Delve.Tools.ContentBuilder;

/// <summary>
/// Compiles a content source folder: every file below the project's root becomes one bundle entry of the first
/// bundle whose folders hold it; bundle dependencies follow the "$asset" references between bundles.
/// </summary>
public sealed class ContentBuilder
{
    private readonly TextWriter _log;

    public ContentBuilder(TextWriter log) => _log = log;

    /// <summary>Builds into <paramref name="outputFolder"/> and returns the bundle names written.</summary>
    /// <exception cref="ContentBuildException">A source file is wrong; nothing of the run is written.</exception>
    public IReadOnlyList<string> Build(string projectFile, string outputFolder)
    {
        var project = ReadProject(projectFile);
        // The root is taken relative to the project file's folder, not the working directory, so
        // the build can be started from anywhere.
        var sourceRoot = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(projectFile))!, project.root));
        if (!Directory.Exists(sourceRoot)) throw new ContentBuildException(projectFile, $"the root folder '{project.root}' does not exist");
        // The prefix is joined to relative paths by plain concatenation, so it needs forward
        // slashes and one at the end: "Assets\ResourcesAB" becomes "Assets/ResourcesAB/".
        var prefix = project.assetPrefix.Replace('\\', '/');
        if (!prefix.EndsWith('/')) prefix += "/";

        var assets = Collect(project, projectFile, sourceRoot, prefix);
        // Lookups ignore case, so asset paths must be unique without regard to case; ToDictionary
        // throws on a second one.
        var byPath = assets.ToDictionary(a => a.AssetPath, StringComparer.OrdinalIgnoreCase);
        var progress = new Progress("compile", assets.Count, _log);
        foreach (var asset in assets)
        {
            Compile(asset, prefix, byPath);
            progress.Step(asset.AssetPath);
        }

        // Holds the finished files in memory by output name until everything has been built. The
        // version file below is also derived from its keys.
        var outputs = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var manifest = new List<ABManifestFile.Item>();
        var bundleProgress = new Progress("bundle", project.bundles.Count, _log);
        foreach (var rule in project.bundles)
        {
            // Members keep the sorted order of the collected assets. A rule that took no files
            // still yields a bundle and a manifest entry.
            var members = assets.Where(a => ReferenceEquals(a.Bundle, rule)).ToList();
            var writer = new BundleWriter(rule.name);
            var deps = new List<string>();
            foreach (var m in members)
            {
                writer.Add(m.AssetPath, m.Kind, m.Payload);
                foreach (var r in m.References)
                {
                    // The lookup cannot miss, because compiling stored the target's own asset
                    // path. A bundle never lists itself, and repeats are dropped: two references
                    // into "base" and one into the same bundle give just "base".
                    var target = byPath[r].Bundle.name;
                    if (target != rule.name && !deps.Contains(target)) deps.Add(target);
                }
            }
            foreach (var d in deps) writer.AddDependency(d);
            var bytes = writer.ToArray();
            outputs[rule.name] = bytes;
            manifest.Add(new ABManifestFile.Item
            {
                assetBundleName = rule.name,
                Hash = Md5(bytes),
                Size = bytes.Length,
                assetNames = members.Select(m => m.AssetPath).ToArray(),
                depAbs = deps.ToArray(),
                DependsAdd = [],
            });
            bundleProgress.Step(rule.name);
        }

        var groups = new TarvexGroupConfig
        {
            groups = project.bundles.GroupBy(b => b.group).Select(g => new TarvexGroup
            {
                name = g.Key,
                items = g.Select(b => new TarvexGroupItem { f = b.name }).ToList(),
            }).ToList(),
        };
        outputs[BuildConst.AbInfoFile] = Encoding.UTF8.GetBytes(SerializeHelper.ToJson(new ABManifestFile { items = manifest.ToArray() }));
        outputs["group_config.json"] = Encoding.UTF8.GetBytes(SerializeHelper.ToJson(groups));

        // Built after the manifest and group config are in the outputs, so it lists their hashes
        // as well. It is added only afterwards and so does not list itself. Files that are not
        // bundles fall into the default group.
        var version = new VersionFile
        {
            versionInfo = new VersionInfoFile { appVersion = project.appVersion, resVersion = project.resVersion },
            groups = outputs.Keys
                .GroupBy(f => project.bundles.FirstOrDefault(b => b.name == f)?.group ?? project.defaultGroup)
                .Select(g => new VersionFile.Group
                {
                    groupName = g.Key,
                    items = g.Select(f => new VersionFile.Item { f = f, h = Md5(outputs[f]), s = outputs[f].Length, i = project.resVersion }).ToList(),
                }).ToArray(),
        };
        outputs[BuildConst.VersionFile] = Encoding.UTF8.GetBytes(SerializeHelper.ToJson(version));

        // Everything compiled: only now touch the output folder, each file through a temporary name.
        foreach (var (name, bytes) in outputs)
        {
            var target = Path.Combine(outputFolder, name);
            // Bundle names may contain folders, such as "ui/main", so the parent folder is made
            // per file. Files already there that this run does not produce are left alone.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temp = target + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
        _log.WriteLine($"wrote {project.bundles.Count} bundles with {assets.Count} assets to {outputFolder}");
        return project.bundles.Select(b => b.name).ToArray();
    }

    private static ContentProject ReadProject(string projectFile)
    {
        if (!File.Exists(projectFile)) throw new ContentBuildException(projectFile, "the project file does not exist");
        if (!JsonRecords.TryFromJson<ContentProject>(File.ReadAllText(projectFile), out var project, out var error) || project is null)
            throw new ContentBuildException(projectFile, "not a content project: " + error);
        // Compared without case because the names become file names, and on a case-insensitive
        // file system "UI" and "ui" would overwrite each other.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in project.bundles)
        {
            if (string.IsNullOrWhiteSpace(b.name)) throw new ContentBuildException(projectFile, "a bundle has no name");
            // "ui/main" passes, while "../main", "/main" and "ui\main" are refused. The ".." check
            // looks at the whole text, so "a..b" is refused as well.
            if (b.name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(b.name) || b.name.Contains('\\'))
                throw new ContentBuildException(projectFile, $"the bundle name '{b.name}' must be a relative '/'-separated path inside the output");
            if (!names.Add(b.name)) throw new ContentBuildException(projectFile, $"the bundle '{b.name}' is listed twice");
        }
        return project;
    }

    private static List<AssetSource> Collect(ContentProject project, string projectFile, string sourceRoot, string prefix)
    {
        var result = new List<AssetSource>();
        // Enumeration order depends on the file system; the ordinal sort gives the bundles and
        // manifest a stable asset order.
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sourceRoot, file).Replace('\\', '/');
            var (kind, assetRelative) = KindOf(relative);
            var folder = Path.GetDirectoryName(assetRelative)?.Replace('\\', '/') ?? "";
            // The first matching bundle wins, so the order in the project file matters. The added
            // slash keeps whole folder names apart: "ui" takes "ui" and "ui/icons" but not
            // "uikit". An empty folder entry takes only files directly in the root. Case counts
            // here.
            var rule = project.bundles.FirstOrDefault(b => b.folders.Any(f => folder == f.Trim('/') || folder.StartsWith(f.Trim('/') + "/", StringComparison.Ordinal)));
            if (rule is null) throw new ContentBuildException(file, $"no bundle of {Path.GetFileName(projectFile)} takes the folder '{folder}'");
            result.Add(new AssetSource { File = file, AssetPath = prefix + assetRelative, Kind = kind, Bundle = rule });
        }
        return result;
    }

    /// <summary>The entry kind and the asset path (relative to the root) of a source file.</summary>
    internal static (string Kind, string AssetRelative) KindOf(string relative)
    {
        // "Base/Main.prefab.json" becomes a template with the path "Base/Main.prefab". A plain
        // "notes.json" matches no suffix and stays text under its full name.
        foreach (var (suffix, kind) in s_jsonKinds)
        {
            if (relative.EndsWith(suffix + ".json", StringComparison.OrdinalIgnoreCase)) return (kind, relative[..^".json".Length]);
        }
        return (AssetKinds.Text, relative);
    }

    /// <summary>
    /// No suffix is the ending of another, so the order does not matter. A kind added here without
    /// its own branch in Compile gets only the reference pass.
    /// </summary>
    private static readonly (string Suffix, string Kind)[] s_jsonKinds =
    [
        (".prefab", AssetKinds.Template),
        (".scene", AssetKinds.Scene),
        (".texture", AssetKinds.TextureKind),
        (".material", AssetKinds.MaterialKind),
        (".mesh", AssetKinds.MeshKind),
        (".data", AssetKinds.DataKind),
    ];

    private static void Compile(AssetSource asset, string prefix, Dictionary<string, AssetSource> byPath)
    {
        try
        {
            if (asset.Kind == AssetKinds.Text)
            {
                // Text is stored byte for byte, so its encoding survives and nothing in it is read
                // as a reference.
                asset.Payload = File.ReadAllBytes(asset.File);
                return;
            }
            // Comments and trailing commas are accepted in sources but do not reach the payload,
            // which is written again from the parsed tree. An array, a bare value or null at the
            // top is refused.
            var node = JsonNode.Parse(File.ReadAllText(asset.File), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new ContentBuildException(asset.File, "the file must hold one JSON object");
            if (asset.Kind == AssetKinds.Scene)
            {
                if (node["roots"] is not JsonArray roots) throw new ContentBuildException(asset.File, "a scene needs a \"roots\" array");
                foreach (var r in roots) CheckObject(r, asset.File, "roots");
            }
            else if (asset.Kind == AssetKinds.Template)
            {
                CheckObject(node, asset.File, "");
            }
            else if (asset.Kind == AssetKinds.TextureKind)
            {
                // Textures and meshes return before the reference pass, so a "$asset" inside them
                // adds no bundle dependency.
                asset.Payload = RenderSources.Texture(node, asset.File);
                return;
            }
            else if (asset.Kind == AssetKinds.MeshKind)
            {
                asset.Payload = RenderSources.Mesh(node, asset.File);
                return;
            }
            else if (asset.Kind == AssetKinds.DataKind && node["type"] is not JsonValue)
            {
                throw new ContentBuildException(asset.File, "a data asset needs a \"type\" name");
            }
            // Must run before the tree is serialised, because it rewrites the paths in place and
            // the payload has to carry the rewritten ones.
            NormaliseReferences(node, asset, prefix, byPath);
            asset.Payload = Encoding.UTF8.GetBytes(node.ToJsonString());
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException(asset.File, "not valid JSON: " + ex.Message, ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or IOException)
        {
            // Reached, for example, when GetValue<string> meets a number. A ContentBuildException
            // matches neither handler and passes through with its own message.
            throw new ContentBuildException(asset.File, ex.Message, ex);
        }
    }

    /// <summary>
    /// Checks one object and then its children, growing the path for error messages: a scene root
    /// "Main" with a child "Door" is reported as "roots/Main/Door". An object without a name counts
    /// as "Object". Missing or null "components" and "children" are accepted.
    /// </summary>
    private static void CheckObject(JsonNode? node, string file, string where)
    {
        if (node is not JsonObject o) throw new ContentBuildException(file, $"'{where}': an object must be a JSON object");
        var name = o["name"]?.GetValue<string>() ?? "Object";
        var path = where.Length == 0 ? name : where + "/" + name;
        if (o["components"] is JsonNode components)
        {
            if (components is not JsonArray list) throw new ContentBuildException(file, $"'{path}': \"components\" must be an array");
            foreach (var c in list)
            {
                // The value kind is tested before the string is read, so a numeric type gives this
                // message with the object's path instead of a conversion error.
                if (c is not JsonObject co || co["type"] is not JsonValue type || type.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace(type.GetValue<string>()))
                    throw new ContentBuildException(file, $"'{path}': every component needs a \"type\" name");
                if (co["fields"] is JsonNode f && f is not JsonObject) throw new ContentBuildException(file, $"'{path}': \"fields\" of {type} must be an object");
            }
        }
        if (o["children"] is JsonNode children)
        {
            if (children is not JsonArray list) throw new ContentBuildException(file, $"'{path}': \"children\" must be an array");
            foreach (var c in list) CheckObject(c, file, path);
        }
    }

    /// <summary>
    /// Walks the tree depth first, rewriting references and recording them on the asset. Plain
    /// values and nulls match no case and are left as they are.
    /// </summary>
    private static void NormaliseReferences(JsonNode? node, AssetSource asset, string prefix, Dictionary<string, AssetSource> byPath)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["$asset"] is JsonValue v)
                {
                    var raw = v.GetValue<string>().Replace('\\', '/');
                    // A path starting with "Assets/" is taken as complete; another gets the
                    // prefix. With "Assets/ResourcesAB/", "Base/Main.prefab" becomes
                    // "Assets/ResourcesAB/Base/Main.prefab".
                    var full = raw.StartsWith("Assets/", StringComparison.Ordinal) ? raw : prefix + raw;
                    if (!byPath.TryGetValue(full, out var target)) throw new ContentBuildException(asset.File, $"the referenced asset '{raw}' is not part of the content");
                    // The lookup ignores case, so the target's own spelling is written back to
                    // match the name of its bundle entry. An object holding "$asset" is a leaf:
                    // its other properties are not walked.
                    o["$asset"] = target.AssetPath;
                    asset.References.Add(target.AssetPath);
                    return;
                }
                foreach (var (_, child) in o.ToArray()) NormaliseReferences(child, asset, prefix, byPath);
                break;
            case JsonArray a:
                foreach (var child in a) NormaliseReferences(child, asset, prefix, byPath);
                break;
        }
    }

    /// <summary>
    /// The manifest and the version file both use this form, so a bundle has the same hash text in
    /// each.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
