// Usage: delve-content <content.json> <output folder>
using Delve.Tools.ContentBuilder;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: delve-content <content.json> <output folder>");
    return 2;
}
try
{
    new ContentBuilder(Console.Error).Build(args[0], args[1]);
    return 0;
}
catch (ContentBuildException ex)
{
    Console.Error.WriteLine();
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}
