using Delve.Engine.Json;
using Delve.Tools.RoomBake.Baking;
using Delve.Tools.RoomBake.Templates;

namespace Delve.Tools.RoomBake;

/// <summary>
/// tools/delve bake DIR [--out DIR]   bakes every "NAME.room.json" of DIR into "NAME.visibility.json"
/// tools/delve bake templates DIR     writes the sample dungeon's room templates ("NAME.room.json")
/// </summary>
internal static class Program
{
    public const string TemplateSuffix = ".room.json";
    public const string DataSuffix = ".visibility.json";

    private const string Usage =
        "usage: tools/delve bake DIR [--out DIR]   bake every NAME.room.json of DIR into NAME.visibility.json\n" +
        "       tools/delve bake templates DIR     write the sample dungeon's room templates into DIR";

    private static int Main(string[] args)
    {
        try
        {
            if (args.Any(a => a is "-h" or "--help"))
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (args.Any(a => a.StartsWith('-') && a != "--out")) return Fail(Usage, 2);
            // "bake DIR" is the older spelling of the same bake: the plain forms take one or three arguments, so a
            // leading "bake" with two or four cannot be a folder's name.
            return args switch
            {
                ["templates", var dir] => WriteTemplates(dir),
                ["bake", var dir] => Bake(dir, dir),
                ["bake", var dir, "--out", var output] => Bake(dir, output),
                [var dir] => Bake(dir, dir),
                [var dir, "--out", var output] => Bake(dir, output),
                _ => Fail(Usage, 2),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return Fail("room-bake: " + ex.Message, 1);
        }
    }

    private static int WriteTemplates(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var t in SampleDungeon.All())
        {
            var path = Path.Combine(dir, t.name + TemplateSuffix);
            File.WriteAllText(path, JsonRecords.ToJson(t, indented: true) + "\n");
            Console.WriteLine($"wrote {path}");
        }
        return 0;
    }

    private static int Bake(string dir, string output)
    {
        if (!Directory.Exists(dir)) return Fail($"room-bake: no such folder '{dir}'", 1);
        var files = Directory.GetFiles(dir, "*" + TemplateSuffix).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (files.Length == 0) return Fail($"room-bake: no '*{TemplateSuffix}' templates in '{dir}'", 1);
        Directory.CreateDirectory(output);

        var failed = 0;
        for (var i = 0; i < files.Length; i++)
        {
            var template = ReadTemplate(files[i]);
            var result = new RoomBaker().Bake(template);
            Console.WriteLine($"[{i + 1}/{files.Length}] {result.Summary}");
            if (!result.Succeeded)
            {
                failed++;
                foreach (var e in result.Errors) Console.Error.WriteLine("error: " + e);
                continue;
            }
            var path = Path.Combine(output, template.name + DataSuffix);
            // Written beside and then moved, so a failed write never leaves half a file where the game reads it.
            File.WriteAllText(path + ".tmp", result.DataFileText);
            File.Move(path + ".tmp", path, overwrite: true);
        }
        Console.WriteLine($"baked {files.Length - failed} of {files.Length} rooms into {output}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Reads a template; its name defaults to the file name.</summary>
    internal static RoomTemplate ReadTemplate(string path)
    {
        var template = JsonRecords.FromJson<RoomTemplate>(File.ReadAllText(path))
            ?? throw new System.Text.Json.JsonException($"'{path}' holds no room template");
        if (string.IsNullOrEmpty(template.name)) template.name = Path.GetFileName(path)[..^TemplateSuffix.Length];
        return template;
    }

    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine(message);
        return code;
    }
}
