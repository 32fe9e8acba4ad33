using VideoLibrary.Content.Models;

// Writes the app's 3D models as GLB files into the directory given as the only argument.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: ModelGenerator OUTPUT_DIRECTORY");
    return 2;
}
foreach (var path in ModelSet.WriteAll(args[0])) Console.WriteLine(Path.GetFileName(path));
return 0;
