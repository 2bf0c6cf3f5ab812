// Usage: tools/delve content <content.json> <output folder>
using Delve.Tools.ContentBuilder;

// Exit codes are 0 for success or help, 1 for a failed build and 2 for a wrong number of
// arguments.
const string Usage = "usage: tools/delve content <content.json> <output folder>";

if (args.Any(a => a is "-h" or "--help"))
{
    Console.WriteLine(Usage);
    return 0;
}
if (args.Length != 2)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
try
{
    new ContentBuilder(Console.Error).Build(args[0], args[1]);
    return 0;
}
catch (ContentBuildException ex)
{
    // An interactive progress line gets its line break only at the last step, so a build that
    // stops part way needs one here first.
    Console.Error.WriteLine();
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}
